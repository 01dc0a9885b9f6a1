using System.Numerics;

namespace Engine;

/// <summary>
/// Overlap of two convex shapes by the Gilbert-Johnson-Keerthi distance walk over their support functions: the
/// simplex is reduced to the feature nearest the origin each turn, so the walk always gets closer and cannot
/// circle. One shape is grown by a small margin, so shapes that just touch count as overlapping despite rounding.
/// </summary>
internal static class Gjk
{
    private const int MaxIterations = 64;

    // Faces of a tetrahedron s0..s3 as (three corners, the corner opposite).
    private static readonly (int P, int Q, int R, int Opposite)[] s_faces = { (0, 1, 2, 3), (0, 2, 3, 1), (0, 3, 1, 2), (1, 3, 2, 0) };

    public static bool Overlap(in ConvexShape a, in ConvexShape b)
    {
        var distance = Vector3.Distance(a.Centre, b.Centre);
        var margin = 1e-5f * (a.Radius + b.Radius) + 1e-6f;
        if (distance > a.Radius + b.Radius + margin)
            return false;

        var shapeA = a;
        var shapeB = b;
        Vector3 Support(Vector3 d)
        {
            var len = d.Length();
            return shapeA.Support(d) - shapeB.Support(-d) + (len > 0 ? d * (margin / len) : Vector3.Zero);
        }

        // Nearer the origin than this is on it: the grown shapes overlap. Where the walk ends short of the
        // origin, a distance within the margin still counts as touching.
        var onOrigin = 0.01f * margin * margin;
        var touching = margin * margin;
        var start = b.Centre - a.Centre;
        Span<Vector3> s = stackalloc Vector3[4];
        s[0] = Support(start.LengthSquared() < 1e-12f ? Vector3.UnitX : start);
        var count = 1;
        var v = s[0];
        for (var i = 0; i < MaxIterations; i++)
        {
            var vv = v.LengthSquared();
            if (vv <= onOrigin)
                return true;
            var w = Support(-v);
            var vw = Vector3.Dot(v, w);
            // A plane through the origin with the whole difference on one side: apart.
            if (vw > 0)
                return false;
            // The nearest point cannot get nearer: it is the distance; within the margin they touch.
            if (vv - vw <= 1e-6f * vv)
                return vv <= touching;
            s[count++] = w;
            v = Closest(s, ref count, margin);
            if (count == 4)
                return true;
            // Rounding stopped the walk: as near as it gets.
            if (v.LengthSquared() >= vv)
                return vv <= touching;
        }
        return v.LengthSquared() <= touching;
    }

    // The simplex's point nearest the origin; the simplex keeps only the corners of the feature it lies on.
    // Four corners left mean the origin is inside.
    private static Vector3 Closest(Span<Vector3> s, ref int count, float margin)
    {
        switch (count)
        {
            case 1:
                return s[0];
            case 2:
                return OnSegment(s[0], s[1], s, out count);
            case 3:
                return OnTriangle(s[0], s[1], s[2], s, out count);
            default:
                return OnTetrahedron(s, ref count, margin);
        }
    }

    private static Vector3 OnSegment(Vector3 a, Vector3 b, Span<Vector3> feature, out int count)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length > 0 ? -Vector3.Dot(a, ab) / length : 0;
        if (t <= 0)
        {
            feature[0] = a;
            count = 1;
            return a;
        }
        if (t >= 1)
        {
            feature[0] = b;
            count = 1;
            return b;
        }
        feature[0] = a;
        feature[1] = b;
        count = 2;
        return a + t * ab;
    }

    // By the corner, edge and face regions of the triangle.
    private static Vector3 OnTriangle(Vector3 a, Vector3 b, Vector3 c, Span<Vector3> feature, out int count)
    {
        var ab = b - a;
        var ac = c - a;
        var d1 = -Vector3.Dot(ab, a);
        var d2 = -Vector3.Dot(ac, a);
        if (d1 <= 0 && d2 <= 0)
            return Corner(a, feature, out count);
        var d3 = -Vector3.Dot(ab, b);
        var d4 = -Vector3.Dot(ac, b);
        if (d3 >= 0 && d4 <= d3)
            return Corner(b, feature, out count);
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
            return Edge(a, b, d1 / (d1 - d3), feature, out count);
        var d5 = -Vector3.Dot(ab, c);
        var d6 = -Vector3.Dot(ac, c);
        if (d6 >= 0 && d5 <= d6)
            return Corner(c, feature, out count);
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
            return Edge(a, c, d2 / (d2 - d6), feature, out count);
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
            return Edge(b, c, (d4 - d3) / ((d4 - d3) + (d5 - d6)), feature, out count);
        var sum = va + vb + vc;
        if (!(sum > 0))
        {
            // A triangle with no area: its longest edge holds the answer.
            var (p, q) = (b - a).LengthSquared() >= (c - a).LengthSquared()
                ? ((b - a).LengthSquared() >= (c - b).LengthSquared() ? (a, b) : (b, c))
                : ((c - a).LengthSquared() >= (c - b).LengthSquared() ? (a, c) : (b, c));
            return OnSegment(p, q, feature, out count);
        }
        feature[0] = a;
        feature[1] = b;
        feature[2] = c;
        count = 3;
        return a + ab * (vb / sum) + ac * (vc / sum);
    }

    private static Vector3 Corner(Vector3 p, Span<Vector3> feature, out int count)
    {
        feature[0] = p;
        count = 1;
        return p;
    }

    private static Vector3 Edge(Vector3 p, Vector3 q, float t, Span<Vector3> feature, out int count)
    {
        feature[0] = p;
        feature[1] = q;
        count = 2;
        return p + t * (q - p);
    }

    // The nearest point over the faces the origin lies outside of; none of them means it is inside. Within the
    // margin of a face's plane counts as inside it: on a sliver face the nearest point is too rough to go on from.
    private static Vector3 OnTetrahedron(Span<Vector3> s, ref int count, float margin)
    {
        Span<Vector3> face = stackalloc Vector3[3];
        Span<Vector3> best = stackalloc Vector3[3];
        var bestCount = 0;
        var bestPoint = Vector3.Zero;
        var bestDistance = float.MaxValue;
        foreach (var (pi, qi, ri, oi) in s_faces)
        {
            var p = s[pi];
            var q = s[qi];
            var r = s[ri];
            var normal = Vector3.Cross(q - p, r - p);
            var originSide = -Vector3.Dot(p, normal);
            var oppositeSide = Vector3.Dot(s[oi] - p, normal);
            // A flat tetrahedron says nothing about inside: each of its faces is looked at.
            var flat = MathF.Abs(oppositeSide) <= 1e-6f * normal.Length() * (s[oi] - p).Length();
            if (!flat && (originSide * oppositeSide >= 0 || MathF.Abs(originSide) <= margin * normal.Length()))
                continue;
            var point = OnTriangle(p, q, r, face, out var k);
            var d = point.LengthSquared();
            if (d >= bestDistance)
                continue;
            bestDistance = d;
            bestPoint = point;
            face[..k].CopyTo(best);
            bestCount = k;
        }
        if (bestCount == 0)
            return Vector3.Zero;
        best[..bestCount].CopyTo(s);
        count = bestCount;
        return bestPoint;
    }
}
