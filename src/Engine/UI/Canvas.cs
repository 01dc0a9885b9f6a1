using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a tree of UI elements drawn over the screen. Layout happens in canvas units for a reference
/// resolution (720 x 1280, a portrait phone), scaled to the window by width; the root carries that scale, so
/// world space under the canvas is screen pixels with y up. Batches come out in pixels with y down.
/// </summary>
public sealed class Canvas : Behaviour, ICanvasSource
{
    private static readonly List<Canvas> s_enabled = new();
    private readonly VertexHelper _mesh = new();

    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);

    /// <summary>Drawing order between canvases: higher draws later, on top, and is hit first.</summary>
    public int SortingOrder { get; set; }

    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.width);

    private float ScaleFor(int screenWidth) => ReferenceResolution.X > 0 && screenWidth > 0 ? screenWidth / ReferenceResolution.X : 1f;

    /// <summary>A canvas under another canvas draws as part of it.</summary>
    public bool IsRootCanvas => Transform.Parent == null || RootOf(Transform.Parent) == null;

    int ICanvasSource.Order => SortingOrder;

    public bool IsVisible => IsActiveAndEnabled && IsRootCanvas && GameObject.Scene == Scene.Active;

    /// <summary>Enabled canvases of a scene, lowest order first (the order they draw in).</summary>
    public static List<Canvas> EnabledIn(Scene? scene)
    {
        var list = new List<Canvas>();
        foreach (var c in s_enabled)
        {
            if (c.GameObject.Scene == scene && !c.IsDestroyed && c.IsActiveAndEnabled && c.IsRootCanvas)
                list.Add(c);
        }
        // Stable: equal orders keep the order the canvases were enabled in.
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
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

    internal void UpdateLayout(int screenWidth, int screenHeight)
    {
        SyncRoot(screenWidth, screenHeight);
        RunLayout(GameObject);
    }

    private void SyncRoot(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas || GameObject.RectTransform is not { } rt)
            return;
        var s = ScaleFor(screenWidth);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(screenWidth / s, screenHeight / s);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(s, s, s);
        rt.LocalPosition = new Vector3(screenWidth / 2f, screenHeight / 2f, 0);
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

    public void CollectBatches(List<CanvasBatch> into, int screenWidth, int screenHeight)
    {
        if (!IsVisible)
            return;
        UpdateLayout(screenWidth, screenHeight);
        var first = into.Count;
        CanvasTraversal.Walk(GameObject, (graphic, state) =>
        {
            if (state.Alpha <= 0f)
                return;
            AppendGraphic(into, first, graphic, state, screenHeight);
        });
    }

    private void AppendGraphic(List<CanvasBatch> into, int first, Graphic graphic, CanvasTraversal.State state, int screenHeight)
    {
        if (state.Clip is { } clip && !clip.Overlaps(CanvasTraversal.ScreenBounds(graphic.RectTransform)))
            return;
        graphic.BuildMesh(_mesh);
        if (_mesh.currentVertCount == 0)
            return;
        var texture = graphic.MainTexture;
        var material = graphic.Material;
        Rect? clipDown = state.Clip is { } c ? new Rect(c.x, screenHeight - c.yMax, c.width, c.height) : null;
        CanvasBatch batch;
        if (into.Count > first && into[^1] is var last && last.Texture == texture && last.Material == material && last.Clip == clipDown)
        {
            batch = last;
        }
        else
        {
            batch = new CanvasBatch { Texture = texture, Material = material, Clip = clipDown };
            into.Add(batch);
        }
        var m = graphic.Transform.LocalToWorld;
        var tint = graphic.TintColor;
        tint.a *= state.Alpha;
        var start = batch.Vertices.Count;
        foreach (var v in _mesh.Vertices)
        {
            var copy = v;
            var world = Vector3.Transform(v.Position, m);
            copy.Position = new Vector3(world.X, screenHeight - world.Y, world.Z);
            copy.Color = (v.Color.ToColor() * tint).ToColor32();
            batch.Vertices.Add(copy);
        }
        foreach (var i in _mesh.Indices)
            batch.Indices.Add(start + i);
    }
}
