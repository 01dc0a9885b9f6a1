using System.Numerics;

namespace Engine;

/// <summary>Triangulates one simple polygon by clipping ears; the corners come out counter-clockwise.</summary>
internal static class EarClipper
{
    /// <summary>Corner indices, three per triangle. A polygon given clockwise is walked the other way.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> points)
    {
        var n = points.Count;
        var result = new List<int>(Math.Max(0, (n - 2) * 3));
        if (n < 3)
            return result;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var prev = new int[n];
        var next = new int[n];
        for (var i = 0; i < n; i++)
        {
            if (area >= 0)
            {
                prev[i] = (i + n - 1) % n;
                next[i] = (i + 1) % n;
            }
            else
            {
                prev[i] = (i + 1) % n;
                next[i] = (i + n - 1) % n;
            }
        }

        var remaining = n;
        var at = 0;
        var misses = 0;
        while (remaining > 3)
        {
            var p = prev[at];
            var q = next[at];
            // A polygon with no clean ear left (collinear runs, touching loops) is clipped anyway, so it ends.
            if (IsEar(points, prev, next, p, at, q, remaining) || misses > remaining)
            {
                result.Add(p);
                result.Add(at);
                result.Add(q);
                next[p] = q;
                prev[q] = p;
                remaining--;
                misses = 0;
                at = q;
            }
            else
            {
                misses++;
                at = q;
            }
        }
        result.Add(prev[at]);
        result.Add(at);
        result.Add(next[at]);
        return result;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool IsEar(IReadOnlyList<Vector2> pts, int[] prev, int[] next, int p, int i, int q, int remaining)
    {
        var a = pts[p];
        var b = pts[i];
        var c = pts[q];
        if (Cross(a, b, c) <= 0)
            return false;
        var k = next[q];
        for (var count = 0; count < remaining - 3; count++, k = next[k])
        {
            var x = pts[k];
            if (x == a || x == b || x == c)
                continue;
            // Only a vertex that pokes into the ear spoils it.
            if (Cross(a, b, x) >= 0 && Cross(b, c, x) >= 0 && Cross(c, a, x) >= 0)
                return false;
        }
        return true;
    }
}
