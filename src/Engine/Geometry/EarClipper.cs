using System.Numerics;

namespace Engine;

/// <summary>Triangulates one simple polygon, or one with holes bridged in, by clipping ears; the corners come out counter-clockwise.</summary>
internal static class EarClipper
{
    /// <summary>Corner indices, three per triangle. A polygon given clockwise is walked the other way.</summary>
    /// <param name="refused">Pairs of corners no new diagonal may join. When only such an ear is left, its diagonal
    /// is split at its middle by a new corner, numbered after the given ones and listed in
    /// <paramref name="midpoints"/> by the two corners it lies between.</param>
    public static List<int> Triangulate(IReadOnlyList<Vector2> points, Func<int, int, bool>? refused = null,
        List<(int A, int B)>? midpoints = null)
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
        // Room for as many new middle corners as there are corners.
        var pts = new Vector2[2 * n];
        var prev = new int[2 * n];
        var next = new int[2 * n];
        var count = n;
        for (var i = 0; i < n; i++)
        {
            pts[i] = points[i];
            prev[i] = area >= 0 ? (i + n - 1) % n : (i + 1) % n;
            next[i] = area >= 0 ? (i + 1) % n : (i + n - 1) % n;
        }

        var remaining = n;
        var at = 0;
        var misses = 0;
        var refusedEar = -1;
        while (remaining > 3)
        {
            var p = prev[at];
            var q = next[at];
            var ear = IsEar(pts, prev, next, p, at, q, remaining);
            if (ear && refused != null && p < n && q < n && refused(p, q))
            {
                ear = false;
                refusedEar = refusedEar < 0 ? at : refusedEar;
            }
            if (!ear && misses > remaining && refusedEar >= 0 && midpoints != null && count < pts.Length)
            {
                // Only refused ears are left: clip the ear as two triangles meeting at the middle of its diagonal.
                at = refusedEar;
                p = prev[at];
                q = next[at];
                var m = count++;
                pts[m] = (pts[p] + pts[q]) / 2;
                prev[m] = p;
                next[m] = q;
                midpoints.Add((p, q));
                result.AddRange(new[] { p, at, m, m, at, q });
                next[p] = m;
                prev[q] = m;
                misses = 0;
                refusedEar = -1;
                at = q;
            }
            // A polygon with no clean ear left (collinear runs, touching loops) is clipped anyway, so it ends.
            else if (ear || misses > remaining)
            {
                result.Add(p);
                result.Add(at);
                result.Add(q);
                next[p] = q;
                prev[q] = p;
                remaining--;
                misses = 0;
                refusedEar = -1;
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

    private static bool IsEar(Vector2[] pts, int[] prev, int[] next, int p, int i, int q, int remaining)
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
