using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a tree of UI elements drawn over the screen. Layout happens in canvas units for a reference
/// resolution (720 x 1280, a portrait phone), scaled so that the whole reference picture fits the window:
/// by width in a window of the reference shape or taller (the canvas grows in height, as on a tall phone),
/// by height in a wider one, where the canvas keeps the reference width in the middle of the window and
/// draws and takes presses only there. The root carries that scale, so world space under the canvas is
/// screen pixels with y up. Batches come out in pixels with y down.
/// Meshes and particle systems under the canvas draw in its drawing order through an orthographic view of
/// that space (the world camera's, when it has one: the canvas places it), depth-tested among themselves.
/// </summary>
public sealed class Canvas : Behaviour, ICanvasSource
{
    private static readonly List<Canvas> s_enabled = new();
    private readonly List<Entry> _entries = new();
    private readonly List<CanvasBatch> _batchPool = new();
    private Action<Graphic, CanvasTraversal.State>? _visitGraphic;
    private Action<Component, CanvasTraversal.State>? _visit3D;
    private int _layoutVersion = -1;
    private int _layoutWidth;
    private int _layoutHeight;

    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);

    /// <summary>Drawing order between canvases: higher draws later, on top, and is hit first.</summary>
    public int SortingOrder { get; set; }

    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>
    /// The orthographic camera that looks at the canvas: the canvas puts it PlaneDistance canvas units in front
    /// of its plane and sizes it to the screen, so its screen points are the canvas's pixels.
    /// </summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance { get; set; } = 100f;

    /// <summary>How far before and behind its plane, in canvas units, things under the canvas still draw.</summary>
    public float DepthRange { get; set; } = 5000f;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.width, Screen.height);

    /// <summary>
    /// Where the canvas is on the screen (pixels, y up) when it leaves bars at the sides of a window wider
    /// than the reference shape; none when it covers the whole screen.
    /// </summary>
    public Rect? Frame => FrameFor(Screen.width, Screen.height);

    private float ScaleFor(int screenWidth, int screenHeight)
    {
        var r = ReferenceResolution;
        if (r.X <= 0 || screenWidth <= 0)
            return 1f;
        var byWidth = screenWidth / r.X;
        return r.Y > 0 && screenHeight > 0 ? MathF.Min(byWidth, screenHeight / r.Y) : byWidth;
    }

    private Rect? FrameFor(int screenWidth, int screenHeight)
    {
        var width = ReferenceResolution.X * ScaleFor(screenWidth, screenHeight);
        // A width off by rounding only is the whole screen.
        if (width >= screenWidth - 0.5f)
            return null;
        return new Rect((screenWidth - width) / 2f, 0, width, screenHeight);
    }

    /// <summary>A canvas under another canvas draws as part of it.</summary>
    public bool IsRootCanvas => Transform.Parent == null || RootOf(Transform.Parent) == null;

    int ICanvasSource.Order => SortingOrder;

    public bool IsVisible => IsActiveAndEnabled && IsRootCanvas && GameObject.Scene == Scene.Active;

    /// <summary>Enabled canvases of a scene, lowest order first (the order they draw in).</summary>
    public static List<Canvas> EnabledIn(Scene? scene)
    {
        var list = new List<Canvas>();
        EnabledIn(scene, list);
        return list;
    }

    /// <summary>The same into a list of the caller's (emptied first), for callers that ask every frame.</summary>
    public static void EnabledIn(Scene? scene, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in s_enabled)
        {
            if (c.GameObject.Scene == scene && !c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas)
                into.Add(c);
        }
        // Equal orders keep the order the canvases were enabled in.
        StableSort.ByKey(into, static c => c.SortingOrder);
    }

    /// <summary>The topmost enabled canvas above (or on) a transform.</summary>
    public static Canvas? RootOf(Transform? t)
    {
        Canvas? found = null;
        for (; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null && c.Enabled)
                found = c;
        }
        return found;
    }

    protected override void Awake()
    {
        if (GameObject.RectTransform == null)
            EngineLog.LogError("a canvas needs a rect transform: " + Name);
    }

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this))
            s_enabled.Add(this);
        CanvasSources.Add(this);
        if (GameObject.Scene is { } scene)
        {
            EventSystem.EnsureIn(scene);
            CanvasLayoutSystem.EnsureIn(scene);
        }
        SyncRoot(Screen.width, Screen.height);
    }

    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        CanvasSources.Remove(this);
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>Brings every root canvas of the active scene up to the screen size and runs the layout groups.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in EnabledIn(Scene.Active))
            c.UpdateLayout(Screen.width, Screen.height);
    }

    /// <summary>Sizes the root to the screen and runs the layout, unless no rectangle changed since the last run.</summary>
    internal void UpdateLayout(int screenWidth, int screenHeight)
    {
        SyncRoot(screenWidth, screenHeight);
        // Read before running: what the layout itself moves brings one more run, until nothing moves.
        var version = LayoutChanges.Version;
        if (version == _layoutVersion && screenWidth == _layoutWidth && screenHeight == _layoutHeight)
            return;
        _layoutVersion = version;
        _layoutWidth = screenWidth;
        _layoutHeight = screenHeight;
        LayoutRuns++;
        RunLayout(GameObject);
    }

    /// <summary>How often this canvas has run its layout.</summary>
    public int LayoutRuns { get; private set; }

    private void SyncRoot(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas || GameObject.RectTransform is not { } rt)
            return;
        var s = ScaleFor(screenWidth, screenHeight);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var width = FrameFor(screenWidth, screenHeight) is { } frame ? frame.width : screenWidth;
        rt.SizeDelta = new Vector2(width / s, screenHeight / s);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(s, s, s);
        rt.LocalPosition = new Vector3(screenWidth / 2f, screenHeight / 2f, 0);
        if (WorldCamera is { IsDestroyed: false } camera && camera.IsAttached)
        {
            camera.Orthographic = true;
            camera.OrthographicSize = screenHeight / 2f;
            camera.Transform.Rotation = Quaternion.Identity;
            camera.Transform.Position = new Vector3(screenWidth / 2f, screenHeight / 2f, -PlaneDistance * s);
        }
    }

    /// <summary>A screen point (pixels, y up) in canvas units from the canvas's centre, through its camera when it has one.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screenPoint)
    {
        var world = WorldCamera is { IsAttached: true, IsDestroyed: false } camera
            ? camera.ScreenToWorldPoint(new Vector3(screenPoint, PlaneDistance * ScaleFactor))
            : new Vector3(screenPoint, 0);
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>View and projection of the canvas's 3D pass for a screen size (its camera's view, when it has one).</summary>
    public (Matrix4x4 View, Matrix4x4 Projection) ViewMatrices(int screenWidth, int screenHeight)
    {
        var s = ScaleFor(screenWidth, screenHeight);
        var w = Math.Max(1, screenWidth);
        var h = Math.Max(1, screenHeight);
        var view = WorldCamera is { IsDestroyed: false, IsAttached: true } camera
            ? camera.WorldToCameraMatrix
            : Matrix4x4.CreateTranslation(-w / 2f, -h / 2f, PlaneDistance * s);
        // Near and far span both sides of the camera: stones may stand in front of it and still draw.
        var range = (DepthRange + PlaneDistance) * s;
        return (view, Camera.OrthographicMatrix(h / 2f, (float)w / h, -range, range));
    }

    private static void RunLayout(GameObject go)
    {
        if (!go.ActiveSelf)
            return;
        // Size fitters first, so a layout group on the same object places children in the final size.
        foreach (var c in go.Components)
        {
            if (c is ContentSizeFitter f && f.IsActiveAndEnabled)
                f.SetLayout();
        }
        foreach (var c in go.Components)
        {
            if (c is ILayoutController l and not ContentSizeFitter && ((Behaviour)c).IsActiveAndEnabled)
                l.SetLayout();
        }
        foreach (var child in go.Transform.Children)
            RunLayout(child.GameObject);
    }

    /// <summary>
    /// Appends the canvas's batches in drawing order. The triangle batches are the canvas's own, refilled at
    /// its next collection (so their lists keep their room from frame to frame): read them before that.
    /// </summary>
    public void CollectBatches(List<CanvasBatch> into, int screenWidth, int screenHeight)
    {
        if (!IsVisible)
            return;
        UpdateLayout(screenWidth, screenHeight);
        var first = into.Count;
        var sorted = false;
        (Matrix4x4 View, Matrix4x4 Projection)? matrices = null;
        _entries.Clear();
        // Made once: a frame's collection allocates no visitors.
        _visitGraphic ??= (graphic, state) =>
        {
            if (state.Alpha <= 0f)
                return;
            if (state.Clip is { } clip && !clip.Overlaps(CanvasTraversal.ScreenBounds(graphic.RectTransform)))
                return;
            _entries.Add(new Entry(graphic, null, null, null, state));
        };
        _visit3D ??= (source, state) =>
        {
            if (WorldCamera is { } camera && (camera.CullingMask & (1 << (source.GameObject.Layer & 31))) == 0)
                return;
            _entries.Add(new Entry(null, source, null, null, state));
        };
        CanvasTraversal.Walk(GameObject, _visitGraphic, _visit3D, FrameFor(screenWidth, screenHeight));

        // Meshes first, all of them: a text's new glyphs can grow its font's atlas, which moves the glyphs of
        // texts built before it, so build again (only those) until the atlases stand still.
        for (var tries = 0; tries < 3; tries++)
        {
            var atlases = Font.AtlasChanges;
            for (var i = 0; i < _entries.Count; i++)
            {
                if (_entries[i].Graphic is { } g)
                    _entries[i] = _entries[i] with { Mesh = g.CachedMesh() };
            }
            if (Font.AtlasChanges == atlases)
                break;
        }

        // Each graphic learns the font of the next text drawn after it: a run that opens with plain squares
        // opens on that font's atlas, so the text can join it.
        Font? upcoming = null;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            _entries[i] = _entries[i] with { NextFont = upcoming };
            if (_entries[i].Graphic is Text text && text.ResolvedFont is { HasFace: true } font)
                upcoming = font;
        }

        var builder = new BatchBuilder(into, _batchPool, first, screenWidth, screenHeight, ScaleFor(screenWidth, screenHeight));
        foreach (var e in _entries)
        {
            if (e.Graphic is { } graphic)
            {
                builder.Append(graphic, e.Mesh!, e.State, e.NextFont);
                continue;
            }
            var source = e.Source!;
            matrices ??= ViewMatrices(screenWidth, screenHeight);
            var order = source is Renderer r ? r.SortingOrder : source.GetComponent<ParticleSystemRenderer>()?.SortingOrder ?? 0;
            sorted |= order != 0;
            builder.AppendMeshItem(source, matrices.Value.View, matrices.Value.Projection, order, e.State.Clip);
        }
        _entries.Clear();
        if (sorted)
        {
            // Sorting orders lift renderers over (or under) the canvas's elements; equal orders keep tree order.
            var items = into.Skip(first).Select((b, i) => (b, i)).OrderBy(p => p.b.MeshItem?.SortingOrder ?? 0).ThenBy(p => p.i).Select(p => p.b).ToList();
            into.RemoveRange(first, into.Count - first);
            into.AddRange(items);
        }
    }

    internal readonly record struct Entry(Graphic? Graphic, Component? Source, VertexHelper? Mesh, Font? NextFont, CanvasTraversal.State State);
}
