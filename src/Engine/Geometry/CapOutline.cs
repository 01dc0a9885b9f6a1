using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the loops of a cut opening into polygons to clip: a loop that winds against the others is a hole and is
/// joined into the loop around it by a bridge there and back, so the cap leaves the hole open.
/// </summary>
internal static class CapOutline
{
    /// <param name="loops">Loops of vertex ids, counter-clockwise around a filled part.</param>
    /// <param name="at">Each id's place in the plane.</param>
    public static List<List<int>> Polygons(List<List<int>> loops, Vector2[] at)
    {
        var outers = loops.Where(l => Area(l, at) >= 0).ToList();
        var areas = outers.Select(l => Area(l, at)).ToList();
        var result = outers.Select(l => new List<int>(l)).ToList();
        // The rightmost hole first, so a later bridge meets the earlier ones as part of the outline.
        foreach (var hole in loops.Where(l => Area(l, at) < 0).OrderByDescending(l => l.Max(w => at[w].X)))
        {
            var m = 0;
            for (var i = 1; i < hole.Count; i++)
            {
                if (at[hole[i]].X > at[hole[m]].X)
                    m = i;
            }
            var around = -1;
            for (var o = 0; o < outers.Count; o++)
            {
                if ((around < 0 || areas[o] < areas[around]) && Inside(outers[o], at, Centroid(hole, at)))
                    around = o;
            }
            // A hole with no loop around it (a cut too thin to tell) keeps its own way round.
            if (around < 0 || !Bridge(result[around], hole, m, at))
                result.Add(hole);
        }
        return result;
    }

    /// <summary>Twice the signed area: positive counter-clockwise.</summary>
    public static float Area(List<int> loop, Vector2[] at)
    {
        var area = 0f;
        for (var i = 0; i < loop.Count; i++)
        {
            var a = at[loop[i]];
            var b = at[loop[(i + 1) % loop.Count]];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area;
    }

    private static Vector2 Centroid(List<int> loop, Vector2[] at)
    {
        var sum = Vector2.Zero;
        foreach (var w in loop)
            sum += at[w];
        return sum / loop.Count;
    }

    private static bool Inside(List<int> loop, Vector2[] at, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            var a = at[loop[i]];
            var b = at[loop[j]];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y))
                inside = !inside;
        }
        return inside;
    }

    // Joins the hole to the outline where they touch, or else at its rightmost vertex to an outline vertex it can
    // see along a ray to the right.
    private static bool Bridge(List<int> outline, List<int> hole, int m, Vector2[] at)
    {
        for (var k = 0; k < hole.Count; k++)
        {
            var shared = outline.IndexOf(hole[k]);
            if (shared >= 0)
            {
                Splice(outline, hole, k, shared);
                return true;
            }
        }
        var from = at[hole[m]];
        var hitX = float.PositiveInfinity;
        var edge = -1;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = at[outline[i]];
            var b = at[outline[(i + 1) % outline.Count]];
            if (a.Y == b.Y || (a.Y - from.Y) * (b.Y - from.Y) > 0)
                continue;
            var x = a.X + (from.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x >= from.X && x < hitX)
            {
                hitX = x;
                edge = i;
            }
        }
        if (edge < 0)
            return false;
        var next = (edge + 1) % outline.Count;
        var to = at[outline[edge]].X >= at[outline[next]].X ? edge : next;
        var hit = new Vector2(hitX, from.Y);
        var end = at[outline[to]];
        if (end != hit)
        {
            // An outline vertex inside the triangle from the hole to the hit and the edge's end would hide that
            // end; the one nearest the ray in angle is seen.
            var best = float.PositiveInfinity;
            for (var i = 0; i < outline.Count; i++)
            {
                var v = at[outline[i]];
                if (i == to || v.X < from.X || !InTriangle(from, hit, end, v))
                    continue;
                var tan = MathF.Abs(v.Y - from.Y) / MathF.Max(v.X - from.X, float.Epsilon);
                if (tan < best || (tan == best && v.X > at[outline[to]].X))
                {
                    best = tan;
                    to = i;
                }
            }
        }

        Splice(outline, hole, m, to);
        return true;
    }

    // The outline up to its vertex to, round the hole from its vertex m and back, then the rest of the outline.
    private static void Splice(List<int> outline, List<int> hole, int m, int to)
    {
        var joined = new List<int>(outline.Count + hole.Count + 2);
        joined.AddRange(outline.Take(to + 1));
        for (var k = 1; k < hole.Count; k++)
            joined.Add(hole[(m + k) % hole.Count]);
        // A hole that touches the outline at that very vertex needs no bridge, only the walk round it.
        if (hole[m] != outline[to])
        {
            joined.Insert(to + 1, hole[m]);
            joined.Add(hole[m]);
            joined.Add(outline[to]);
        }
        else
        {
            joined.Add(outline[to]);
        }
        joined.AddRange(outline.Skip(to + 1));
        outline.Clear();
        outline.AddRange(joined);
    }

    private static bool InTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        return (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
