/*
 * Runs the bar that shows the player's name and balances. Init fills in the texts and switches and
 * wires the buttons, Open and Close set the phone's status bar, and onUpdateRewards rewrites both
 * balances from DataManager. onBinaryRecv adds up the rewards in a reply, then either refreshes
 * the balances at once or starts ShowSellReward, which flies icons to them and refreshes on
 * arrival. The withdraw and coin buttons both ask TableIsOpen first, which turns them away while
 * the stone-cutting window is open.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Framework;
using Game.Data;
using Game.Host;
using Game.Net;

namespace Game.UI;

/// <summary>
/// The bar across the top of the main screen: name and picture, the coin and red-packet balances, the withdraw
/// and coin buttons, the settings panel; rewards of any reply fly into the balances.
/// </summary>
[UI((int)WinEnum.Win_Top, "Windows/Top/Top", "showStatusBar")]
public class Top : AWindow
{
    /// <summary>
    /// Key of the Tips row whose text TableIsOpen shows when it turns a press away.
    /// </summary>
    public const int BusyCuttingTip = 543;
    public const string HeadPicture = "Windows/Top/timg";
    public const int UserIdPresses = 10;
    /// <summary>
    /// Reward ids that onBinaryRecv compares with RewardData.Id; rewards with other ids start no
    /// fly-in.
    /// </summary>
    private const int CoinItem = 1;
    private const int RedPacketItem = 10101;
    /// <summary>
    /// Java class that Open and Close call by name, so a rename on that side shows up only at run
    /// time.
    /// </summary>
    private const string StatusBarClass = "com.pelvar.player.Utils";

    [TransformPath("Bg/hbPic/tixianBtn")]
    private Button? tixianBtn = null;

    [TransformPath("Bg/moneyBtn")]
    private Button? moneyBtn = null;

    [TransformPath("Bg/hbPic/hbTxt")]
    private Text? hbTxt = null;

    [TransformPath("Bg/nameTxt")]
    private Text? nameTxt = null;

    [TransformPath("Bg/moneyTxt")]
    private Text? moneyTxt = null;

    [TransformPath("Bg/headmask/avertor")]
    private Image? headImg = null;

    [TransformPath("Bg/headImg")]
    private Button? headButton = null;

    [TransformPath("Bg/hbPic/tixianBtn/TiXian")]
    private GameObject? NoticeFlash = null;

    [TransformPath("Bg/hbPic/tixianBtn/TiXian/12/Plane002")]
    private MeshRenderer? flashLight = null;

    [TransformPath("SellReward")]
    private GameObject? SellReward = null;

    [TransformPath("SellReward/Red")]
    private Image? RewardRed = null;

    [TransformPath("SellReward/Red/BaoDian")]
    private GameObject? RewardRedEFX = null;

    [TransformPath("SellReward/Money")]
    private Image? RewardMoney = null;

    [TransformPath("SellReward/Money/BaoDian")]
    private GameObject? RewardMoneyEFX = null;

    [TransformPath("userId")]
    private Text? userId = null;

    [TransformPath("setObj")]
    private GameObject? setObj = null;

    [TransformPath("setObj/bg/btnClose")]
    private Button? btnClose = null;

    [TransformPath("setObj/bg/name")]
    private Text? name = null;

    [TransformPath("setObj/bg/headmask/avertor")]
    private Image? avertor = null;

    [TransformPath("setObj/bg/music/musicDi")]
    private Button? musicDi = null;

    [TransformPath("setObj/bg/effect/effectDi")]
    private Button? effectDi = null;

    [TransformPath("Bg/moneyPic")]
    private GameObject? moneyPic = null;

    [TransformPath("Bg/hbPic")]
    private GameObject? hbPic = null;

    [TransformPath("FlyMoneyAni")]
    private GameObject? FlyMoneyAni = null;

    /// <summary>
    /// Withdraw presses since Init or since the user id was last revealed; between presses it stays
    /// from 0 to 9.
    /// </summary>
    private int _clickCount;

    public Top(string path)
        : base(path)
    {
    }

    public Button? TixianBtn => tixianBtn;

    public Button? MoneyBtn => moneyBtn;

    public Button? HeadButton => headButton;

    public Button? BtnClose => btnClose;

    public Button? MusicDi => musicDi;

    public Button? EffectDi => effectDi;

    public Text? MoneyTxt => moneyTxt;

    public Text? HbTxt => hbTxt;

    public Text? UserId => userId;

    public Text? NameTxt => nameTxt;

    public GameObject? SetObj => setObj;

    public GameObject? SellRewardLayer => SellReward;

    public Image? RewardMoneyIcon => RewardMoney;

    public Image? RewardRedIcon => RewardRed;

    public GameObject? RewardMoneyBurst => RewardMoneyEFX;

    public GameObject? RewardRedBurst => RewardRedEFX;

    public GameObject? Notice => NoticeFlash;

    /// <summary>Number of fly-ins started, for whoever watches the bar.</summary>
    public int FlyInsStarted { get; private set; }

    /// <summary>Number of balance refreshes.</summary>
    public int Refreshes { get; private set; }

    public override void Init()
    {
        base.Init();
        var data = DataManager.getInst.gameData;
        if (userId != null)
        {
            // Falls back to 0 when no game data is loaded. The text is filled here but stays
            // hidden until OnWithdrawPressed reveals it.
            userId.text = (data?.tavixGameData?.UserID ?? 0).ToString(CultureInfo.InvariantCulture);
            userId.GameObject.SetActive(false);
        }
        var nick = data?.basicData.NickName ?? "";
        if (name != null)
            name.text = nick;
        if (nameTxt != null)
            nameTxt.text = nick;
        _clickCount = 0;
        CommonTool.ReloadImg(headImg, HeadPicture, null);
        CommonTool.ReloadImg(avertor, HeadPicture, null);
        if (flashLight != null)
            flashLight.SortingOrder = 10;
        ShowSwitch(musicDi, AudioManager.Inst.IsMusicOn);
        ShowSwitch(effectDi, AudioManager.Inst.IsSoundOn);

        tixianBtn?.onClick.AddListener(OnWithdrawPressed);
        moneyBtn?.onClick.AddListener(() =>
        {
            if (TableIsOpen())
                return;
            UIManager.Inst.ShowWindow(WinEnum.Win_FreeCoin, true, UILayer.Top);
        });
        headButton?.onClick.AddListener(() =>
        {
            setObj?.SetActive(true);
            StatisticsManager.getInst.SendMd(1, 28, 1118, "点击头像");
        });
        btnClose?.onClick.AddListener(() => setObj?.SetActive(false));
        musicDi?.onClick.AddListener(() =>
        {
            // The state is read once before anything changes, so the switch picture and
            // AudioManager both receive the same inverted value.
            var on = AudioManager.Inst.IsMusicOn;
            ShowSwitch(musicDi, !on);
            AudioManager.Inst.ToggleBGMMute(!on);
        });
        effectDi?.onClick.AddListener(() =>
        {
            var on = AudioManager.Inst.IsSoundOn;
            ShowSwitch(effectDi, !on);
            AudioManager.Inst.ToggleSFXMute(!on);
        });
    }

    private void OnWithdrawPressed()
    {
        // Counted before the table check, so presses that TableIsOpen turns away still count. The
        // tenth press shows the user id and resets the counter, and the next press hides the id
        // again. The revealing press also carries on to the withdraw window.
        _clickCount++;
        userId?.GameObject.SetActive(false);
        if (_clickCount >= UserIdPresses)
        {
            userId?.GameObject.SetActive(true);
            _clickCount = 0;
        }
        if (TableIsOpen())
            return;
        OnClickTiXianBtn();
    }

    // While a stone is on the table the player finishes it first.
    private static bool TableIsOpen()
    {
        // The pattern also fails for a missing window, so only one that is both loaded and open
        // blocks the caller. A true result has already shown the tip, so callers just return.
        if (UIManager.Inst.GetWindow(WinEnum.Win_SliceStone) is not IComponent { IsLoad: true, IsOpen: true })
            return false;
        TipsManager.getInst.Show(DataManager.getInst.One<Tips>(BusyCuttingTip)?.Des ?? "");
        return true;
    }

    public void OnClickTiXianBtn()
    {
        ZorviDebug.Log("点击提现");
        ZorviResources.LoadCancel();
        UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Top);
    }

    private static void ShowSwitch(Button? button, bool on)
    {
        if (button == null)
            return;
        // The two children get opposite values, so switching one on hides the other.
        button.Transform.Find("kaibg")?.GameObject.SetActive(on);
        button.Transform.Find("guanbg")?.GameObject.SetActive(!on);
    }

    public override void Open()
    {
        base.Open();
        if (HostPlatform.IsAndroid)
        {
            jsb.reflection.callStaticMethod(StatusBarClass, "setStatusBarIsShow", UIManager.Inst.IsFullScreenPhone());
            jsb.reflection.callStaticMethod(StatusBarClass, "updateVirtualButton");
        }
        // Balances may have changed while the bar was closed, so they are read again on opening.
        onUpdateRewards();
    }

    public override void Close()
    {
        base.Close();
        if (HostPlatform.IsAndroid)
        {
            jsb.reflection.callStaticMethod(StatusBarClass, "setStatusBarIsShow", false);
            jsb.reflection.callStaticMethod(StatusBarClass, "updateVirtualButton");
        }
    }

    public void onUpdateRewards()
    {
        Refreshes++;
        if (moneyTxt != null)
            moneyTxt.text = CommonTool.showMoney(DataManager.getInst.GameCoin());
        if (hbTxt != null)
            hbTxt.text = CommonTool.showHb(DataManager.getInst.RedPacket());
    }

    /// <summary>Watches every reply, open or closed, for coins and red packets granted.</summary>
    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    public void onBinaryRecv(UIMessageData message)
    {
        if (message.Data is not JsonObject reply || reply["RspData"] is not JsonObject data)
            return;
        // The Error key must be present as well as zero; the presence test is needed because IntOf
        // would read a missing key as 0.
        if (!data.ContainsKey("Error") || IntOf(data["Error"]) != 0)
            return;
        // A reply without Rewards leaves the balances as shown, while one with an empty list still
        // reaches the plain refresh below.
        if (!data.TryGetPropertyValue("Rewards", out var rewardsNode))
            return;
        long coins = 0;
        long red = 0;
        foreach (var reward in ReadRewards(rewardsNode))
        {
            // Several entries of one kind are summed: ids 1, 1 and 10101 with counts 50, 30 and 5
            // give coins 80 and red 5, so both icons fly in a single run.
            if (reward.Id == CoinItem)
                coins += reward.Count;
            else if (reward.Id == RedPacketItem)
                red += reward.Count;
        }
        if (coins >= 1 || red > 0)
            IEnumeratorTool.StartTask(ShowSellReward(coins > 0, red > 0, null));
        else
            onUpdateRewards();
    }

    private static RewardData[] ReadRewards(JsonNode? node)
    {
        if (node is not JsonArray)
            return [];
        try
        {
            // An array that does not map to RewardData counts as no rewards, so the caller ends in
            // a plain refresh instead of an exception.
            return ReplyMapper.Map<RewardData[]>(node) ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    public IEnumerator ShowSellReward(bool needMoney, bool needRed, GameObject? obj)
    {
        FlyInsStarted++;
        SellReward?.SetActive(true);
        RewardMoney?.GameObject.SetActive(needMoney);
        RewardRed?.GameObject.SetActive(needRed);
        var start = Vector3.Zero;
        var layer = SellReward?.Transform;
        if (needMoney && RewardMoney != null && layer != null && moneyPic != null)
        {
            RewardMoney.Transform.LocalPosition = start;
            // DOLocalMove works in the parent's coordinates, so the balance icon's world position
            // is first converted into the reward layer's space.
            RewardMoney.Transform.DOLocalMove(layer.InverseTransformPoint(moneyPic.Transform.Position), 1f);
        }
        if (needRed && RewardRed != null && layer != null && hbPic != null)
        {
            RewardRed.Transform.LocalPosition = start;
            // The red-packet icon stops 155 local units short of hbPic's own position along x.
            RewardRed.Transform.DOLocalMove(layer.InverseTransformPoint(hbPic.Transform.Position) + new Vector3(-155, 0, 0), 1f);
        }
        // Matches the one-second length of both moves, so the balances change as the icons land;
        // change the three durations together.
        yield return new WaitForSeconds(1f);
        onUpdateRewards();
        // Both bursts are switched on whatever was granted. Each is a child of its icon, so the
        // burst of a kind not granted stays invisible under its inactive parent.
        RewardMoneyEFX?.SetActive(true);
        RewardRedEFX?.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        RewardMoneyEFX?.SetActive(false);
        RewardRedEFX?.SetActive(false);
        SellReward?.SetActive(false);
    }

    /// <summary>
    /// Has to be run as a coroutine. It shows the animation object for two seconds and refreshes
    /// the balances only after hiding it.
    /// </summary>
    public IEnumerator IeFlyMoneyAni()
    {
        FlyMoneyAni?.SetActive(true);
        yield return new WaitForSeconds(2f);
        FlyMoneyAni?.SetActive(false);
        onUpdateRewards();
    }

    /// <summary>
    /// Going through text lets the number 5 and the string "5" both give 5. Null, text that is no
    /// integer and values beyond the int range give 0.
    /// </summary>
    private static int IntOf(JsonNode? node) =>
        node != null && int.TryParse(node.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
