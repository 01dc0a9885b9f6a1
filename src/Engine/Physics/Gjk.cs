using System.Numerics;

namespace Engine;

/// <summary>
/// Overlap of two convex shapes by the Gilbert-Johnson-Keerthi walk over their support functions. One shape is
/// grown by a small margin, so shapes that just touch count as overlapping despite rounding.
/// </summary>
internal static class Gjk
{
    private const int MaxIterations = 64;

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

        var dir = b.Centre - a.Centre;
        if (dir.LengthSquared() < 1e-12f)
            dir = Vector3.UnitX;
        Span<Vector3> s = stackalloc Vector3[4];
        s[0] = Support(dir);
        var count = 1;
        dir = -s[0];
        for (var i = 0; i < MaxIterations; i++)
        {
            if (dir.LengthSquared() < 1e-20f)
                return true;
            var p = Support(dir);
            if (Vector3.Dot(p, dir) < 0)
                return false;
            s[count++] = p;
            if (Evolve(s, ref count, ref dir))
                return true;
        }
        // No verdict after many turns means the origin sits on the difference's surface: they touch.
        return true;
    }

    // The simplex holds its newest point last. Returns true once it encloses the origin.
    private static bool Evolve(Span<Vector3> s, ref int count, ref Vector3 dir)
    {
        switch (count)
        {
            case 2:
                return Line(s, ref count, ref dir);
            case 3:
                return Triangle(s, ref count, ref dir);
            default:
                return Tetrahedron(s, ref count, ref dir);
        }
    }

    private static bool Line(Span<Vector3> s, ref int count, ref Vector3 dir)
    {
        var a = s[1];
        var b = s[0];
        var ab = b - a;
        var ao = -a;
        if (Vector3.Dot(ab, ao) > 0)
        {
            dir = Vector3.Cross(Vector3.Cross(ab, ao), ab);
            // The origin on the segment itself.
            if (dir.LengthSquared() < 1e-20f)
                return true;
        }
        else
        {
            s[0] = a;
            count = 1;
            dir = ao;
        }
        return false;
    }

    private static bool Triangle(Span<Vector3> s, ref int count, ref Vector3 dir)
    {
        var a = s[2];
        var b = s[1];
        var c = s[0];
        var ab = b - a;
        var ac = c - a;
        var ao = -a;
        var abc = Vector3.Cross(ab, ac);
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0)
        {
            if (Vector3.Dot(ac, ao) > 0)
            {
                s[0] = c;
                s[1] = a;
                count = 2;
                dir = Vector3.Cross(Vector3.Cross(ac, ao), ac);
                return dir.LengthSquared() < 1e-20f;
            }
            s[0] = b;
            s[1] = a;
            count = 2;
            return Line(s, ref count, ref dir);
        }
        if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0)
        {
            s[0] = b;
            s[1] = a;
            count = 2;
            return Line(s, ref count, ref dir);
        }
        var side = Vector3.Dot(abc, ao);
        if (MathF.Abs(side) < 1e-12f * (1 + abc.LengthSquared()))
            return true;
        if (side > 0)
        {
            dir = abc;
        }
        else
        {
            s[0] = b;
            s[1] = c;
            dir = -abc;
        }
        return false;
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int count, ref Vector3 dir)
    {
        var a = s[3];
        var b = s[2];
        var c = s[1];
        var d = s[0];
        var ab = b - a;
        var ac = c - a;
        var ad = d - a;
        var ao = -a;
        var abc = Vector3.Cross(ab, ac);
        var acd = Vector3.Cross(ac, ad);
        var adb = Vector3.Cross(ad, ab);
        if (Vector3.Dot(abc, ao) > 0)
        {
            s[0] = c;
            s[1] = b;
            s[2] = a;
            count = 3;
            return Triangle(s, ref count, ref dir);
        }
        if (Vector3.Dot(acd, ao) > 0)
        {
            s[0] = d;
            s[1] = c;
            s[2] = a;
            count = 3;
            return Triangle(s, ref count, ref dir);
        }
        if (Vector3.Dot(adb, ao) > 0)
        {
            s[0] = b;
            s[1] = d;
            s[2] = a;
            count = 3;
            return Triangle(s, ref count, ref dir);
        }
        return true;
    }
}
