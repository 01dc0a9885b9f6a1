/*
 * Offers coins for watching an advert. The advert button hands OnAdvert to AdManager; a successful
 * close makes it ask the game server for the reward, and the reply comes back through
 * onBinaryRecv, which refreshes and closes the window. The coins are never granted here, only
 * requested.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.UI;
using Game.Data;
using Game.Host;
using Game.Net;

namespace Game.UI;

/// <summary>Coins for a watched advert.</summary>
[UI((int)WinEnum.Win_FreeCoin, "Windows/FreeCoin/FreeCoin", "showStatusBar")]
public class FreeCoin : AWindow
{
    public const string AdAction = "freecoinReceive";
    /// <summary>
    /// Used both as the item whose LookAdCount is displayed and as the Id in the reward request, so
    /// the two stay in step.
    /// </summary>
    public const int CoinItem = 1;

    [TransformPath("bg/adBtn")]
    private Button? adBtn = null;

    [TransformPath("bg/lingwanBtn")]
    private Button? lingwanBtn = null;

    [TransformPath("bg/closeBtn")]
    private Button? closeBtn = null;

    [TransformPath("mask")]
    private Button? mask = null;

    [TransformPath("bg/moneynum")]
    private Text? moneynum = null;

    public FreeCoin(string path)
        : base(path)
    {
    }

    public Button? AdBtn => adBtn;

    public Button? LingwanBtn => lingwanBtn;

    public Button? CloseBtn => closeBtn;

    public Button? Mask => mask;

    public Text? Moneynum => moneynum;

    public override void Init()
    {
        base.Init();
        closeBtn?.onClick.AddListener(() => UIManager.Inst.CloseWindow(WinEnum.Win_FreeCoin));
        mask?.onClick.AddListener(() => UIManager.Inst.CloseWindow(WinEnum.Win_FreeCoin));
        adBtn?.onClick.AddListener(() => AdManager.getInst.showAd(AdAction, OnAdvert));
    }

    /// <summary>Only an advert watched to its normal close earns the reward.</summary>
    public static void OnAdvert(int rv, AdStateEnum state, AdTypeEnum adType)
    {
        // Both tests are needed: Show and Click also arrive with rv 0, and a video closed early
        // arrives as Close with rv 555.
        if (rv == 0 && state == AdStateEnum.Close)
            DataManager.getInst.SendMsgToGameServer("C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = CoinItem });
    }

    public override void Open()
    {
        base.Open();
        StatisticsManager.getInst.SendMd(1, 29, 1119, "点击赚游戏币");
        updateFreeCoin();
    }

    public void updateFreeCoin()
    {
        adBtn?.GameObject.SetActive(true);
        lingwanBtn?.GameObject.SetActive(false);
        // An item that is not found shows as 0.
        if (moneynum != null)
            moneynum.text = (DataManager.getInst.One<Item>(CoinItem)?.LookAdCount ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    public void onBinaryRecv(UIMessageData message)
    {
        // Other server replies can arrive through the same message, so anything but the advert
        // reward reply is ignored.
        if (message.Data is not JsonObject reply || reply["RspName"]?.ToString() != RspNames.S2C_PropLookAdRewardRsp)
            return;
        var rsp = ReplyMapper.Map<S2C_PropLookAdRewardRsp>(reply["RspData"]);
        if (rsp == null)
            return;
        CommonTool.ShowErrorTips(rsp.Error);
        // On an error the window stays open, so the player can start another advert.
        if (rsp.Error != 0)
            return;
        updateFreeCoin();
        UIManager.Inst.CloseWindow(WinEnum.Win_FreeCoin);
    }
}
