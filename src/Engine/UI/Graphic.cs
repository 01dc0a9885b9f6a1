using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something the canvas draws: it fills a mesh in its rectangle's local space. Colour multiplies the vertex
/// colours; a raycast target takes pointer presses over its rectangle.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material to draw with; none means the canvas default.</summary>
    public Material? Material { get; set; }

    /// <summary>The texture the batch samples.</summary>
    public virtual Texture2D MainTexture => Texture2D.WhiteTexture;

    /// <summary>A multiplier set by selectables (the colour tint); kept apart from Color, which code owns.</summary>
    public Color TintColor { get; internal set; } = Color.white;

    /// <summary>Bumped whenever the mesh should be rebuilt (the canvas keeps each graphic's mesh until then).</summary>
    public int DirtyVersion { get; private set; }

    /// <summary>How often the canvas has built this graphic's mesh: once, then once per change that shapes it.</summary>
    public int MeshBuildCount { get; private set; }

    public RectTransform RectTransform =>
        GameObject.RectTransform ?? throw new InvalidOperationException("a graphic needs a rect transform: " + Name);

    /// <summary>The canvas at the root of this graphic's tree, if any.</summary>
    public Canvas? Canvas => Canvas.RootOf(Transform);

    public void SetVerticesDirty() => DirtyVersion++;

    /// <summary>The mesh and the layout both: for changes that can also change a measured size.</summary>
    public void SetAllDirty()
    {
        SetVerticesDirty();
        LayoutChanges.Mark();
    }

    protected override void OnEnable() => SetAllDirty();

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // The copy builds its own mesh: one shared with the original would be rebuilt for one and drawn for both.
        _mesh = null;
    }

    protected override void OnDisable() => SetAllDirty();

    /// <summary>What the mesh depends on besides the dirty version and the rectangle (a sprite, a font's atlas).</summary>
    private protected virtual MeshSource CurrentMeshSource() => default;

    private VertexHelper? _mesh;
    private int _meshVersion;
    private Rect _meshRect;
    private MeshSource _meshSource;

    /// <summary>
    /// The mesh in local space, built again only when something that shapes it changed. A mesh effect on the
    /// object keeps its own settings, which may change without a word, so with one the mesh is built every time.
    /// </summary>
    internal VertexHelper CachedMesh()
    {
        var rect = RectTransform.Rect;
        if (_mesh != null && _meshVersion == DirtyVersion && _meshRect == rect && !HasMeshModifier()
            && CurrentMeshSource() == _meshSource)
            return _mesh;
        _mesh ??= new VertexHelper();
        BuildMesh(_mesh);
        MeshBuildCount++;
        _meshVersion = DirtyVersion;
        _meshRect = rect;
        // Read after the build: a text's new glyphs may have grown its font's atlas.
        _meshSource = CurrentMeshSource();
        return _mesh;
    }

    private bool HasMeshModifier()
    {
        foreach (var c in GameObject.Components)
        {
            if (c is IMeshModifier && c is Behaviour { Enabled: true, IsDestroyed: false })
                return true;
        }
        return false;
    }

    private protected readonly record struct MeshSource(object? Asset, int A, int B, int C);

    /// <summary>Builds the mesh and lets the mesh effects on the same object rewrite it.</summary>
    public void BuildMesh(VertexHelper mesh)
    {
        mesh.Clear();
        OnPopulateMesh(mesh);
        foreach (var c in GameObject.Components)
        {
            if (c is IMeshModifier modifier && c is Behaviour b && b.Enabled && !b.IsDestroyed)
                modifier.ModifyMesh(mesh);
        }
    }

    /// <summary>The default mesh: one quad over the whole rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper mesh)
    {
        var r = RectTransform.Rect;
        var c = Color.ToColor32();
        AddQuad(mesh, r, new Rect(0, 0, 1, 1), c);
    }

    /// <summary>Adds a quad given its rectangle and UV rectangle, corners bottom-left, top-left, top-right, bottom-right.</summary>
    protected static void AddQuad(VertexHelper mesh, Rect pos, Rect uv, Color32 color)
    {
        mesh.AddUIVertexQuad(
            UIVertex.Simple(new Vector3(pos.xMin, pos.yMin, 0), new Vector2(uv.xMin, uv.yMin), color),
            UIVertex.Simple(new Vector3(pos.xMin, pos.yMax, 0), new Vector2(uv.xMin, uv.yMax), color),
            UIVertex.Simple(new Vector3(pos.xMax, pos.yMax, 0), new Vector2(uv.xMax, uv.yMax), color),
            UIVertex.Simple(new Vector3(pos.xMax, pos.yMin, 0), new Vector2(uv.xMax, uv.yMin), color));
    }

    /// <summary>Whether a screen point (pixels, y up) lies on this graphic's rectangle.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);
}
