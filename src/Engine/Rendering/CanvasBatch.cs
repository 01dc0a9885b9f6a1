namespace Engine;

/// <summary>
/// Triangles that share a texture and material, in screen pixels (origin top-left, y down), optionally
/// clipped to a screen rectangle. Canvases fill these; the window host draws them in order. A batch that
/// carries a <see cref="MeshItem"/> draws that 3D item instead of triangles, clipped the same way.
/// </summary>
public sealed class CanvasBatch
{
    public CanvasMeshItem? MeshItem;
    public Texture2D? Texture;
    public Material? Material;
    public readonly List<UIVertex> Vertices = new();
    public readonly List<int> Indices = new();
    public Rect? Clip;

    /// <summary>Appends a quad given corners in order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(UIVertex bl, UIVertex tl, UIVertex tr, UIVertex br)
    {
        var start = Vertices.Count;
        Vertices.Add(bl);
        Vertices.Add(tl);
        Vertices.Add(tr);
        Vertices.Add(br);
        Indices.Add(start);
        Indices.Add(start + 1);
        Indices.Add(start + 2);
        Indices.Add(start + 2);
        Indices.Add(start + 3);
        Indices.Add(start);
    }
}

/// <summary>Something that draws on top of the 3D scene: a canvas. Sorted by Order, lower first.</summary>
public interface ICanvasSource
{
    int Order { get; }

    bool IsVisible { get; }

    void CollectBatches(List<CanvasBatch> into, int screenWidth, int screenHeight);
}

/// <summary>The canvases of the running program, in the order the window host draws them.</summary>
public static class CanvasSources
{
    private static readonly List<ICanvasSource> s_sources = new();

    public static void Add(ICanvasSource source)
    {
        if (!s_sources.Contains(source))
            s_sources.Add(source);
    }

    public static void Remove(ICanvasSource source) => s_sources.Remove(source);

    public static IReadOnlyList<ICanvasSource> All
    {
        get
        {
            var list = new List<ICanvasSource>();
            CopyInOrder(list);
            return list;
        }
    }

    /// <summary>The sources in drawing order into a list of the caller's (emptied first), for the renderer's every frame.</summary>
    public static void CopyInOrder(List<ICanvasSource> into)
    {
        into.Clear();
        into.AddRange(s_sources);
        // Equal orders keep the order the sources were added in.
        StableSort.ByKey(into, static s => s.Order);
    }
}
