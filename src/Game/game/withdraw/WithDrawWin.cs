/*
 * Lists the withdrawal tiers and carries a withdrawal from the press to its reply. _updateControls
 * builds or reuses one item per usable row, and UpdateItem fills it and ties its button to
 * OnPress, which checks the thresholds and calls onCashOut to send the request. onBinaryRecv takes
 * the replies: it redraws on success, shows a tip on failure, or on Android asks the host for an
 * authorisation, whose answer reaches OnAuthAnswer and may send the request again. _pending holds
 * the tiers with an open request, so each path that ends a request has to release its tier.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;
using Game.Data;
using Game.Host;
using Game.Net;

namespace Game.UI;

/// <summary>
/// The withdrawal tiers of the red-packet balance: one item per <see cref="WithDraw"/> row, its button enabled once
/// the advert threshold is met. The first withdrawal may need the platform's authorisation, asked of the phone host.
/// </summary>
[UI((int)WinEnum.Win_WithDraw, "Windows/WithDraw/WithDraw")]
public class WithDrawWin : AWindow
{
    public const string ItemPath = "Windows/WithDraw/WithDrawItem";
    public const string NotReachedPicture = "Windows/WithDraw/weidacheng";
    public const string ReachedPicture = "Windows/WithDraw/tixian";
    public const string AuthCallback = "authCallback";
    /// <summary>
    /// Sent with each request from this window. AuthCode matches on it, so another value here also
    /// changes which refusals lead to an authorisation.
    /// </summary>
    public const int ExchangeType = 6;
    private const string ZvrManip = "com/zvr/ZvrManip";
    private const int StatScene = 1;
    private const int StatGroup = 30;

    /// <summary>
    /// Width of a tier's progress bar when it is full; UpdateItem scales it by the fraction
    /// reached.
    /// </summary>
    public float maxWidth = 224;

    // Tiers whose request is out: a second press waits for the reply (and for the authorisation it may ask).
    private readonly HashSet<int> _pending = new();

    [TransformPath("bg/scrollBg/Scroll View")]
    private ScrollRect? scrollrect = null;

    [TransformPath("bg/closeBtn")]
    private Button? closeBtn = null;

    [TransformPath("bg/hbye/hbTxt")]
    private Text? hbTxt = null;

    [TransformPath("bg/hbquan/hbquantxt")]
    private Text? hbquantxt = null;

    [TransformPath("bg/goSliceBtn")]
    private Button? goSliceBtn = null;

    public WithDrawWin(string path)
        : base(path)
    {
    }

    public Button? CloseBtn => closeBtn;

    public Button? GoSliceBtn => goSliceBtn;

    public Text? HbTxt => hbTxt;

    public Text? HbQuanTxt => hbquantxt;

    /// <summary>Where the tier items live.</summary>
    public Transform? Content => scrollrect?.Transform.Find("Viewport/Content");

    public override void Init()
    {
        base.Init();
        closeBtn?.onClick.AddListener(() =>
        {
            ZorviResources.LoadCancel();
            UIManager.Inst.CloseWindow(WinEnum.Win_WithDraw);
        });
        goSliceBtn?.onClick.AddListener(() =>
        {
            ZorviResources.LoadCancel();
            UIManager.Inst.SendMessage(WinEnum.Win_Main, new UIMessageData(WinMsgEnum.WinMsg_GuideGoSlice, null));
            UIManager.Inst.CloseWindow(WinEnum.Win_WithDraw);
        });
    }

    public override void Open()
    {
        _updateControls();
        base.Open();
        StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1120, "点击提现");
        // Go-cut stands in for the close button only while the tutorial runs its steps here.
        var guide = GuideManager.getInst.IsNeedGuide() && GuideManager.getInst.isInit;
        goSliceBtn?.GameObject.SetActive(guide);
        closeBtn?.GameObject.SetActive(!guide);
    }

    /// <summary>
    /// Shows one balance twice: as showHb formats it, and as the plain number.
    /// </summary>
    private void UpdateBalance()
    {
        var balance = DataManager.getInst.RedPacket();
        if (hbTxt != null)
            hbTxt.text = CommonTool.showHb(balance);
        if (hbquantxt != null)
            hbquantxt.text = balance.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Safe to repeat: an item is found again by its name, the row's index, and only filled anew. A
    /// skipped row leaves a gap in the names, so if row 1 of three has no exchangecfg row, the
    /// items are 0 and 2.
    /// </summary>
    public void _updateControls()
    {
        UpdateBalance();
        var content = Content;
        if (content == null)
            return;
        GameObject? template = null;
        var rows = DataManager.getInst.All<WithDraw>("*");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var exc = DataManager.getInst.One<exchangecfg>(row.ProductID);
            if (exc == null)
            {
                EngineLog.LogError("WithDraw row " + row.Id.ToString(CultureInfo.InvariantCulture) + " names no exchangecfg row " + row.ProductID.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var name = i.ToString(CultureInfo.InvariantCulture);
            var item = content.Find(name);
            if (item == null)
            {
                // Loaded only when an item is missing: each load counts one more use of the bundle.
                template ??= ZorviResources.Load<GameObject>(ItemPath);
                if (template == null)
                {
                    EngineLog.LogError("no tier item asset " + ItemPath);
                    // Without the template no further item can be made, so the pass ends here;
                    // items handled before this row keep their new state.
                    return;
                }
                var copy = GameObject.Instantiate(template, content);
                copy.Name = name;
                item = copy.Transform;
                item.LocalScale = Vector3.One;
                item.LocalPosition = new Vector3(item.LocalPosition.X, item.LocalPosition.Y, 1);
            }
            UpdateItem(item, row, exc);
        }
    }

    /// <summary>
    /// Brings one item fully up to date, whether it was just created or has been shown before, so
    /// nothing may depend on its earlier state.
    /// </summary>
    private void UpdateItem(Transform item, WithDraw row, exchangecfg exc)
    {
        var tavix = DataManager.getInst.gameData?.tavixGameData;
        var ads = tavix?.TotalLookAdCount ?? 0;
        var logins = tavix?.TotalLoginCount ?? 0;
        var cuts = tavix?.TotalStoneIncisionCount ?? 0;

        var button = item.Find("bg/btntixian")?.GameObject.GetComponent<Button>();
        var taken = item.Find("bg/yitixian")?.GameObject;
        if (button != null)
        {
            // Items are reused, so without this each refresh would add another handler and one
            // press would run OnPress several times.
            button.onClick.RemoveAllListeners();
            // The handler keeps the counters as they are now; a press is judged by them until the
            // next refresh ties a new handler.
            button.onClick.AddListener(() => OnPress(row, exc, ads, logins, cuts));
            // Both the button and the taken mark start hidden, and the branch below shows the one
            // that applies.
            button.GameObject.SetActive(false);
        }
        taken?.SetActive(false);

        // A tier counts as taken from its first recorded withdrawal on; until then its button is
        // shown.
        if (DataManager.getInst.ExchangeCount(exc.Id) <= 0)
        {
            if (button != null)
            {
                button.GameObject.SetActive(true);
                // Only the adverts decide whether the button can be pressed. Missing logins or
                // cuts are reported by OnPress as a tip.
                var reached = ads >= row.TotalLookAdCount;
                button.Interactable = reached;
                CommonTool.ReloadImg(button.GameObject.GetComponent<Image>(), reached ? ReachedPicture : NotReachedPicture, null);
            }
        }
        else
        {
            taken?.SetActive(true);
        }

        SetText(item, "bg/hbNum", exc.yuan + TipText.Of(524));
        SetText(item, "bg/condition", TipText.Format(584, row.TotalLookAdCount));

        // With 5 of 20 adverts watched the text is 5/20 and the bar is 224 * 0.25 = 56 wide.
        var (shown, fraction) = Progress(ads, row.TotalLookAdCount);
        SetText(item, "bg/Process/ProcessText", string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, row.TotalLookAdCount));
        if (item.Find("bg/Process/ProcessBg/Mask") is RectTransform bar)
            bar.SizeDelta = new Vector2(maxWidth * fraction, bar.SizeDelta.Y);
    }

    /// <summary>
    /// The adverts shown (capped at the tier's count) and the bar's fill. A tier that needs no adverts has its
    /// threshold met: a full bar rather than a division by zero.
    /// </summary>
    public static (int Shown, float Fraction) Progress(int ads, int needed)
    {
        if (needed <= 0)
            return (0, 1f);
        // Keeps the count between 0 and needed, so the fill stays within 0 and 1: 30 adverts for a
        // tier of 20 give 20 and a full bar.
        var shown = Math.Min(Math.Max(ads, 0), needed);
        return (shown, (float)shown / needed);
    }

    private static void SetText(Transform item, string path, string text)
    {
        var label = item.Find(path)?.GameObject.GetComponent<Text>();
        if (label != null)
            label.text = text;
    }

    /// <summary>
    /// Checks adverts, logins and cuts in that order and names only the first shortfall: with 7 of
    /// 10 logins the tip gets 3. The request goes out only when all three are met.
    /// </summary>
    private void OnPress(WithDraw row, exchangecfg exc, int ads, int logins, int cuts)
    {
        StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1121, "确定提现");
        // The press has been counted by now, but a tier whose request is still open sends no
        // second one.
        if (_pending.Contains(exc.Id))
            return;
        if (ads < row.TotalLookAdCount)
            TipsManager.getInst.Show(TipText.Format(589, row.TotalLookAdCount - ads));
        else if (logins < row.TotalLoginCount)
            TipsManager.getInst.Show(TipText.Format(590, row.TotalLoginCount - logins));
        else if (cuts < row.TotalStoneIncisionCount)
            TipsManager.getInst.Show(TipText.Format(591, row.TotalStoneIncisionCount - cuts));
        else
            onCashOut(exc);
    }

    /// <summary>
    /// Marks the tier as pending and sends its request. It does not look at _pending itself:
    /// OnPress does that beforehand, while OnAuthAnswer calls it for a tier that is still pending,
    /// where adding the id again changes nothing.
    /// </summary>
    public void onCashOut(exchangecfg exc)
    {
        _pending.Add(exc.Id);
        var req = new C2S_ExchangeProxyReq { ProductID = exc.Id, ExchangeType = ExchangeType, ZvrTk = "", ZvrTUid = "" };
        // Off Android both host values stay empty strings, and a null from the host becomes one
        // too.
        if (HostPlatform.IsAndroid)
        {
            req.ZvrTk = jsb.reflection.callStaticMethod<string>(ZvrManip, "getTk") ?? "";
            req.ZvrTUid = jsb.reflection.callStaticMethod<string>(ZvrManip, "getTUid") ?? "";
        }
        DataManager.getInst.SendMsgToGameServer("C2S_ExchangeProxyReq", req);
    }

    [UIMessage(WinMsgEnum.WinMsg_BinaryRecv)]
    public void onBinaryRecv(UIMessageData message)
    {
        if (message.Data is not JsonObject reply)
            return;
        var name = reply["RspName"]?.ToString();
        // The count of withdrawals comes after the withdrawal's own reply: the tiers are marked when it is in.
        if (name == RspNames.S2C_ExchangeInfo)
        {
            // A closed window needs no redraw here, since Open updates the controls anyway.
            if (IsOpen)
                _updateControls();
            return;
        }
        if (name != RspNames.S2C_ExchangeProxyRsp)
            return;
        var rsp = ReplyMapper.Map<S2C_ExchangeProxyRsp>(reply["RspData"]);
        if (rsp == null)
            return;
        // The id sent as ProductID comes back in Req and is the key in _pending. On Android, type
        // 6 with error 11 keeps the tier pending for the authorisation; the same error elsewhere
        // releases it at once.
        var product = rsp.Req?.ProductID ?? 0;
        // An authorisation asked of the host keeps the tier's request open until the player answers.
        if (!(rsp.Error is > 0 and < 100 && HostPlatform.IsAndroid && AuthCode(rsp) != 0))
            _pending.Remove(product);
        if (rsp.Error == 0)
        {
            StatisticsManager.getInst.SendMd(StatScene, StatGroup, 1122, "提现成功");
            UpdateBalance();
            TipsManager.getInst.Show(TipText.Of(547));
            // Redraws the items, though the tier is marked as taken only if its count is already
            // in; the later S2C_ExchangeInfo reply redraws them again.
            _updateControls();
            return;
        }
        // Takes in negative numbers as well; they get the tip but never reach AskAuthorisation.
        if (rsp.Error < 100)
        {
            CommonTool.ShowErrorTips(rsp.Error);
            // A negative number is no answer of the platform's authorisation.
            if (rsp.Error > 0 && HostPlatform.IsAndroid)
                AskAuthorisation(rsp);
            return;
        }
        // Errors from 100 up: 100120 has its own table text, then the reply's own message is used,
        // and without one the number follows text 544.
        if (rsp.Error == 100120)
            TipsManager.getInst.Show(TipText.Of(100120));
        else if (!string.IsNullOrEmpty(rsp.ErrMsg))
            TipsManager.getInst.Show(rsp.ErrMsg);
        else
            TipsManager.getInst.Show(TipText.Of(544) + rsp.Error.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Starts the host's authorisation for a refused request. When onBinaryRecv has kept the tier
    /// pending, an early return has to release it, or its button would go on ignoring presses.
    /// </summary>
    private void AskAuthorisation(S2C_ExchangeProxyRsp rsp)
    {
        var req = rsp.Req;
        if (req == null)
            return;
        var exc = DataManager.getInst.One<exchangecfg>(req.ProductID);
        if (exc == null)
        {
            _pending.Remove(req.ProductID);
            EngineLog.LogError("withdraw reply names no exchangecfg row " + req.ProductID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Registered before the host is called, so that the answer finds its listener. The closure
        // carries the tier, which the answer itself is not asked for.
        TavixController.AddListener(AuthCallback, values => OnAuthAnswer(exc, values));
        var code = AuthCode(rsp);
        // An ordinary refusal: onBinaryRecv has already shown the tip and released the tier.
        if (code == 0)
            return;
        // An amount the table cannot give in fen would authorise the wrong sum.
        if (YuanAmount.Fen(exc.yuan) is not { } fen)
        {
            _pending.Remove(exc.Id);
            EngineLog.LogError("exchangecfg " + exc.Id.ToString(CultureInfo.InvariantCulture) + " has no amount in yuan: " + exc.yuan);
            return;
        }
        // The host gets the authorisation code, the sum in fen (100 to the yuan) and the name
        // under which to answer.
        jsb.reflection.callStaticMethod(ZvrManip, "authWithdraw", code, fen, AuthCallback);
    }

    // The platform's authorisation a refusal asks for: WeChat for a WeChat withdrawal, Alipay for an Alipay one.
    private static int AuthCode(S2C_ExchangeProxyRsp rsp) => (rsp.Req?.ExchangeType, rsp.Error) switch
    {
        (6, 11) => 20000,
        (7, 12) => 20001,
        _ => 0,
    };

    /// <summary>
    /// Reads the answer by position: code, message, way, user name. Only the code decides what
    /// happens; a missing one, or one that is not an int, becomes -1 and counts as a failure.
    /// </summary>
    private void OnAuthAnswer(exchangecfg exc, object?[] values)
    {
        // Removed before the request is repeated, because another refusal would register a
        // listener again and answers would then be handled more than once.
        TavixController.RemoveAllListeners(AuthCallback);
        var code = values.Length > 0 && values[0] is int c ? c : -1;
        var msg = values.Length > 1 ? values[1]?.ToString() ?? "" : "";
        var selectWay = values.Length > 2 && values[2] is int w ? w : 0;
        var userName = values.Length > 3 ? values[3]?.ToString() ?? "" : "";
        ZorviDebug.Log("code:" + code.ToString(CultureInfo.InvariantCulture));
        ZorviDebug.Log("msg:" + msg);
        ZorviDebug.Log("selectWay:" + selectWay.ToString(CultureInfo.InvariantCulture));
        ZorviDebug.Log("authUserName:" + userName);
        if (code != 0)
        {
            // The withdrawal ends here, so the tier is released and can be pressed again.
            _pending.Remove(exc.Id);
            TipsManager.getInst.Show(msg + ":" + code.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Code 0 means the authorisation was given: the same tier is requested again and stays
        // pending until that reply.
        onCashOut(exc);
    }
}
