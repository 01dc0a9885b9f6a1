using System.Numerics;

namespace Engine;

/// <summary>
/// Seeded lumpy spheres: a subdivided icosahedron pushed out along each direction by a sum of smooth bumps, so
/// the result stays star-shaped about its centre. The same seed gives the same mesh, bit for bit.
/// </summary>
public static class NoisySphere
{
    /// <param name="subdivisions">Each step splits every triangle in four: 20 x 4^n triangles.</param>
    /// <param name="roughness">How far the bumps push in or out, as a share of the radius.</param>
    /// <param name="stretch">Radii along x, y and z before the bumps.</param>
    public static Mesh Create(int subdivisions, uint seed, float roughness, Vector3 stretch, string name = "NoisySphere")
    {
        var (dirs, tris) = IcoSphere(Math.Clamp(subdivisions, 0, 6));
        var rng = new SplitMix(seed);
        var bumps = new (Vector3 Dir, float Amp, float Sharp)[24];
        for (var i = 0; i < bumps.Length; i++)
        {
            var d = RandomDirection(ref rng);
            // Broad bumps shape the stone, narrow ones chip its surface.
            var broad = i < 8;
            var amp = (rng.NextFloat() * 2 - 1) * roughness * (broad ? 1f : 0.35f);
            var sharp = broad ? 2f + rng.NextFloat() * 3f : 12f + rng.NextFloat() * 24f;
            bumps[i] = (d, amp, sharp);
        }

        var vertices = new List<Vector3>(dirs.Count);
        var uv = new List<Vector2>(dirs.Count);
        foreach (var d in dirs)
        {
            var r = 1f;
            foreach (var (bd, amp, sharp) in bumps)
                r += amp * MathF.Exp((Vector3.Dot(d, bd) - 1f) * sharp);
            r = MathF.Max(r, 0.3f);
            vertices.Add(d * stretch * r);
            uv.Add(new Vector2(0.5f + MathF.Atan2(d.Z, d.X) / (2 * MathF.PI), MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI));
        }
        // Normals before the seam is split, so both copies of a seam vertex shade alike.
        var normals = SmoothNormals(vertices, tris);
        FixSeam(vertices, normals, uv, tris);
        CentreOnBounds(vertices);

        var mesh = new Mesh(name);
        mesh.SetData(vertices.ToArray(), normals.ToArray(), uv.ToArray(), new[] { tris.ToArray() });
        return mesh;
    }

    // Triangles that wrap round the texture's seam get their own copies of the vertices on the far side.
    private static List<Vector3> SmoothNormals(List<Vector3> vertices, List<int> tris)
    {
        var n = new Vector3[vertices.Count];
        for (var k = 0; k < tris.Count; k += 3)
        {
            var a = vertices[tris[k]];
            var face = Vector3.Cross(vertices[tris[k + 1]] - a, vertices[tris[k + 2]] - a);
            n[tris[k]] += face;
            n[tris[k + 1]] += face;
            n[tris[k + 2]] += face;
        }
        return n.Select(v => v == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(v)).ToList();
    }

    private static void FixSeam(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> tris)
    {
        var copies = new Dictionary<int, int>();
        for (var k = 0; k < tris.Count; k += 3)
        {
            float u0 = uv[tris[k]].X, u1 = uv[tris[k + 1]].X, u2 = uv[tris[k + 2]].X;
            if (MathF.Max(u0, MathF.Max(u1, u2)) - MathF.Min(u0, MathF.Min(u1, u2)) <= 0.5f)
                continue;
            for (var e = 0; e < 3; e++)
            {
                var i = tris[k + e];
                if (uv[i].X >= 0.5f)
                    continue;
                if (!copies.TryGetValue(i, out var c))
                {
                    c = vertices.Count;
                    vertices.Add(vertices[i]);
                    normals.Add(normals[i]);
                    uv.Add(uv[i] + Vector2.UnitX);
                    copies[i] = c;
                }
                tris[k + e] = c;
            }
        }
    }

    private static void CentreOnBounds(List<Vector3> vertices)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var centre = (min + max) * 0.5f;
        for (var i = 0; i < vertices.Count; i++)
            vertices[i] -= centre;
    }

    private static Vector3 RandomDirection(ref SplitMix rng)
    {
        var z = rng.NextFloat() * 2 - 1;
        var a = rng.NextFloat() * 2 * MathF.PI;
        var s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>Unit directions and outward-wound triangles (the face normal is the cross of its first two edges).</summary>
    public static (List<Vector3> Directions, List<int> Triangles) IcoSphere(int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var dirs = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < dirs.Count; i++)
            dirs[i] = Vector3.Normalize(dirs[i]);
        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // The table above winds clockwise seen from outside; turn it so the cross of the edges points out.
        for (var k = 0; k < tris.Count; k += 3)
        {
            var a = dirs[tris[k]];
            if (Vector3.Dot(Vector3.Cross(dirs[tris[k + 1]] - a, dirs[tris[k + 2]] - a), a) < 0)
                (tris[k + 1], tris[k + 2]) = (tris[k + 2], tris[k + 1]);
        }
        for (var s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<long, int>();
            var next = new List<int>(tris.Count * 4);
            int Mid(int a, int b)
            {
                var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (!mid.TryGetValue(key, out var m))
                {
                    m = dirs.Count;
                    dirs.Add(Vector3.Normalize(dirs[a] + dirs[b]));
                    mid[key] = m;
                }
                return m;
            }
            for (var k = 0; k < tris.Count; k += 3)
            {
                int a = tris[k], b = tris[k + 1], c = tris[k + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
            }
            tris = next;
        }
        return (dirs, tris);
    }

    /// <summary>A small fixed generator, so meshes do not depend on the runtime's random numbers.</summary>
    private struct SplitMix
    {
        private ulong _state;

        public SplitMix(uint seed) => _state = 0x9E3779B97F4A7C15UL ^ seed;

        public ulong Next()
        {
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public float NextFloat() => (Next() >> 40) / (float)(1UL << 24);
    }
}
