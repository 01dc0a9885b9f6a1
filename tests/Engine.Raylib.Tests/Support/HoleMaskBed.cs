/*
 * Builds a small UI scene for testing a mask with a hole, both as drawn pixels and as clicks. The
 * constructor places two buttons that count their clicks and lays a stretched panel with a dark
 * image over them. OpenHoleOver writes the hole into one Material, which the image draws with and
 * HoleFilter reads for each raycast, so picture and input follow the same numbers. ScreenPoint and
 * ButtonPixel turn canvas places into the coordinates that input and screenshots use.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Tavix.Tests.Support;

/// <summary>
/// A tutorial-style hole mask over two buttons: a full-screen panel whose dark mask image draws with the hole
/// shader, its hole ("_Center", "_SliderX", "_SliderY" in the panel's units) over the target button, and a
/// raycast filter that reads the same numbers, as the game's mask component does.
/// </summary>
public sealed class HoleMaskBed
{
    public static readonly Color ButtonColor = new(0.2f, 0.6f, 1f);
    /// <summary>
    /// Places are offsets from the canvas centre with y up, because Rect centres anchors and pivot.
    /// The panel fills the canvas around the same centre, so these numbers also serve as the hole's
    /// centre.
    /// </summary>
    public static readonly Vector2 TargetPlace = new(100, -200);
    public static readonly Vector2 TargetSize = new(200, 100);
    public static readonly Vector2 OtherPlace = new(-150, 300);

    public HoleMaskBed(Scene scene)
    {
        Scene.Active = scene;
        var root = new GameObject("UIRoot", rectTransform: true);
        Canvas = root.AddComponent<Canvas>();
        Target = MakeButton("Target", root.Transform, TargetPlace, TargetSize);
        Other = MakeButton("Other", root.Transform, OtherPlace, TargetSize);
        Target.onClick.AddListener(() => TargetClicks++);
        Other.onClick.AddListener(() => OtherClicks++);

        Panel = Rect("GuidePanel", root.Transform, Vector2.Zero, new Vector2(720, 1280));
        // Anchors in the parent's corners make the size follow the parent, and SizeDelta is then
        // only an addition to it. Zero makes the panel exactly as large as the canvas, replacing
        // the fixed size passed above.
        Panel.AnchorMin = Vector2.Zero;
        Panel.AnchorMax = Vector2.One;
        Panel.SizeDelta = Vector2.Zero;
        var maskRect = Rect("GuideMask", Panel, Vector2.Zero, Vector2.Zero);
        maskRect.AnchorMin = Vector2.Zero;
        maskRect.AnchorMax = Vector2.One;
        Mask = maskRect.GameObject.AddComponent<Image>();
        Mask.Color = new Color(0, 0, 0, 0.85f);
        Material = new Material("UI/HoleMask", "GuideMask");
        Mask.Material = Material;
        maskRect.GameObject.AddComponent<HoleFilter>().Bed = this;
        // Comes last because it writes into Material, which has to exist by then.
        OpenHoleOver(TargetPlace, TargetSize);
    }

    public Canvas Canvas { get; }
    public Button Target { get; }
    public Button Other { get; }
    public RectTransform Panel { get; }
    public Image Mask { get; }
    public Material Material { get; }
    public int TargetClicks { get; private set; }
    public int OtherClicks { get; private set; }

    /// <summary>
    /// The sliders are half extents. For the target, size (200, 100) gives 100 and 50, so the hole
    /// around (100, -200) spans x from 0 to 200 and y from -250 to -150. Calling it again moves the
    /// hole for both drawing and raycasts.
    /// </summary>
    public void OpenHoleOver(Vector2 centre, Vector2 size)
    {
        Material.SetVector("_Center", new Vector4(centre.X, centre.Y, 0, 0));
        Material.SetFloat("_SliderX", size.X * 0.5f);
        Material.SetFloat("_SliderY", size.Y * 0.5f);
    }

    /// <summary>The screen point (pixels, y up) of a place in canvas units.</summary>
    public Vector2 ScreenPoint(Vector2 canvasPlace) => ScreenOf(canvasPlace);

    /// <summary>The target's centre in a screenshot (origin top-left).</summary>
    public (int X, int Y) ButtonPixel
    {
        get
        {
            var p = ScreenOf(TargetPlace);
            // Screen points count y from the bottom and screenshot rows from the top, hence the
            // flip: on a 960 pixel screen, y = 330 becomes row 630.
            return ((int)p.X, Screen.height - (int)p.Y);
        }
    }

    /// <summary>
    /// Converts half the target's width from canvas units to pixels, cut to a whole number: at a
    /// scale factor of 0.75, 100 units are 75 pixels.
    /// </summary>
    public int HalfWidthPixels => (int)(TargetSize.X * 0.5f * Canvas.ScaleFactor);

    private Vector2 ScreenOf(Vector2 canvasPlace)
    {
        // The canvas's world coordinates are used directly as screen pixels, so its transform
        // already carries the scaling and centring.
        var w = Canvas.Transform.TransformPoint(new Vector3(canvasPlace, 0));
        return new Vector2(w.X, w.Y);
    }

    private static Button MakeButton(string name, Transform parent, Vector2 place, Vector2 size)
    {
        var rt = Rect(name, parent, place, size);
        rt.GameObject.AddComponent<Image>().Color = ButtonColor;
        return rt.GameObject.AddComponent<Button>();
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 place, Vector2 size)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        // Centred anchors and pivot make the position below an offset from the parent's centre and
        // SizeDelta the full size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = place;
        rt.SizeDelta = size;
        return rt;
    }

    private sealed class HoleFilter : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Null until the constructor assigns it, because AddComponent creates the filter first.
        /// </summary>
        public HoleMaskBed? Bed;

        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            // True means the mask takes the hit. Without a bed, or when the point cannot be
            // converted to panel coordinates, the mask blocks as if it had no hole.
            if (Bed == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(Bed.Panel, screenPoint, eventCamera, out var local))
                return true;
            var m = Bed.Material;
            var c = m.GetVector("_Center");
            // The comparison is strict, so the hole's edge belongs to the mask. With the target's
            // hole, local point (150, -180) is 50 and 20 away from the centre, within 100 and 50,
            // so the result is false and the click goes through to the button.
            var inHole = MathF.Abs(local.X - c.X) < m.GetFloat("_SliderX") && MathF.Abs(local.Y - c.Y) < m.GetFloat("_SliderY");
            return !inHole;
        }
    }
}
