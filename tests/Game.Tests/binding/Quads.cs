using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.Binding;

/// <summary>Small glyph meshes as a text delivers them: per glyph top-left, top-right, bottom-right, bottom-left.</summary>
public static class Quads
{
    public static readonly Color32 Grey = new(100, 100, 100, 255);

    /// <summary>A glyph from (x0, bottom) to (x1, top) with an upright uv rectangle, triangles (0, 1, 2), (2, 3, 0).</summary>
    public static void AddGlyph(VertexHelper mesh, float x0, float x1, float bottom, float top, float u0 = 0.1f, float u1 = 0.2f, float v0 = 0.3f, float v1 = 0.5f)
    {
        var tl = V(x0, top, u0, v1);
        var tr = V(x1, top, u1, v1);
        var br = V(x1, bottom, u1, v0);
        var bl = V(x0, bottom, u0, v0);
        mesh.AddUIVertexQuad(tl, tr, br, bl);
    }

    public static UIVertex V(float x, float y, float u, float v)
    {
        var vertex = UIVertex.Simple(new Vector3(x, y, 0), new Vector2(u, v), Grey);
        vertex.UV1 = new Vector2(7, 8);
        vertex.UV2 = new Vector2(9, 9);
        vertex.UV3 = new Vector2(9, 9);
        return vertex;
    }

    public static VertexHelper Glyphs(int n)
    {
        var mesh = new VertexHelper();
        for (var i = 0; i < n; i++)
            AddGlyph(mesh, i * 12, i * 12 + 10, 0, 10);
        return mesh;
    }
}
