/*
 * Provides windows built in code, for tests that drive the tutorial without prefab layouts. Load
 * in the base class turns the subclass's Elements into a tree, puts a counting button at the end
 * of each path, then marks the window loaded and calls Init. A subclass supplies its tag, its
 * resource path and its list of paths and centres. Tests read the presses back by the same path
 * text.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.Tutorial;

/// <summary>
/// A window whose element tree is made in code: one button per path, at a place on the 720 x 1280 canvas,
/// so the tutorial can be driven before the real windows' layouts exist. Presses are counted per path.
/// </summary>
public abstract class StandInWindow : AWindow
{
    public static readonly Vector2 ButtonSize = new(200, 100);

    protected StandInWindow(string path)
        : base(path)
    {
    }

    /// <summary>
    /// A path gets its entry at the first press, so an unpressed button has no key.
    /// </summary>
    public Dictionary<string, int> Clicks { get; } = new();

    /// <summary>The buttons: a path below the root and the centre of the button.</summary>
    protected abstract (string Path, Vector2 Place)[] Elements { get; }

    public override void Load()
    {
        var root = new GameObject(GetType().Name, rectTransform: true);
        var rt = root.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        foreach (var (path, place) in Elements)
        {
            var parent = root.Transform;
            var parts = path.Split('/');
            for (var i = 0; i < parts.Length; i++)
            {
                // Paths share their common parents: "bg/list/Content/0/bg/btntixian" and its
                // neighbour under 1 use the same bg, list and Content. Without this there would be
                // two bg nodes side by side. A path listed twice keeps its first button and place.
                var existing = parent.Find(parts[i]);
                if (existing != null)
                {
                    parent = existing;
                    continue;
                }
                var go = new GameObject(parts[i], rectTransform: true);
                go.Transform.SetParent(parent, false);
                var r = go.RectTransform!;
                // Parts before the last are stretched over their parent, so a button's place is
                // measured in the same full-size area however deep it lies.
                if (i < parts.Length - 1)
                {
                    r.AnchorMin = Vector2.Zero;
                    r.AnchorMax = Vector2.One;
                    r.SizeDelta = Vector2.Zero;
                }
                else
                {
                    r.AnchoredPosition = place;
                    r.SizeDelta = ButtonSize;
                    go.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 1f);
                    var label = new GameObject("label", rectTransform: true);
                    label.Transform.SetParent(go.Transform, false);
                    label.AddComponent<Text>().text = path;
                    var key = path;
                    go.AddComponent<Button>().onClick.AddListener(() => Clicks[key] = Clicks.GetValueOrDefault(key) + 1);
                }
                parent = go.Transform;
            }
        }
        // The tree is complete and Transform is set before SetTransformPath and Init are given the
        // window.
        Transform = root.Transform;
        IsLoad = true;
        Wavel.SetTransformPath(this);
        Init();
    }

    /// <summary>
    /// Gives 0 for an unpressed button and also for a path that is not in Elements, so a misspelt
    /// path reads as unpressed.
    /// </summary>
    public int ClicksOf(string path) => Clicks.GetValueOrDefault(path);
}

[UI(Tag, "StandIn/Main")]
public sealed class Main : StandInWindow
{
    public const int Tag = 240;

    public Main(string path)
        : base(path)
    {
    }

    protected override (string Path, Vector2 Place)[] Elements =>
    [
        ("shelf/Button", new Vector2(0, -200)),
        ("freeCoin", new Vector2(-200, 400)),
    ];
}

[UI(Tag, "StandIn/WithDrawWin")]
public sealed class WithDrawWin : StandInWindow
{
    public const int Tag = 241;

    public WithDrawWin(string path)
        : base(path)
    {
    }

    /// <summary>
    /// The list items are created in the order 0, 1, so looking them up by name or by child index
    /// reaches the same item.
    /// </summary>
    protected override (string Path, Vector2 Place)[] Elements =>
    [
        ("bg/goSliceBtn", new Vector2(0, -300)),
        ("bg/list/Content/0/bg/btntixian", new Vector2(150, 200)),
        ("bg/list/Content/1/bg/btntixian", new Vector2(150, 0)),
    ];
}

[UI(Tag, "StandIn/SliceStone")]
public sealed class SliceStone : StandInWindow
{
    public const int Tag = 242;

    public SliceStone(string path)
        : base(path)
    {
    }

    protected override (string Path, Vector2 Place)[] Elements =>
    [
        ("SliceControl/SingleSlice", new Vector2(0, -400)),
        ("SellControl/ContinueSell", new Vector2(100, -250)),
    ];
}

[UI(Tag, "StandIn/Edges")]
public sealed class Edges : StandInWindow
{
    public const int Tag = 243;

    public Edges(string path)
        : base(path)
    {
    }

    /// <summary>
    /// The canvas reaches 360 sideways and 640 up and down from its centre, and half a button is
    /// 100 by 50. So "right" at 255 ends at 355 and "top" at 585 ends at 635, both 5 short of the
    /// edge.
    /// </summary>
    protected override (string Path, Vector2 Place)[] Elements =>
    [
        ("bottom", new Vector2(0, -585)),
        ("top", new Vector2(0, 585)),
        ("left", new Vector2(-255, 300)),
        ("right", new Vector2(255, -300)),
        ("middle", new Vector2(0, 0)),
        ("under", new Vector2(0, -140)),
        ("over", new Vector2(0, 140)),
    ];
}
