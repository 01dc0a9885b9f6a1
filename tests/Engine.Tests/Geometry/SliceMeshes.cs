using System.Numerics;

namespace Engine.Tests.Geometry;

/// <summary>Closed test meshes, wound so the cross of a face's first two edges points out.</summary>
internal static class SliceMeshes
{
    // Texture coordinates and colours follow the position linearly, so an interpolated vertex can be checked.
    public static Vector2 UvOf(Vector3 p) => new(p.X + 0.5f * p.Y, p.Y - p.Z);

    public static Color ColorOf(Vector3 p) => new(0.5f + 0.1f * p.X, 0.5f + 0.1f * p.Y, 0.5f + 0.1f * p.Z, 1f);

    /// <summary>A cube of side 2 about the origin with its own vertices per face, in two sub-meshes.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var top = new List<int>();
        var rest = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var b = vertices.Count;
            foreach (var (su, sv) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                vertices.Add(n + u * su + v * sv);
                normals.Add(n);
            }
            // u x v = n, so counter-clockwise in (u, v) winds outward.
            var list = n == Vector3.UnitY ? top : rest;
            list.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return Build("Cube", vertices, normals, new[] { rest.ToArray(), top.ToArray() });
    }

    public static Mesh Octahedron()
    {
        var v = new List<Vector3> { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var tris = new List<int>();
        foreach (var x in new[] { 0, 1 })
        foreach (var y in new[] { 2, 3 })
        foreach (var z in new[] { 4, 5 })
        {
            var a = v[x];
            if (Vector3.Dot(Vector3.Cross(v[y] - a, v[z] - a), a + v[y] + v[z]) > 0)
                tris.AddRange(new[] { x, y, z });
            else
                tris.AddRange(new[] { x, z, y });
        }
        return Build("Octahedron", v, v.Select(Vector3.Normalize).ToList(), new[] { tris.ToArray() });
    }

    public static Mesh NoisySphere(uint seed)
    {
        var m = Engine.NoisySphere.Create(2, seed, 0.25f, new Vector3(1.2f, 0.9f, 1f));
        return Build("Noisy", m.Vertices.ToList(), m.Normals.ToList(), new[] { m.GetTriangles(0) });
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, int[][] subMeshes)
    {
        var mesh = new Mesh(name);
        mesh.SetData(vertices.ToArray(), normals.ToArray(), vertices.Select(UvOf).ToArray(), subMeshes, vertices.Select(ColorOf).ToArray());
        return mesh;
    }

    public static Mesh ByName(string name, uint seed) => name switch
    {
        "cube" => Cube(),
        "octahedron" => Octahedron(),
        _ => NoisySphere(seed),
    };

    /// <summary>Signed volume: positive for an outward-wound closed surface.</summary>
    public static double Volume(Mesh mesh)
    {
        var v = mesh.Vertices;
        double sum = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var k = 0; k < t.Length; k += 3)
                sum += Vector3.Dot(v[t[k]], Vector3.Cross(v[t[k + 1]], v[t[k + 2]]));
        }
        return sum / 6.0;
    }

    /// <summary>
    /// Whether the surface is closed and consistently wound once vertices at the same place are taken as one:
    /// each edge is run once each way. Returns the first fault, or none.
    /// </summary>
    public static string? ClosedFault(Mesh mesh)
    {
        var weld = new Dictionary<Vector3, int>();
        int W(Vector3 p) => weld.TryGetValue(p, out var id) ? id : weld[p] = weld.Count;
        var directed = new Dictionary<(int, int), int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var k = 0; k < t.Length; k += 3)
            {
                for (var e = 0; e < 3; e++)
                {
                    var a = W(mesh.Vertices[t[k + e]]);
                    var b = W(mesh.Vertices[t[k + (e + 1) % 3]]);
                    if (a == b)
                        return $"degenerate triangle in sub-mesh {s}";
                    directed[(a, b)] = directed.GetValueOrDefault((a, b)) + 1;
                }
            }
        }
        foreach (var ((a, b), count) in directed)
        {
            if (count != 1)
                return $"edge {a}-{b} run {count} times one way";
            if (!directed.ContainsKey((b, a)))
                return $"edge {a}-{b} open";
        }
        return null;
    }
}
