using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Framework;
using Game.Data;
using Game.Host;
using Game.Net;

namespace Game.UI;

/// <summary>The withdraw hint: the next tier in a line, refreshed every second; a press opens the withdraw window.</summary>
[UI((int)WinEnum.Win_SmallWithDraw, "Windows/SmallWithDraw/btnWithDraw")]
public class SmallWithDraw : AWindow
{
    public const float CenterY = 90;
    private const string Utils = "com/pelvar/player/Utils";

    [TransformPath("bg")]
    private Button? bg = null;

    /// <summary>The hint's distance below the top edge while a stone is on the table, above the saw.</summary>
    public const float TableTopMargin = 20;

    public RectTransform? rect;
    /// <summary>
    /// Cached by Init; SetBgY changes only Y, so X stays as the layout gave it.
    /// </summary>
    public Vector2 rectPos;

    private int _refreshTask = -1;

    public SmallWithDraw(string path)
        : base(path)
    {
    }

    public Button? Bg => bg;

    public override void Init()
    {
        base.Init();
        // A sideways drag that began on the hint (turning the stone below it) is no press of the hint.
        DragPress.OnClick(bg, () =>
        {
            // The press is counted once, by the withdraw window it opens ("点击提现", the same event).
            ZorviResources.LoadCancel();
            UIManager.Inst.ShowWindow(WinEnum.Win_WithDraw, true, UILayer.Top);
        });
        rect = bg?.Transform as RectTransform;
        rectPos = rect?.AnchoredPosition ?? Vector2.Zero;
    }

    public override void Open()
    {
        base.Open();
        // One refresh per open hint: a quick close and open must not leave the older one running beside it.
        if (_refreshTask >= 0)
            IEnumeratorTool.StopTask(_refreshTask);
        _refreshTask = IEnumeratorTool.StartTask(Refresh());
        if (HostPlatform.IsAndroid)
        {
            jsb.reflection.callStaticMethod(Utils, "setStatusBarIsShow", UIManager.Inst.IsFullScreenPhone());
            jsb.reflection.callStaticMethod(Utils, "updateVirtualButton");
        }
        SetBgY(BgY.Center);
    }

    public override void Close()
    {
        base.Close();
        if (_refreshTask >= 0)
            IEnumeratorTool.StopTask(_refreshTask);
        _refreshTask = -1;
        if (HostPlatform.IsAndroid)
        {
            jsb.reflection.callStaticMethod(Utils, "setStatusBarIsShow", false);
            jsb.reflection.callStaticMethod(Utils, "updateVirtualButton");
        }
    }

    /// <summary>
    /// The hint's height: low on the main screen; on the cutting table hung from the top edge above the saw, since
    /// any height from the bottom lies across the stone's way from the table to the saw.
    /// </summary>
    public void SetBgY(BgY y)
    {
        if (y != BgY.Center && y != BgY.Top)
            return;
        if (y == BgY.Center)
            rectPos.Y = CenterY;
        if (rect == null)
            return;
        var top = y == BgY.Top;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rect.AnchoredPosition = top ? new Vector2(rectPos.X, -TableTopMargin) : rectPos;
    }

    /// <summary>Whether the hint hangs from the top edge (the cutting table's place).</summary>
    public bool AtTop => rect != null && rect.AnchorMin.Y > 0.5f;

    /// <summary>Shows the hint (or, when it is already open, raises it over the window just shown) at a height.</summary>
    public static void ShowAt(BgY y)
    {
        var hint = UIManager.Inst.GetWindow(WinEnum.Win_SmallWithDraw) as SmallWithDraw;
        if (hint is { IsOpen: true, IsLoad: true })
            hint.Transform?.SetAsLastSibling();
        else
            hint = UIManager.Inst.ShowWindow(WinEnum.Win_SmallWithDraw, true, UILayer.Bottom) as SmallWithDraw;
        hint?.SetBgY(y);
    }

    /// <summary>
    /// Moves the whole window, while SetBgY moves only the background inside it.
    /// </summary>
    public void setSmallWithDrawWindowPos(Vector3 vec)
    {
        if (Transform != null)
            Transform.LocalPosition = vec;
    }

    /// <summary>
    /// Ends through IsOpen, which is tested after each wait, so the task may outlive Close by up to
    /// a second.
    /// </summary>
    private IEnumerator Refresh()
    {
        while (IsOpen)
        {
            UpdateHint();
            yield return new WaitForSeconds(1);
        }
    }

    /// <summary>One pass of the refresh: the tier to show, or none.</summary>
    public void UpdateHint()
    {
        // Counters count as zero while the game data is not there.
        var tavix = DataManager.getInst.gameData?.tavixGameData;
        var cuts = tavix?.TotalStoneIncisionCount ?? 0;
        var ads = tavix?.TotalLookAdCount ?? 0;
        var logins = tavix?.TotalLoginCount ?? 0;
        var rows = DataManager.getInst.All<WithDraw>("*");
        var (row, reachable) = Choose(rows, ads, logins, cuts, id => DataManager.getInst.ExchangeCount(id));

        var root = Transform?.GameObject;
        // Hiding the root does not end the refresh loop's condition, so a later pass can show it
        // again once a row is found.
        root?.SetActive(row != null);
        if (row == null || Transform == null)
            return;
        var panel = Transform.Find("bg/bg");
        panel?.Find("line")?.GameObject.SetActive(reachable);
        var hint = reachable ? TipText.Of(585) : TipText.Format(587, ads, row.TotalLookAdCount);
        var yuan = DataManager.getInst.One<exchangecfg>(row.ProductID)?.yuan ?? "";
        SetText(panel, "inProgress", hint);
        SetText(panel, "progressbg/progress", string.Format(CultureInfo.InvariantCulture, "{0}/{1}", ads, row.TotalLookAdCount));
        SetText(panel, "des", TipText.Format(586, yuan));
        SetText(panel, "hbNum", yuan + TipText.Of(524));
    }

    /// <summary>
    /// The first tier not yet taken whose three thresholds are met; else the first tier (taken or not) that needs
    /// more adverts than watched; else none.
    /// </summary>
    public static (WithDraw? Row, bool Reachable) Choose(IReadOnlyList<WithDraw> rows, int ads, int logins, int cuts, Func<int, int> exchangeCount)
    {
        // Table order decides between several ready tiers. With advert thresholds 5 and 20, 10
        // adverts watched and the first tier taken, nothing is ready, and the second tier comes
        // back as not reachable with the hint "10/20".
        var ready = rows.FirstOrDefault(r => exchangeCount(r.ProductID) <= 0 && cuts >= r.TotalStoneIncisionCount
            && ads >= r.TotalLookAdCount && logins >= r.TotalLoginCount);
        if (ready != null)
            return (ready, true);
        // Looks at adverts alone: an untaken tier that lacks only logins or cuts is passed over
        // here, and null makes UpdateHint hide the hint.
        return (rows.FirstOrDefault(r => r.TotalLookAdCount > ads), false);
    }

    private static void SetText(Transform? panel, string path, string text)
    {
        var label = panel?.Find(path)?.GameObject.GetComponent<Text>();
        if (label != null)
            label.text = text;
    }
}
