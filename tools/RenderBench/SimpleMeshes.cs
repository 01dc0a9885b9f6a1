using System.Numerics;
using Engine;

namespace RenderBench;

/// <summary>
/// Small generated meshes for the table scene: front faces wind clockwise seen from outside (the cross
/// product of the first two edges points outwards), normals point outwards.
/// </summary>
public static class SimpleMeshes
{
    /// <summary>A lumpy sphere of radius about 1: a latitude-longitude sphere pushed in and out by smooth noise.</summary>
    public static Mesh Stone(int seed, int rings = 16, int segments = 24)
    {
        var bumps = Bumps(seed);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(d * Radius(d, bumps));
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                AddOutward(vertices, triangles, a, b, a + 1, Vector3.Zero);
                AddOutward(vertices, triangles, a + 1, b, b + 1, Vector3.Zero);
            }
        }
        var mesh = new Mesh("Stone" + seed) { Vertices = vertices.ToArray(), UV = uv.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The near half of a stone with its cut face: sub-mesh 0 the rind (z &gt;= 0 half, turned away from a
    /// viewer at -z), sub-mesh 1 a flat cap on z = 0 facing -z, its vertices after the rind's.
    /// </summary>
    public static Mesh HalfStone(int seed, int rings = 16, int segments = 24)
    {
        var bumps = Bumps(seed);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var rind = new List<int>();
        // Rind: a dome over the +z half, parametrised by the angle from +z.
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI / 2 * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta));
                vertices.Add(d * Radius(d, bumps));
                normals.Add(d);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                AddOutward(vertices, rind, a, b, a + 1, Vector3.Zero);
                AddOutward(vertices, rind, a + 1, b, b + 1, Vector3.Zero);
            }
        }
        // Cap: a fan over the rim ring, facing -z.
        var cap = new List<int>();
        var rimStart = rings * (segments + 1);
        var centre = vertices.Count;
        vertices.Add(Vector3.Zero);
        normals.Add(-Vector3.UnitZ);
        uv.Add(new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var p = vertices[rimStart + s];
            vertices.Add(p with { Z = 0 });
            normals.Add(-Vector3.UnitZ);
            uv.Add(new Vector2(p.X * 0.5f + 0.5f, p.Y * 0.5f + 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            var a = centre + 1 + s;
            var t = new[] { centre, a, a + 1 };
            var n = Vector3.Cross(vertices[t[1]] - vertices[t[0]], vertices[t[2]] - vertices[t[0]]);
            if (n.Z > 0)
                (t[1], t[2]) = (t[2], t[1]);
            cap.AddRange(t);
        }
        var mesh = new Mesh("HalfStone" + seed);
        mesh.SetData(vertices.ToArray(), normals.ToArray(), uv.ToArray(), new[] { rind.ToArray(), cap.ToArray() });
        return mesh;
    }

    /// <summary>A thin disc (the saw blade) of radius 1 in the xy plane, both faces and the rim.</summary>
    public static Mesh Disc(int segments = 40, float thickness = 0.04f)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var z in new[] { -thickness / 2, thickness / 2 })
        {
            var centre = vertices.Count;
            vertices.Add(new Vector3(0, 0, z));
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                // Teeth: every other rim point stands out a little.
                var r = s % 2 == 0 ? 1f : 0.92f;
                vertices.Add(new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z));
            }
            for (var s = 0; s < segments; s++)
                AddOutward(vertices, triangles, centre, centre + 1 + s, centre + 2 + s, new Vector3(0, 0, -z * 2));
        }
        var mesh = new Mesh("Disc") { Vertices = vertices.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A square of side 2 in the xy plane facing -z, wound clockwise (front) or not (back) as seen from -z.</summary>
    public static Mesh Quad(bool clockwise, Vector3 normal)
    {
        var vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        var triangles = clockwise ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
        var mesh = new Mesh("Quad") { Vertices = vertices, Normals = Enumerable.Repeat(normal, 4).ToArray(), UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) } };
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }

    /// <summary>A rock texture: grey-brown speckles, the same for the same seed.</summary>
    public static Texture2D RockTexture(int seed, int size = 64)
    {
        var random = new Random(seed);
        var t = new Texture2D(size, size, "Rock" + seed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var v = 0.75f + (float)random.NextDouble() * 0.25f;
                t.SetPixel32(x, y, new Color32((byte)(150 * v), (byte)(135 * v), (byte)(115 * v), 255));
            }
        }
        t.Apply();
        return t;
    }

    private static (Vector3 Direction, float Height)[] Bumps(int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, 8).Select(_ =>
        {
            var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            return (Vector3.Normalize(d + new Vector3(1e-3f)), ((float)random.NextDouble() - 0.5f) * 0.25f);
        }).ToArray();
    }

    private static float Radius(Vector3 direction, (Vector3 Direction, float Height)[] bumps)
    {
        var r = 1f;
        foreach (var (d, h) in bumps)
            r += h * MathF.Pow(MathF.Max(0f, Vector3.Dot(direction, d)), 3);
        return r;
    }

    private static void AddOutward(List<Vector3> v, List<int> into, int a, int b, int c, Vector3 inside)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.LengthSquared() < 1e-12f)
            return;
        var centroid = (v[a] + v[b] + v[c]) / 3f;
        if (Vector3.Dot(n, centroid - inside) < 0)
            (b, c) = (c, b);
        into.Add(a);
        into.Add(b);
        into.Add(c);
    }
}
