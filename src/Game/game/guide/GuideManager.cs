using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Framework;
using Game.Data;
using Game.Net;

namespace Game.UI;

/// <summary>
/// The first-play tutorial's driver: keeps the script rows, runs the next one when its window opens and
/// interprets its command.
/// </summary>
public class GuideManager : Singleton<GuideManager>
{
    /// <summary>How long a step may wait for its window, or for its target to show, under a mask that catches every press.</summary>
    public const float StallSeconds = 5f;

    /// <summary>The rows of the detour through the free coins, for a player who can no longer pay for the tutorial's stone.</summary>
    public const int FreeCoinDetour = 1;

    private const string MainPage = "Main";
    private const string FreeCoinPage = "FreeCoin";
    private const string GoCutPath = "bg/goSliceBtn";

    public static readonly string[] GuideButtons = ["btn_normal", "btn_normal_left", "btn_arrow_up"];

    public List<Guide> Guides = new();

    public GuidePanel? Guide;

    public IWindow? currentWin;

    public bool isInit;

    /// <summary>The tutorial switch: while true the tutorial can run.</summary>
    public bool isNotNeedGuide = true;

    public List<Guide> AllGuides;

    public int AllGuidesCount;

    private int _index;

    // What the pending work is waiting for, so a wait that can never end does not keep the player under the mask.
    private bool _waitingForPage;
    private bool _waitingForTarget;
    private int _watchdog = -1;

    public GuideManager()
    {
        AllGuides = ReadRows();
        AllGuidesCount = AllGuides.Count;
    }

    /// <summary>Every row of the script, in table order; none while the table database is closed.</summary>
    private static List<Guide> ReadRows()
    {
        try
        {
            var db = SqliteHelper.DB;
            // Read again when the tutorial starts, if it was too early here.
            if (db.IsClose)
                return new List<Guide>();
            return db.GetTableRuntime().FromAll<Guide>("*");
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
            return new List<Guide>();
        }
    }

    /// <summary>The switch is on and the server has not marked step 1 complete.</summary>
    public bool IsNeedGuide() => isNotNeedGuide && !DataManager.getInst.CheckCompleteGuideStep(1);

    public bool IsGuideEnd() => Guides.Count == 0;

    public int GuideIndex() => _index;

    public void UnInit() => isInit = false;

    /// <summary>Starts tutorial number <paramref name="index"/>.</summary>
    public void Init(int index)
    {
        _index = index;
        if (!IsNeedGuide())
            return;
        if (AllGuidesCount == 0)
        {
            AllGuides = ReadRows();
            AllGuidesCount = AllGuides.Count;
        }
        Guide = UIManager.Inst.ShowWindow(WinEnum.Win_Guide, false, UILayer.Top) as GuidePanel;
        isInit = true;
        currentWin = null;
        Resume();
        StartWatchdog();
    }

    /// <summary>
    /// Takes the tutorial up from what the server says the player has done: from the start while the gift is not
    /// taken, otherwise from the withdraw window's go-cut (after the free coins when the tutorial's stone is no
    /// longer affordable, and past the first withdrawal when it is made). A first step whose window is open runs now;
    /// until its window opens, the player is not kept under the mask.
    /// </summary>
    public void Resume()
    {
        Guides.Clear();
        Guides.AddRange(ResumeSteps());
        _waitingForTarget = false;
        _waitingForPage = true;
        if (Guides.Count > 1 && Guides[0].Page != Guides[1].Page && OpenWindowOfClass(Guides[1].Page) != null)
        {
            // The player is already where the first step leads.
            Guides.RemoveAt(0);
        }
        ZorviDebug.Log("guide resumes at id:" + (Guides.Count > 0 ? Guides[0].Id.ToString(CultureInfo.InvariantCulture) : "-"));
        if (Guides.Count > 0 && OpenWindowOfClass(Guides[0].Page) is { } open)
        {
            NextGuide(open);
            return;
        }
        Guide?.HideMask();
    }

    private List<Guide> ResumeSteps()
    {
        var script = AllGuides.Where(g => g.Index == _index).ToList();
        var tavix = DataManager.getInst.gameData?.tavixGameData;
        var open = script.FindIndex(g => g.Type == "ShowWindow");
        if (_index != 0 || tavix == null || tavix.IsReceivedInitProp == 0 || open < 0)
            return script;
        var rest = script.Skip(open + 1).ToList();
        if (FirstTierTaken())
        {
            var lastGoCut = rest.FindLastIndex(g => ParamTexts(g).Contains(GoCutPath));
            if (lastGoCut >= 0)
                rest = rest.Skip(lastGoCut).ToList();
        }
        var steps = new List<Guide>();
        if (ForcedBuyShort())
            steps.AddRange(AllGuides.Where(g => g.Index == FreeCoinDetour));
        else
            steps.Add(new Guide { Id = script[open].Id, Index = script[open].Index, Page = MainPage, Type = script[open].Type, Params = script[open].Params, EndAction = script[open].EndAction });
        steps.AddRange(rest);
        return steps;
    }

    private static bool FirstTierTaken()
    {
        var first = DataManager.getInst.All<WithDraw>("*").FirstOrDefault();
        return first != null && DataManager.getInst.ExchangeCount(first.ProductID) > 0;
    }

    // The go-cut buys the first large stone of the shelf.
    private static bool ForcedBuyShort()
    {
        CurStoneData[] shelf;
        try
        {
            shelf = ReplyMapper.ReadCurStones(DataManager.getInst.gameData?.tavixGameData?.CurStones);
        }
        catch (JsonException)
        {
            return false;
        }
        var large = shelf.Select(s => DataManager.getInst.One<Stone>(s.Id)).FirstOrDefault(r => r?.SizeLevel == 3);
        return large != null && large.Price > DataManager.getInst.GameCoin();
    }

    /// <summary>Told about every window that opens.</summary>
    public void TriggerEvent(IWindow window)
    {
        // Back at the login the session is gone: the tutorial is taken up again on the next main screen.
        if (isInit && window.GetType().Name == "Login" && Guide is { IsOpen: true })
        {
            UIManager.Inst.CloseWindow(WinEnum.Win_Guide);
            return;
        }
        if (isInit && Guide is { IsOpen: true } && Guides.Count > 0 && IsNeedGuide())
            NextGuide(window);
    }

    /// <summary>A request a step led to was refused: the player has the owner's toast, the tutorial takes up again.</summary>
    internal void Refused(string reply)
    {
        if (!isInit || Guide is not { IsOpen: true })
            return;
        var waitsForTable = _waitingForPage && Guides.Count > 0 && Guides[0].Page == "SliceStone";
        var waitsForCoins = currentWin?.GetType().Name == FreeCoinPage;
        if ((reply == RspNames.S2C_StoneBuyRsp && waitsForTable) || (reply == RspNames.S2C_PropLookAdRewardRsp && waitsForCoins))
            Resume();
    }

    /// <summary>The free coins came: the detour goes on from the coin window.</summary>
    internal void CoinsRewarded()
    {
        if (isInit && currentWin?.GetType().Name == FreeCoinPage)
            NextGuide();
    }

    /// <summary>The tutorial goes on from the window of the last step.</summary>
    public void NextGuide() => Next(currentWin, true);

    /// <summary>Runs the first pending step when it belongs to the class of <paramref name="window"/>.</summary>
    public void NextGuide(IWindow? window) => Next(window, false);

    // A window that opens while a step is still in progress does not make the tutorial wait for a page;
    // only going on after a step does.
    private void Next(IWindow? window, bool continuing)
    {
        if (!isInit || Guides.Count == 0 || Guide == null)
            return;
        var row = Guides[0];
        var className = window?.GetType().Name ?? "";
        ZorviDebug.LogFormat("id:{0}--page:{1}--win:{2}", row.Id, row.Page, className);
        if (row.Page != className)
        {
            if (continuing)
                _waitingForPage = true;
            return;
        }
        ZorviDebug.Log("guide id:" + row.Id.ToString(CultureInfo.InvariantCulture));
        _waitingForPage = false;
        if (!ReferenceEquals(window, currentWin))
            Guide.ResetMask();
        currentWin = window;
        Guide.BringToFront();
        Guides.RemoveAt(0);
        LoadGuide(row);
    }

    /// <summary>Runs one step's command.</summary>
    public void LoadGuide(Guide guide)
    {
        var p = ParamTexts(guide);
        switch (guide.Type)
        {
            case "Button_Find":
                if (!CheckParams(guide, 3))
                {
                    StepFailed(guide);
                    return;
                }
                ShowOrFail(guide, FindIn(currentWin, p[2]), "Button_Find error");
                break;
            case "Button_getChild_Index":
                if (!CheckParams(guide, 5))
                {
                    StepFailed(guide);
                    return;
                }
                ShowOrFail(guide, Below(ChildAt(FindIn(currentWin, p[2]), p[3]), p[4]), "Button_getChild_Index error");
                break;
            case "Button_Find_Panel":
                if (!CheckParams(guide, 4))
                {
                    StepFailed(guide);
                    return;
                }
                ShowOrFail(guide, FindIn(WindowByTag(p[3]), p[2]), "Button_Find_Panel error");
                break;
            case "Show_getChild_Index":
                if (!CheckParams(guide, 5))
                {
                    StepFailed(guide);
                    return;
                }
                var shown = Below(ChildAt(Below(ChildAt(FindIn(currentWin, p[0]), p[1]), p[2]), p[3]), p[4]);
                if (shown == null)
                {
                    EngineLog.LogError("Show_getChild_Index error");
                    StepFailed(guide);
                    return;
                }
                Guide!.ShowChild(guide, shown);
                break;
            case "Delay":
                if (!CheckParams(guide, 1))
                {
                    StepFailed(guide);
                    return;
                }
                if (!float.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
                {
                    EngineLog.LogError("Parameter format error");
                    StepFailed(guide);
                    return;
                }
                IEnumeratorTool.StartTask(DelayThenNext(seconds));
                break;
            case "WaitForInitProp":
                if ((DataManager.getInst.gameData?.tavixGameData?.IsReceivedInitProp ?? 0) != 0)
                    NextGuide();
                else
                    Guide!.HideMask();
                break;
            case "ShowWindow":
                if (!CheckParams(guide, 3))
                {
                    StepFailed(guide);
                    return;
                }
                // The window and the layer are fixed; the row only says whether to reset the mask.
                UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, p[1] == "true", UILayer.Center);
                if (guide.EndAction == "Next")
                    NextGuide();
                break;
            case "EndGuide":
                Guide!.EndGuide();
                break;
        }
    }

    /// <summary>True when the row has exactly <paramref name="count"/> parameters.</summary>
    public bool CheckParams(Guide guide, int count)
    {
        if (guide.Params != null && guide.Params.Length > 0 && guide.Params.Length == count)
            return true;
        EngineLog.LogError("Parameter format error");
        return false;
    }

    /// <summary>The text form of each parameter: a JSON text gives its value, a number its digits.</summary>
    public static string[] ParamTexts(Guide guide) =>
        guide.Params?.Select(TextOf).ToArray() ?? [];

    private static string TextOf(object? value) => value switch
    {
        null => "",
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString() ?? "",
        JsonElement e => e.GetRawText(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private void ShowOrFail(Guide guide, Transform? target, string error)
    {
        if (target == null)
        {
            EngineLog.LogError(error);
            StepFailed(guide);
            return;
        }
        Guide!.ShowBtn(guide, target);
    }

    /// <summary>
    /// A step that cannot run ends here and never leaves the mask catching every press: the mask goes,
    /// and a "Next" step lets the tutorial go on (or end when nothing is left).
    /// </summary>
    private void StepFailed(Guide guide)
    {
        Guide?.HideMask();
        if (guide.EndAction != "Next")
            return;
        if (Guides.Count > 0)
            NextGuide();
        else
            Guide?.FinishWithoutRequest();
    }

    private static Transform? FindIn(IWindow? window, string path)
    {
        var root = (window as IComponent)?.Transform;
        return root.IsAlive() ? root!.Find(path) : null;
    }

    private static Transform? Below(Transform? from, string path) => from?.Find(path);

    private static Transform? ChildAt(Transform? from, string number)
    {
        if (from == null || !int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            return null;
        return i >= 0 && i < from.ChildCount ? from.GetChild(i) : null;
    }

    private static IWindow? WindowByTag(string number)
    {
        if (!int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag))
            return null;
        return UIManager.Inst.GetWindow((WinEnum)tag) is IComponent { IsLoad: true } c ? (IWindow)c : null;
    }

    private IEnumerator DelayThenNext(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // A question of the host that is still open is answered before the tutorial covers the screen again.
        while (Guide is { IsOpen: true } panel && panel.HostScreenOpen)
            yield return null;
        NextGuide();
    }

    /// <summary>The guide button's task is waiting for its target to show.</summary>
    internal void SetWaitingForTarget(bool waiting) => _waitingForTarget = waiting;

    internal void Stopped()
    {
        isInit = false;
        _waitingForPage = false;
        _waitingForTarget = false;
    }

    private void StartWatchdog()
    {
        if (_watchdog >= 0)
            IEnumeratorTool.StopTask(_watchdog);
        _watchdog = IEnumeratorTool.StartTask(Watchdog());
    }

    private IEnumerator Watchdog()
    {
        var stalled = 0f;
        while (isInit)
        {
            yield return null;
            // The host's screens are looked for last: that walk is the dearest part, and most frames stop before it.
            var stuck = Guide is { IsOpen: true } panel && panel.CatchesEveryPress
                && (_waitingForTarget || (_waitingForPage && !RequestOutstanding())) && !panel.HostScreenOpen;
            stalled = stuck ? stalled + Time.deltaTime : 0f;
            if (stalled < StallSeconds)
                continue;
            stalled = 0f;
            if (_waitingForTarget)
            {
                EngineLog.LogError("guide target not shown, mask lifted");
                Guide?.HideMask();
                continue;
            }
            // No request is out that would open the step's window: the tutorial takes up from the player's state.
            EngineLog.LogWarning("guide page not opened: id:" + (Guides.Count > 0 ? Guides[0].Id.ToString(CultureInfo.InvariantCulture) : "-"));
            Resume();
        }
        _watchdog = -1;
    }

    // The forced buy opens the cutting table when its reply comes, however long that takes.
    private static bool RequestOutstanding() =>
        UIManager.Inst.GetWindow(WinEnum.Win_Main) is Main { BuyPending: true };

    private static IWindow? OpenWindowOfClass(string? className)
    {
        foreach (var tag in UIManager.Inst.GetAllWindowHashCode())
        {
            if (UIManager.Inst.GetWindow((WinEnum)tag) is IComponent { IsOpen: true } c && c.GetType().Name == className)
                return (IWindow)c;
        }
        return null;
    }
}
