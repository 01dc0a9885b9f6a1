using System.Numerics;

namespace Engine;

/// <summary>Collects one side of a slice: the source vertices it uses, the cut vertices, the triangles, and then the cap.</summary>
internal sealed class HullBuilder
{
    private readonly sbyte[] _sides;
    private readonly Vector3[] _srcPos;
    private readonly Vector3[]? _srcNormal;
    private readonly Vector2[]? _srcUv;
    private readonly Color[]? _srcColor;
    private readonly Vector3 _planeNormal;
    private readonly int _side;
    private readonly int[] _map;
    private readonly Dictionary<long, int> _cuts = new();
    private readonly List<Vector3> _pos;
    private readonly List<Vector3> _normal;
    private readonly List<Vector2> _uv;
    private readonly List<Color> _color;
    private readonly List<bool> _onPlane;
    private readonly List<int[]> _subMeshes = new();
    private List<int> _current = new();
    private readonly List<List<int>> _building = new();

    /// <param name="sides">Each source vertex's side of the plane: -1, 0 (on it) or 1.</param>
    public HullBuilder(Mesh source, sbyte[] sides, Vector3 planeNormal, int side)
    {
        _sides = sides;
        _srcPos = source.Vertices;
        _srcNormal = source.Normals.Length == _srcPos.Length && _srcPos.Length > 0 ? source.Normals : null;
        _srcUv = source.UV.Length == _srcPos.Length && _srcPos.Length > 0 ? source.UV : null;
        _srcColor = source.Colors is { } c && c.Length == _srcPos.Length && _srcPos.Length > 0 ? c : null;
        _planeNormal = planeNormal;
        _side = side;
        _map = new int[_srcPos.Length];
        Array.Fill(_map, -1);
        // Room for a little over half the source on each side, so a cut through the middle seldom regrows a list.
        var room = _srcPos.Length * 2 / 3 + 16;
        _pos = new List<Vector3>(room);
        _normal = new List<Vector3>(_srcNormal != null ? room : 0);
        _uv = new List<Vector2>(_srcUv != null ? room : 0);
        _color = new List<Color>(_srcColor != null ? room : 0);
        _onPlane = new List<bool>(room);
    }

    public bool HasTriangles { get; private set; }

    public void BeginSubMesh(int sourceIndices)
    {
        _current = new List<int>(sourceIndices * 2 / 3 + 16);
        _building.Add(_current);
    }

    public int Source(int i)
    {
        var m = _map[i];
        if (m >= 0)
            return m;
        m = _pos.Count;
        _map[i] = m;
        _pos.Add(_srcPos[i]);
        if (_srcNormal != null)
            _normal.Add(_srcNormal[i]);
        if (_srcUv != null)
            _uv.Add(_srcUv[i]);
        if (_srcColor != null)
            _color.Add(_srcColor[i]);
        _onPlane.Add(_sides[i] == 0);
        return m;
    }

    /// <summary>The vertex where the plane crosses the source edge i-j, made once per edge.</summary>
    public int CutVertex(int i, int j, Vector3 point, Vector3 n)
    {
        // The smaller index goes in the high half, so edges 3-7 and 7-3 get the same key. It is
        // taken before the swap below, which may reorder i and j.
        var key = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
        if (_cuts.TryGetValue(key, out var m))
            return m;
        // Always interpolate from the same end of the edge (by position), so copies of one edge split by
        // neighbouring faces land on exactly the same point.
        if (Precedes(_srcPos[j], _srcPos[i]))
            (i, j) = (j, i);
        var p0 = _srcPos[i];
        var p1 = _srcPos[j];
        var d0 = Vector3.Dot(p0 - point, n);
        var d1 = Vector3.Dot(p1 - point, n);
        // The ends lie on opposite sides of the plane, so the distances differ in sign and the
        // divisor is not zero. Distances 1 and -3 give t = 0.25, a quarter of the way from i to j.
        var t = d0 / (d0 - d1);
        m = _pos.Count;
        _pos.Add(p0 + (p1 - p0) * t);
        if (_srcNormal != null)
        {
            var nn = Vector3.Lerp(_srcNormal[i], _srcNormal[j], t);
            // Opposite normals can cancel at the middle, and a zero vector cannot be normalized,
            // so one end's normal stands in.
            _normal.Add(nn == Vector3.Zero ? _srcNormal[i] : Vector3.Normalize(nn));
        }
        if (_srcUv != null)
            _uv.Add(Vector2.Lerp(_srcUv[i], _srcUv[j], t));
        if (_srcColor != null)
        {
            var a = _srcColor[i];
            var b = _srcColor[j];
            _color.Add(new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t));
        }
        _onPlane.Add(true);
        _cuts[key] = m;
        return m;
    }

    /// <summary>
    /// Compares X, then Y, then Z. Equal positions give false both ways, so CutVertex does not swap
    /// them.
    /// </summary>
    private static bool Precedes(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    public void AddSource(int a, int b, int c) => Add(Source(a), Source(b), Source(c));

    /// <summary>A piece of a split triangle. A piece with two corners at one place has no area and is left out:
    /// a collinear face of an earlier cut (a cap's sliver) splits into such pieces, and its two remaining edges
    /// run the same way back, so the hull stays closed without it.</summary>
    public void AddMixed(int a, int b, int c)
    {
        if (_pos[a] == _pos[b] || _pos[b] == _pos[c] || _pos[c] == _pos[a])
            return;
        Add(a, b, c);
    }

    private void Add(int a, int b, int c)
    {
        _current.Add(a);
        _current.Add(b);
        _current.Add(c);
        HasTriangles = true;
    }

    /// <summary>
    /// Call once: _subMeshes is appended to, not reset. BuildCap reads the sub-meshes and adds
    /// vertices, so it runs after they are stored and before the vertex lists become arrays.
    /// </summary>
    public Mesh Build(string name)
    {
        foreach (var list in _building)
            _subMeshes.Add(list.ToArray());
        _subMeshes.Add(BuildCap());
        var mesh = new Mesh(name);
        mesh.SetData(_pos.ToArray(), _srcNormal != null ? _normal.ToArray() : Array.Empty<Vector3>(),
            _srcUv != null ? _uv.ToArray() : Array.Empty<Vector2>(), _subMeshes, _srcColor != null ? _color.ToArray() : null);
        return mesh;
    }

    private int[] BuildCap()
    {
        // The opening is every edge between on-plane vertices that only one of this hull's triangles uses.
        var weld = new Dictionary<Vector3, int>();
        var weldPos = new List<Vector3>();
        var open = new Dictionary<long, int>();
        // Every surface edge in the plane, either way: a cap diagonal along one would run it a second time.
        var inPlane = new HashSet<long>();
        foreach (var tris in _subMeshes)
        {
            for (var k = 0; k + 2 < tris.Length; k += 3)
            {
                for (var e = 0; e < 3; e++)
                {
                    var u = tris[k + e];
                    var v = tris[k + (e + 1) % 3];
                    if (!_onPlane[u] || !_onPlane[v])
                        continue;
                    var wu = Weld(weld, weldPos, _pos[u]);
                    var wv = Weld(weld, weldPos, _pos[v]);
                    if (wu == wv)
                        continue;
                    inPlane.Add(Unordered(wu, wv));
                    var reverse = ((long)wv << 32) | (uint)wu;
                    if (open.TryGetValue(reverse, out var count))
                    {
                        if (count == 1)
                            open.Remove(reverse);
                        else
                            open[reverse] = count - 1;
                    }
                    else
                    {
                        var key = ((long)wu << 32) | (uint)wv;
                        open[key] = open.GetValueOrDefault(key) + 1;
                    }
                }
            }
        }
        if (open.Count == 0)
            return Array.Empty<int>();

        // The cap runs each opening edge the other way.
        var next = new Dictionary<int, List<int>>();
        foreach (var (key, count) in open)
        {
            var from = (int)(key >> 32);
            var to = (int)(key & 0xffffffff);
            if (!next.TryGetValue(to, out var list))
                next[to] = list = new List<int>();
            for (var c = 0; c < count; c++)
                list.Add(from);
        }

        var outward = _side < 0 ? _planeNormal : -_planeNormal;
        var helper = MathF.Abs(outward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var axisU = Vector3.Normalize(Vector3.Cross(outward, helper));
        var axisV = Vector3.Cross(outward, axisU);

        var cap = new List<int>();
        var capVertex = new Dictionary<int, int>();
        var firstCap = _pos.Count;
        var edges = open.Values.Sum();
        var loops = new List<List<int>>();
        foreach (var start in next.Keys.ToArray())
        {
            while (next.TryGetValue(start, out var outs) && outs.Count > 0)
                loops.AddRange(ChainLoops(next, start, edges).Where(l => l.Count >= 3));
        }
        var flatOf = new Vector2[weldPos.Count];
        for (var i = 0; i < weldPos.Count; i++)
            flatOf[i] = new Vector2(Vector3.Dot(weldPos[i], axisU), Vector3.Dot(weldPos[i], axisV));
        foreach (var polygon in CapOutline.Polygons(loops, flatOf))
        {
            var flat = polygon.Select(w => flatOf[w]).ToArray();
            // A bridge to a hole is an edge of the polygon twice over; a diagonal along it would be a third.
            var sides = new HashSet<long>();
            for (var i = 0; i < polygon.Count; i++)
                sides.Add(Unordered(polygon[i], polygon[(i + 1) % polygon.Count]));
            var midpoints = new List<(int A, int B)>();
            var corners = EarClipper.Triangulate(flat, (i, j) =>
            {
                var pair = Unordered(polygon[i], polygon[j]);
                return polygon[i] == polygon[j] || inPlane.Contains(pair) || sides.Contains(pair);
            }, midpoints);
            // The clipper turns every polygon counter-clockwise; a hole left on its own is turned back, so its
            // triangles still run its edges the other way from the surface.
            if (CapOutline.Area(polygon, flatOf) < 0)
            {
                for (var k = 0; k + 2 < corners.Count; k += 3)
                    (corners[k + 1], corners[k + 2]) = (corners[k + 2], corners[k + 1]);
            }
            var middle = new int[midpoints.Count];
            for (var k = 0; k < midpoints.Count; k++)
            {
                var (a, b) = midpoints[k];
                middle[k] = AddCapVertex((weldPos[polygon[a]] + weldPos[polygon[b]]) / 2, (flat[a] + flat[b]) / 2, outward);
            }
            foreach (var corner in corners)
            {
                if (corner >= polygon.Count)
                {
                    cap.Add(middle[corner - polygon.Count]);
                    continue;
                }
                var w = polygon[corner];
                if (!capVertex.TryGetValue(w, out var vi))
                {
                    vi = AddCapVertex(weldPos[w], flatOf[w], outward);
                    capVertex[w] = vi;
                }
                cap.Add(vi);
            }
        }
        if (_srcUv != null)
            FitCapUv(firstCap);
        return cap.ToArray();
    }

    private int AddCapVertex(Vector3 position, Vector2 flat, Vector3 outward)
    {
        var vi = _pos.Count;
        _pos.Add(position);
        if (_srcNormal != null)
            _normal.Add(outward);
        if (_srcUv != null)
            _uv.Add(flat);
        if (_srcColor != null)
            _color.Add(Color.white);
        _onPlane.Add(true);
        return vi;
    }

    // Planar coordinates scaled into 0..1 over the cap's larger side, so the texture keeps its proportions.
    private void FitCapUv(int first)
    {
        // True when no cap vertex was added. _uv runs parallel to _pos, so an index taken from
        // _pos.Count is valid here.
        if (first >= _uv.Count)
            return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = first; i < _uv.Count; i++)
        {
            min = Vector2.Min(min, _uv[i]);
            max = Vector2.Max(max, _uv[i]);
        }
        var size = MathF.Max(max.X - min.X, max.Y - min.Y);
        // A cap whose points all coincide would otherwise divide by zero. In the normal case a 4
        // by 2 cap maps to 1 by 0.5.
        if (size <= 0)
            size = 1;
        for (var i = first; i < _uv.Count; i++)
            _uv[i] = (_uv[i] - min) / size;
    }

    /// <summary>
    /// Walks the opening from a vertex until it comes back. Where the opening touches itself at a vertex (the plane
    /// through a vertex where two parts of this side meet it), the part walked since the earlier visit is a loop
    /// of its own, so no loop passes one place twice: a clipped loop that did would fold back over itself.
    /// </summary>
    private static List<List<int>> ChainLoops(Dictionary<int, List<int>> next, int start, int edges)
    {
        var loops = new List<List<int>>();
        var path = new List<int> { start };
        var seen = new Dictionary<int, int> { [start] = 0 };
        var at = start;
        for (var step = 0; step <= edges; step++)
        {
            if (!next.TryGetValue(at, out var outs) || outs.Count == 0)
                break;
            var to = outs[^1];
            outs.RemoveAt(outs.Count - 1);
            if (seen.TryGetValue(to, out var first))
            {
                loops.Add(path.GetRange(first, path.Count - first));
                for (var i = first + 1; i < path.Count; i++)
                    seen.Remove(path[i]);
                path.RemoveRange(first + 1, path.Count - first - 1);
                if (path.Count == 1)
                    break;
            }
            else
            {
                seen[to] = path.Count;
                path.Add(to);
            }
            at = to;
        }
        return loops;
    }

    private static long Unordered(int a, int b) => a < b ? ((long)b << 32) | (uint)a : ((long)a << 32) | (uint)b;

    /// <summary>
    /// Matches exact coordinates with no tolerance, which relies on CutVertex computing equal
    /// points for copies of one edge. Ids are indices into weldPos.
    /// </summary>
    private static int Weld(Dictionary<Vector3, int> weld, List<Vector3> weldPos, Vector3 p)
    {
        if (!weld.TryGetValue(p, out var id))
        {
            id = weldPos.Count;
            weld[p] = id;
            weldPos.Add(p);
        }
        return id;
    }
}
