using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// Appends a canvas's graphics to batches in drawing order, in screen pixels with y down. A graphic joins the
/// batch before it when both draw with the same texture, material and clip. Untextured graphics with no
/// material sample the white texel of a font's atlas, so they share a batch with the texts around them.
/// </summary>
internal struct BatchBuilder
{
    private readonly List<CanvasBatch> _into;
    private readonly List<CanvasBatch> _pool;
    private int _rented;
    private readonly int _first;
    private readonly int _screenHeight;
    private readonly float _scale;
    private readonly Vector3 _centre;
    private CanvasBatch? _open;
    // The font whose atlas the open batch samples, when it does; its white texel stands in for the white texture.
    private Font? _openFont;
    private Transform? _parent;
    private Matrix4x4 _parentToWorld;

    /// <param name="pool">Batches of the canvas's last collection, refilled in place so their lists keep their room.</param>
    public BatchBuilder(List<CanvasBatch> into, List<CanvasBatch> pool, int first, int screenWidth, int screenHeight, float scale)
    {
        _into = into;
        _pool = pool;
        _rented = 0;
        _first = first;
        _screenHeight = screenHeight;
        _scale = scale;
        _centre = new Vector3(screenWidth / 2f, screenHeight / 2f, 0);
        _open = null;
        _openFont = null;
        _parent = null;
        _parentToWorld = default;
    }

    /// <summary>A clip in pixels with y up as the batches carry it: y down.</summary>
    public readonly Rect? ClipDown(Rect? clip) =>
        clip is { } c ? new Rect(c.x, _screenHeight - c.yMax, c.width, c.height) : null;


    /// <summary>Appends a graphic's mesh (its <see cref="Graphic.CachedMesh"/>) as it sits on the screen now.</summary>
    /// <param name="nextFont">The font of the next text in drawing order, whose atlas a new run of plain quads opens on.</param>
    public void Append(Graphic graphic, VertexHelper mesh, CanvasTraversal.State state, Font? nextFont = null)
    {
        if (mesh.currentVertCount == 0)
            return;
        var white = Texture2D.WhiteTexture;
        var material = graphic.Material;
        var texture = graphic.MainTexture;
        var clip = ClipDown(state.Clip);
        var plain = material == null && ReferenceEquals(texture, white);
        var font = graphic is Text text && text.ResolvedFont is { HasFace: true } f && ReferenceEquals(f.Atlas, texture) ? f : null;

        var batch = _into.Count > _first && ReferenceEquals(_into[^1], _open) && _open!.Material == material && _open.Clip == clip
            ? _open
            : null;
        Vector2? texel = null;
        if (batch != null)
        {
            if (plain)
            {
                if (!ReferenceEquals(batch.Texture, white))
                {
                    if (_openFont != null)
                        texel = _openFont.WhiteTexelUV;
                    else
                        batch = null;
                }
            }
            else if (!ReferenceEquals(batch.Texture, texture))
                batch = null;
        }
        if (batch == null)
        {
            batch = Rent();
            batch.Texture = texture;
            batch.Material = material;
            batch.Clip = clip;
            _openFont = font;
            // Plain quads start on the atlas of the text that follows them, else on the default font's.
            if (plain && (nextFont ?? Font.DefaultIfSet) is { HasFace: true } standard)
            {
                batch.Texture = standard.Atlas;
                _openFont = standard;
                texel = standard.WhiteTexelUV;
            }
            _into.Add(batch);
            _open = batch;
        }

        var m = LocalToWorld(graphic.Transform);
        var tint = graphic.TintColor;
        tint.a *= state.Alpha;
        // A white tint gives every colour back unchanged: each byte goes to a float and back exactly.
        var tinted = tint != Color.white;
        var start = batch.Vertices.Count;
        var source = CollectionsMarshal.AsSpan(mesh.VertexList);
        CollectionsMarshal.SetCount(batch.Vertices, start + source.Length);
        var target = CollectionsMarshal.AsSpan(batch.Vertices)[start..];
        float height = _screenHeight, scale = _scale;
        var centre = _centre;
        source.CopyTo(target);
        for (var i = 0; i < target.Length; i++)
        {
            ref var t = ref target[i];
            var world = Vector3.Transform(t.Position, m);
            t.Position = new Vector3(world.X, height - world.Y, world.Z);
            t.CanvasPosition = (world - centre) / scale;
        }
        // The whole vertex goes over in one block copy; the place is redone, then the tint and the white texel
        // of a font's atlas, each only when it applies.
        if (tinted)
        {
            for (var i = 0; i < target.Length; i++)
                target[i].Color = (target[i].Color.ToColor() * tint).ToColor32();
        }
        if (texel is { } uv)
        {
            for (var i = 0; i < target.Length; i++)
                target[i].UV0 = uv;
        }
        var indices = CollectionsMarshal.AsSpan(mesh.IndexList);
        var firstIndex = batch.Indices.Count;
        CollectionsMarshal.SetCount(batch.Indices, firstIndex + indices.Length);
        var into = CollectionsMarshal.AsSpan(batch.Indices)[firstIndex..];
        for (var i = 0; i < indices.Length; i++)
            into[i] = start + indices[i];
    }

    // Siblings follow each other in drawing order: their parent's matrix is worked out once for the run of
    // them (the same product as the transform's own, so the same bits).
    private Matrix4x4 LocalToWorld(Transform transform)
    {
        var parent = transform.Parent;
        if (parent == null)
            return transform.LocalMatrix;
        if (!ReferenceEquals(parent, _parent))
        {
            _parent = parent;
            _parentToWorld = parent.LocalToWorld;
        }
        return transform.LocalMatrix * _parentToWorld;
    }

    /// <summary>Appends a batch that draws a mesh or particle system; the item of the batch's last collection
    /// is kept when it is the same, so a still screen makes none each frame.</summary>
    public void AppendMeshItem(Component source, Matrix4x4 view, Matrix4x4 projection, int sortingOrder, Rect? clip)
    {
        var last = _rented < _pool.Count ? _pool[_rented].MeshItem : null;
        var batch = Rent();
        batch.MeshItem = last != null && ReferenceEquals(last.Source, source) && last.View == view && last.Projection == projection && last.SortingOrder == sortingOrder
            ? last
            : new CanvasMeshItem { Source = source, View = view, Projection = projection, SortingOrder = sortingOrder };
        batch.Texture = null;
        batch.Material = null;
        batch.Clip = ClipDown(clip);
        _into.Add(batch);
    }

    private CanvasBatch Rent()
    {
        if (_rented == _pool.Count)
            _pool.Add(new CanvasBatch());
        var batch = _pool[_rented++];
        batch.MeshItem = null;
        batch.Vertices.Clear();
        batch.Indices.Clear();
        return batch;
    }
}
