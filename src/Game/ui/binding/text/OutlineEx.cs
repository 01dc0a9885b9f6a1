using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Prepares a text mesh for an outline drawn by the text shader: grows every glyph's triangles outwards by
/// the outline width, extends their texture coordinates so the glyph image keeps its place, and writes the
/// glyph's rectangle in the font texture (uv1, uv2), the outline colour (uv3.xy, tangent.zw) and the width
/// (normal.z) into every grown vertex. The text effect runs it after its own rebuild, so it is no mesh
/// modifier of its own: the canvas would run it a second time.
/// </summary>
public class OutlineEx : Behaviour
{
    public Color OutlineColor = Color.white;
    public float OutlineWidth;

    // One working list for every instance; passes run on the main thread, one after another. Per thread, so
    // two hosts on two threads (parallel tests) never share it.
    [ThreadStatic]
    private static List<UIVertex>? m_VetexList;

    public bool m_ThreeColor;
    public bool m_OpenState;

    /// <summary>The text graphic the pass belongs to; the text effect sets it.</summary>
    public Graphic? graphic;

    public void SetUseThree(bool value) => m_ThreeColor = value;

    public void SetOutLineWidth(float value) => OutlineWidth = value;

    public void SetOutLineColor(Color value) => OutlineColor = value;

    public void SwitchShaderOutLine(bool value) => m_OpenState = value;

    /// <summary>The pass: rewrites the mesh as a grown triangle list when it is on and switched on.</summary>
    public void ModifyMesh(VertexHelper mesh)
    {
        if (!m_OpenState || !Enabled)
            return;
        var list = m_VetexList ??= new List<UIVertex>();
        mesh.GetUIVertexStream(list);
        if (m_ThreeColor)
            ProcessThreeColor(list);
        else
            ProcessTwoColor(list);
        mesh.Clear();
        mesh.AddUIVertexTriangleStream(list);
    }

    private void ProcessTwoColor(List<UIVertex> list)
    {
        for (var i = 0; i <= list.Count - 3; i += 3)
        {
            UIVertex p = list[i], q = list[i + 1], r = list[i + 2];
            var centre = new Vector2(
                (_Min(p.Position.X, q.Position.X, r.Position.X) + _Max(p.Position.X, q.Position.X, r.Position.X)) * 0.5f,
                (_Min(p.Position.Y, q.Position.Y, r.Position.Y) + _Max(p.Position.Y, q.Position.Y, r.Position.Y)) * 0.5f);
            var edges = Edges(p, q, r);
            var uvMin = _Min(p.UV0, q.UV0, r.UV0);
            var uvMax = _Max(p.UV0, q.UV0, r.UV0);
            list[i] = Grow(p, centre, edges, uvMin, uvMax);
            list[i + 1] = Grow(q, centre, edges, uvMin, uvMax);
            list[i + 2] = Grow(r, centre, edges, uvMin, uvMax);
        }
    }

    // Per glyph: the plain quad (6) the outline is drawn from, then the two halves of the split glyph (12).
    private void ProcessThreeColor(List<UIVertex> list)
    {
        Span<float> xs = stackalloc float[6];
        Span<float> ys = stackalloc float[6];
        Span<Vector2> uvs = stackalloc Vector2[6];
        for (var i = 0; list.Count - i >= 17; i += 18)
        {
            for (var k = 0; k < 6; k++)
            {
                xs[k] = list[i + k].Position.X;
                ys[k] = list[i + k].Position.Y;
                uvs[k] = list[i + k].UV0;
            }
            var centre = new Vector2((_Min(xs) + _Max(xs)) * 0.5f, (_Min(ys) + _Max(ys)) * 0.5f);
            var uvMin = _Min(uvs);
            var uvMax = _Max(uvs);
            for (var t = 0; t < 6; t += 3)
            {
                UIVertex p = list[i + t], q = list[i + t + 1], r = list[i + t + 2];
                var edges = Edges(p, q, r);
                list[i + t] = Grow(p, centre, edges, uvMin, uvMax);
                list[i + t + 1] = Grow(q, centre, edges, uvMin, uvMax);
                list[i + t + 2] = Grow(r, centre, edges, uvMin, uvMax);
            }
        }
    }

    private readonly record struct EdgePair(Vector2 X, Vector2 UvX, Vector2 Y, Vector2 UvY);

    /// <summary>The edge lying closer to the x axis is the X edge; on a tie the second edge is.</summary>
    private static EdgePair Edges(UIVertex p, UIVertex q, UIVertex r)
    {
        var e1 = Xy(q.Position) - Xy(p.Position);
        var e2 = Xy(r.Position) - Xy(q.Position);
        var uv1 = q.UV0 - p.UV0;
        var uv2 = r.UV0 - q.UV0;
        return MathF.Abs(Direction(e1).X) > MathF.Abs(Direction(e2).X)
            ? new EdgePair(e1, uv1, e2, uv2)
            : new EdgePair(e2, uv2, e1, uv1);
    }

    private UIVertex Grow(UIVertex v, Vector2 centre, EdgePair e, Vector2 uvMin, Vector2 uvMax)
    {
        var w = OutlineWidth;
        var dx = v.Position.X > centre.X ? w : -w;
        var dy = v.Position.Y > centre.Y ? w : -w;
        v.Position = new Vector3(v.Position.X + dx, v.Position.Y + dy, v.Position.Z);
        var sx = e.X.X > 0 ? 1f : -1f;
        var sy = e.Y.Y > 0 ? 1f : -1f;
        v.UV0 += dx * PerUnit(e.UvX, e.X) * sx + dy * PerUnit(e.UvY, e.Y) * sy;
        v.UV1 = uvMin;
        v.UV2 = uvMax;
        v.UV3 = new Vector2(OutlineColor.r, OutlineColor.g);
        v.Tangent = new Vector4(0, 0, OutlineColor.b, OutlineColor.a);
        v.Normal = new Vector3(0, 0, w);
        return v;
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    // An empty quad (a space) has edges of no length: no direction and no uv scale, rather than NaN.
    private static Vector2 Direction(Vector2 edge) => edge == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(edge);

    private static Vector2 PerUnit(Vector2 uv, Vector2 edge)
    {
        var length = edge.Length();
        return length > 0 ? uv / length : Vector2.Zero;
    }

    public static float _Min(float a, float b, float c) => MathF.Min(MathF.Min(a, b), c);

    public static float _Max(float a, float b, float c) => MathF.Max(MathF.Max(a, b), c);

    public static float _Min(float a, float b, float c, float d) => MathF.Min(_Min(a, b, c), d);

    public static float _Max(float a, float b, float c, float d) => MathF.Max(_Max(a, b, c), d);

    public static float _Min(ReadOnlySpan<float> values)
    {
        var m = values[0];
        foreach (var v in values)
            m = MathF.Min(m, v);
        return m;
    }

    public static float _Max(ReadOnlySpan<float> values)
    {
        var m = values[0];
        foreach (var v in values)
            m = MathF.Max(m, v);
        return m;
    }

    public static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c) => Vector2.Min(Vector2.Min(a, b), c);

    public static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c) => Vector2.Max(Vector2.Max(a, b), c);

    public static Vector2 _Min(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => Vector2.Min(_Min(a, b, c), d);

    public static Vector2 _Max(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => Vector2.Max(_Max(a, b, c), d);

    public static Vector2 _Min(ReadOnlySpan<Vector2> values)
    {
        var m = values[0];
        foreach (var v in values)
            m = Vector2.Min(m, v);
        return m;
    }

    public static Vector2 _Max(ReadOnlySpan<Vector2> values)
    {
        var m = values[0];
        foreach (var v in values)
            m = Vector2.Max(m, v);
        return m;
    }
}
