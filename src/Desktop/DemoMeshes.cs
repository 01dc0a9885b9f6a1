using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>Meshes the demo scene builds in code.</summary>
public static class DemoMeshes
{
    /// <summary>A cube of edge 1 around the origin: 24 vertices (flat faces), front faces wound clockwise.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var start = vertices.Count;
            var corners = new[] { -u - v, -u + v, u + v, u - v };
            // Clockwise seen from outside means the cross product of the first two edges points outwards.
            if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), n) < 0)
                Array.Reverse(corners);
            var uvs = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
            for (var i = 0; i < 4; i++)
            {
                vertices.Add((n + corners[i]) * 0.5f);
                normals.Add(n);
                uv.Add(uvs[i]);
            }
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var mesh = new Mesh("Cube") { Vertices = vertices.ToArray(), Normals = normals.ToArray(), UV = uv.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }
}
