using System.Numerics;
using Engine;

namespace PackBuilder;

/// <summary>
/// A circular saw blade lying in the x-z plane (it spins about its own y): a thin toothed disc with a bolt hole,
/// its faces mapped flat onto the saw texture.
/// </summary>
public static class SawBladeMesh
{
    public const float RootRadius = 0.9f;
    public const float HoleRadius = 0.12f;

    /// <summary>Radius of the toothed outline at an angle, for a blade of radius 1: each tooth rises slowly and drops sharply.</summary>
    public static float OutlineRadius(float angle, int teeth, float radius)
    {
        var t = angle / (2 * MathF.PI) * teeth;
        var f = t - MathF.Floor(t);
        var rise = f < 0.8f ? f / 0.8f : (1 - f) / 0.2f;
        return radius * (RootRadius + (1 - RootRadius) * rise);
    }

    public static Mesh Create(string name, float radius, float thickness, int teeth)
    {
        teeth = Math.Max(3, teeth);
        var steps = teeth * 5;
        var outer = new List<Vector3>();
        var inner = new List<Vector3>();
        for (var i = 0; i < steps; i++)
        {
            var a = i / (float)steps * 2 * MathF.PI;
            // The tooth tip falls exactly on a step, so each tooth keeps its point.
            var r = OutlineRadius(a + 1e-4f, teeth, radius);
            outer.Add(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
            inner.Add(new Vector3(MathF.Cos(a) * HoleRadius * radius, 0, MathF.Sin(a) * HoleRadius * radius));
        }
        var b = new Builder(radius);
        var half = Vector3.UnitY * thickness / 2;
        for (var i = 0; i < steps; i++)
        {
            var j = (i + 1) % steps;
            foreach (var face in new[] { 1f, -1f })
            {
                var up = half * face;
                var n = Vector3.UnitY * face;
                b.Quad(inner[i] + up, outer[i] + up, outer[j] + up, inner[j] + up, n);
            }
            var side = Vector3.Normalize(Vector3.Cross(outer[j] - outer[i], Vector3.UnitY));
            b.Quad(outer[i] + half, outer[i] - half, outer[j] - half, outer[j] + half, side);
            var hole = -Vector3.Normalize(inner[i] + inner[j]);
            b.Quad(inner[i] + half, inner[j] + half, inner[j] - half, inner[i] - half, hole);
        }
        return b.Build(name);
    }

    private sealed class Builder
    {
        private readonly float _radius;
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public Builder(float radius) => _radius = radius;

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            var i = _v.Count;
            foreach (var p in new[] { a, b, c, d })
            {
                _v.Add(p);
                _n.Add(normal);
                _uv.Add(new Vector2(0.5f + p.X / (2 * _radius), 0.5f + p.Z / (2 * _radius)));
            }
            // Wound so the cross of the first two edges points along the normal.
            var outward = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0;
            _t.AddRange(outward ? new[] { i, i + 1, i + 2, i, i + 2, i + 3 } : new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetData(_v.ToArray(), _n.ToArray(), _uv.ToArray(), new[] { _t.ToArray() });
            return mesh;
        }
    }
}
