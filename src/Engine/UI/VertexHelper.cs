using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The mesh a graphic builds before it is drawn: vertices in the graphic's local space (canvas units,
/// origin at the pivot, y up) and triangles as index triples. Mesh effects rewrite it in place.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int currentVertCount => _vertices.Count;

    public int currentIndexCount => _indices.Count;

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    internal List<UIVertex> VertexList => _vertices;

    internal List<int> IndexList => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(UIVertex.Simple(position, uv0, color));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices as one quad: triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3)
    {
        var start = _vertices.Count;
        _vertices.Add(v0);
        _vertices.Add(v1);
        _vertices.Add(v2);
        _vertices.Add(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = _vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => _vertices[index] = vertex;

    /// <summary>Copies the vertices in order (each quad's four corners as they were added).</summary>
    public void GetUIVertices(List<UIVertex> into)
    {
        into.Clear();
        into.AddRange(_vertices);
    }

    /// <summary>Copies the mesh as a triangle list: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> into)
    {
        into.Clear();
        foreach (var i in _indices)
            into.Add(_vertices[i]);
    }

    /// <summary>Replaces the mesh with a triangle list.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        var start = _vertices.Count;
        _vertices.AddRange(stream);
        for (var i = 0; i + 2 < stream.Count; i += 3)
            AddTriangle(start + i, start + i + 1, start + i + 2);
    }

    /// <summary>Replaces the mesh with quads: every four vertices make one quad.</summary>
    public void AddUIVertexQuadStream(List<UIVertex> quads)
    {
        for (var i = 0; i + 3 < quads.Count; i += 4)
            AddUIVertexQuad(quads[i], quads[i + 1], quads[i + 2], quads[i + 3]);
    }
}
