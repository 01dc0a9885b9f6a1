/*
 * Shows how far the stone withdraw amount has come towards its target, in a bottom bar and in a
 * centre panel that a press on the bar opens. Open reads the target and starts the animation;
 * onBinaryRecv starts it again after a sale or incision reply without an error. Both go through
 * RestartProgress, which stops the earlier task so that two never move the bars at once.
 * ShowProgress then walks from the amount last shown to the one DataManager holds, and SetBars
 * draws each step in both places.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;
using Game.Host;
using Game.Net;

namespace Game.UI;

/// <summary>
/// The large-amount progress: the stone withdraw amount towards its target, as a compact bar at the bottom and a
/// centre panel, animated after every successful cut or sale.
/// </summary>
[UI((int)WinEnum.Win_LargeAmount, "Windows/LargeAmount/LargeAmount")]
public class LargeAmount : AWindow
{
    public const float BarWidth = 318;
    public const float BarHeight = 28;
    public const int Power = 10;
    private const int StatScene = 1;
    private const int StatGroup = 31;

    [TransformPath("Bottom")]
    private Button? bottom = null;

    [TransformPath("Center")]
    private Transform? center = null;

    [TransformPath("Center/content/close")]
    private Button? btnClose = null;

    [TransformPath("Bottom/content/message")]
    private Text? bottomMessage = null;

    [TransformPath("Bottom/content/progressbar/title")]
    private Text? bottomProgressTitle = null;

    [TransformPath("Bottom/content/progressbar/progress")]
    private Transform? bottomProgress = null;

    [TransformPath("Center/content/message")]
    private Text? centerMessage = null;

    [TransformPath("Center/content/progressbar/title")]
    private Text? centerProgressTitle = null;

    [TransformPath("Center/content/progressbar/progress")]
    private Transform? centerProgress = null;

    [TransformPath("Center/content/wechat")]
    private Button? wechat = null;

    /// <summary>
    /// The amount the bars show at the moment, in milligrams, not the player's total. ShowProgress
    /// moves it along with the bars, so an animation that is cut short goes on from where it stood.
    /// </summary>
    public float _StoneWithDrawMg;
    /// <summary>
    /// Key of the running animation task; -1 until the first one is started.
    /// </summary>
    public int _ShowProgressTaskKey = -1;
    public int max;
    public RectTransform? rect1;
    public RectTransform? rect2;

    public LargeAmount(string path)
        : base(path)
    {
    }

    public Button? Bottom => bottom;

    public Transform? Center => center;

    public Button? BtnClose => btnClose;

    public Button? Wechat => wechat;

    public Text? BottomMessage => bottomMessage;

    public Text? CenterMessage => centerMessage;

    public Text? BottomProgressTitle => bottomProgressTitle;

    public Text? CenterProgressTitle => centerProgressTitle;

    public override void Init()
    {
        base.Init();
        DragPress.OnClick(bottom, () =>
        {
            StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1123, "点击提现");
            center?.GameObject.SetActive(true);
        });
        btnClose?.onClick.AddListener(() => center?.GameObject.SetActive(false));
        wechat?.onClick.AddListener(() =>
        {
            StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1124, "确定提现");
            TipsManager.getInst.Show(TipText.Of(592));
        });
    }

    public override void Open()
    {
        base.Open();
        center?.GameObject.SetActive(false);
        // Starting from zero makes the bars fill up afresh on each opening.
        _StoneWithDrawMg = 0;
        // The setting is in milligrams and max in whole grams, by integer division: 500999 gives
        // 500. A setting below 1000 gives 0, which Share turns into an empty bar.
        max = DataManager.getInst.SystemValue("StoneWithDrawMaxMg") / 1000;
        rect1 = bottomProgress as RectTransform;
        rect2 = centerProgress as RectTransform;
        RestartProgress();
    }

    /// <summary>
    /// While a stone is on the cutting table the bar is put away: its place lies on the stone's way to the saw and
    /// the table has no free room for it. Its progress still follows the replies.
    /// </summary>
    public void SetOnTable(bool onTable)
    {
        // Leaving the table brings back only the bar; a centre panel closed here stays closed
        // until the bar is pressed.
        bottom?.GameObject.SetActive(!onTable);
        if (onTable)
            center?.GameObject.SetActive(false);
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    public void onBinaryRecv(UIMessageData message)
    {
        if (message.Data is not JsonObject reply)
            return;
        var name = reply["RspName"]?.ToString();
        if (name != RspNames.S2C_StoneSaleRsp && name != RspNames.S2C_StoneIncisionRsp)
            return;
        // A body of another shape is not this reply: nothing to show and nothing to restart.
        var body = reply["RspData"];
        if (body is not null and not JsonObject)
            return;
        // A missing body, or an Error that is absent or not an integer, counts as 0 and so as
        // success.
        var error = body?["Error"] is JsonValue v && v.TryGetValue<int>(out var e) ? e : 0;
        CommonTool.ShowErrorTips(error);
        if (error == 0)
            RestartProgress();
    }

    private void RestartProgress()
    {
        if (_ShowProgressTaskKey >= 0)
            IEnumeratorTool.StopTask(_ShowProgressTaskKey);
        _ShowProgressTaskKey = IEnumeratorTool.StartTask(ShowProgress(Power));
    }

    /// <summary>The share of the target; none without a target, so a missing setting shows an empty bar.</summary>
    public static float Share(float mg, int max) => max > 0 ? mg / 1000f / max : 0f;

    /// <summary>
    /// Each step adds one frame time to the share and waits power times as long, so with a power of
    /// 10 a full bar takes about ten seconds and half a bar about five.
    /// </summary>
    public IEnumerator ShowProgress(int power)
    {
        yield return null;
        // Read after the first yield, so it is the amount held when the task resumes, not when it
        // was started.
        var mg = DataManager.getInst.StoneWithDrawMg();
        ZorviDebug.LogFormat("ShowProgress->{0}/{1}", _StoneWithDrawMg, mg);
        var t = Share(_StoneWithDrawMg, max);
        var p = Share(mg, max);
        if (bottomMessage != null)
            bottomMessage.text = TipText.Format(582, max);
        // The grams reached and the grams left: with max 500 and 125000 mg, p is 0.25 and the
        // texts are 125.00 and 375.00.
        if (centerMessage != null)
            centerMessage.text = TipText.Format(583, (max * p).ToString("F2", CultureInfo.InvariantCulture),
                ((1 - p) * max).ToString("F2", CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(Time.deltaTime);
        // Only growth is animated. When the amount is unchanged or has fallen, the loop is skipped
        // and the bars jump to p below.
        while (p > 0 && t < p && t < 1)
        {
            var dt = Time.deltaTime;
            t = Math.Min(Math.Min(t + dt, p), 1f);
            SetBars(t);
            // Turns the share back into milligrams: 0.25 of 500 g is 125000.
            _StoneWithDrawMg = max * t * 1000;
            yield return new WaitForSeconds(dt * power);
        }
        _StoneWithDrawMg = mg;
        SetBars(p);
    }

    /// <summary>
    /// Sets width and title from one share: 0.25 gives a bar 79.5 wide and the title 25.00%.
    /// </summary>
    private void SetBars(float share)
    {
        foreach (var bar in new[] { rect1, rect2 })
        {
            if (bar != null)
                bar.SizeDelta = new Vector2(share * BarWidth, BarHeight);
        }
        var title = (share * 100).ToString("F2", CultureInfo.InvariantCulture) + "%";
        if (bottomProgressTitle != null)
            bottomProgressTitle.text = title;
        if (centerProgressTitle != null)
            centerProgressTitle.text = title;
    }
}
