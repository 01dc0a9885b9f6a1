/*
 * Holds a text's colour and outline settings and applies them when its mesh is rebuilt. The
 * gradient setters only store values; ModifyMesh reads them later, when _ProcessVertices copies
 * the glyph quads out, empties the mesh and writes it again, and an attached OutlineEx then works
 * on the result. UpdateOutLineInfos carries the settings to that OutlineEx, prepares the material
 * and asks the canvas for channels, but does nothing until SetShaderOutLine or a preset field
 * supplies the component. Vertices must be added in groups of four, because the closing loop
 * builds the triangles from that grouping alone.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// Rewrites a text's glyph quads at every mesh rebuild: a vertical gradient per glyph (two colours, or three
/// with a middle band), and an outline, either as four shifted copies of every glyph drawn under it or drawn
/// by the text shader from the channels <see cref="OutlineEx"/> fills. Glyphs arrive as four vertices each:
/// top-left, top-right, bottom-right, bottom-left.
/// </summary>
public class TextEffect : BaseMeshEffect
{
    public const string OutLineShaderName = "MXQ Shaders/UI/TextShader";

    /// <summary>
    /// Stays false until there was a canvas to take the channels, so OpenShaderParams tries again
    /// on a later call.
    /// </summary>
    public bool m_InitedParams;
    /// <summary>
    /// Chooses how an enabled outline is made: true leaves it to the shader pass, false makes
    /// _ProcessVertices add shifted copies.
    /// </summary>
    public bool m_OpenShaderOutLine;
    public OutlineEx? m_OutlineEx;
    public bool m_EnableOutLine;
    public float m_OutLineWidth = 1f;
    public GradientType m_GradientType = GradientType.TwoColor;
    public Color32 m_TopColor = new(255, 255, 255, 255);
    public Color32 m_MiddleColor = new(255, 255, 255, 255);
    public Color32 m_BottomColor = new(255, 255, 255, 255);
    public Color32 m_OutLineColor = new(0, 0, 0, 255);
    /// <summary>
    /// The value as given to SetAlpah, not clamped; drawing uses the alpha bytes of the three
    /// gradient colours.
    /// </summary>
    public float m_Alpha = 1f;
    /// <summary>
    /// Where the middle colour sits, as a share of the glyph's height from the top; Lerp clamps it
    /// to 0 to 1.
    /// </summary>
    public float m_ColorOffset = 0.5f;

    // Reused across rebuilds; each effect has its own, so two texts never share one.
    private readonly List<UIVertex> iVertices = new();
    private readonly Vector3[] m_OutLineDis = new Vector3[4];
    private Text? m_Text;

    /// <summary>The text behind the effect.</summary>
    public Text? TextGraphic
    {
        // Throws when there is no graphic at all, but gives null when the graphic is not a Text,
        // so callers use ?. on the result.
        get
        {
            if (m_Text != null)
                return m_Text;
            var g = graphic ?? throw new InvalidOperationException("No Find base Graphic!!");
            m_Text = g as Text;
            return m_Text;
        }
    }

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(TextGraphic?.text))
            UpdateOutLineInfos();
    }

    public void SetGradientType(GradientType type) => m_GradientType = type;

    public GradientType GetGradientType() => m_GradientType;

    /// <summary>
    /// Only stores the colour, like the other gradient setters; Refresh requests the rebuild that
    /// shows it.
    /// </summary>
    public void SetTopColor(Color color) => m_TopColor = ToBytes(color);

    public Color GetTopColor() => m_TopColor.ToColor();

    public void SetMiddleColor(Color color) => m_MiddleColor = ToBytes(color);

    public void SetBottomColor(Color color) => m_BottomColor = ToBytes(color);

    public void SetEnableOutline(bool enable) => m_EnableOutLine = enable;

    public void SetColorOffset(float offset) => m_ColorOffset = offset;

    /// <summary>
    /// Shifted copies read m_OutLineColor at the next rebuild, but an attached OutlineEx holds its
    /// own colour and has to be told here.
    /// </summary>
    public void SetOutLineColor(Color color)
    {
        m_OutLineColor = ToBytes(color);
        if (graphic is { } g && m_OutlineEx != null)
        {
            m_OutlineEx.OutlineColor = m_OutLineColor.ToColor();
            g.SetAllDirty();
        }
    }

    public void SetOutLineWidth(float width)
    {
        m_OutLineWidth = width;
        if (graphic is { } g && m_OutlineEx != null)
        {
            m_OutlineEx.OutlineWidth = width;
            g.SetAllDirty();
        }
    }

    /// <summary>Sets the alpha of the three gradient colours; values outside 0 to 1 are clamped.</summary>
    public void SetAlpah(float a)
    {
        m_Alpha = a;
        // Cuts instead of rounding: 0.5 gives 127.5 and so 127, where ToByte gives 128. The
        // outline colour keeps its own alpha.
        var alpha = (byte)(int)(MathUtil.Clamp01(a) * 255f);
        m_TopColor.a = alpha;
        m_MiddleColor.a = alpha;
        m_BottomColor.a = alpha;
        if (graphic is { } g && m_OutlineEx != null)
            g.SetAllDirty();
    }

    /// <summary>Hands the outline to the text shader (or back to nothing when off); the pass is switched on either way.</summary>
    public void SetShaderOutLine(bool on)
    {
        if (m_OutlineEx != null)
        {
            // _ProcessVertices disables the component whenever it draws shifted copies, so one
            // that is kept must be enabled again.
            m_OutlineEx.Enabled = true;
        }
        else
        {
            m_OutlineEx = GetComponent<OutlineEx>() ?? GameObject.AddComponent<OutlineEx>();
            m_OutlineEx.graphic = graphic;
        }
        m_OpenShaderOutLine = on;
        UpdateOutLineInfos();
    }

    public void Refresh() => TextGraphic?.SetVerticesDirty();

    /// <summary>
    /// The graphic is marked dirty last, so the rebuild finds the settings, material and channels
    /// in place.
    /// </summary>
    public void UpdateOutLineInfos()
    {
        if (m_OutlineEx == null)
            return;
        m_OutlineEx.m_OpenState = m_OpenShaderOutLine;
        m_OutlineEx.m_ThreeColor = m_GradientType == GradientType.ThreeColor;
        m_OutlineEx.OutlineColor = m_OutLineColor.ToColor();
        m_OutlineEx.OutlineWidth = m_OutLineWidth;
        UpdateOutLineMaterial();
        if (graphic is { } g)
        {
            OpenShaderParams();
            g.SetAllDirty();
        }
    }

    /// <summary>Gives the text a material of the text shader when it still draws with the default, and the font's texture.</summary>
    public void UpdateOutLineMaterial()
    {
        if (graphic is not { } g)
            return;
        // Only a missing material is replaced; if the shader is not found it stays null and the
        // texture step is skipped.
        if (g.Material == null && Shader.Find(OutLineShaderName) is { } shader)
            g.Material = new Material(shader.name, OutLineShaderName);
        if (g.Material != null)
            g.Material.MainTexture = TextGraphic?.Font?.Atlas;
    }

    /// <summary>Asks the canvas for the extra vertex channels the shader reads; once per effect.</summary>
    public void OpenShaderParams()
    {
        if (m_InitedParams || graphic?.Canvas is not { } canvas)
            return;
        // Channels are only added, so those already requested on the canvas survive.
        var channels = canvas.AdditionalShaderChannels;
        foreach (var c in new[]
        {
            AdditionalCanvasShaderChannels.TexCoord1, AdditionalCanvasShaderChannels.TexCoord2,
            AdditionalCanvasShaderChannels.TexCoord3, AdditionalCanvasShaderChannels.Tangent,
            AdditionalCanvasShaderChannels.Normal,
        })
        {
            if ((channels & c) == 0)
                channels |= c;
        }
        if (channels != canvas.AdditionalShaderChannels)
            canvas.AdditionalShaderChannels = channels;
        m_InitedParams = true;
    }

    public override void ModifyMesh(VertexHelper mesh)
    {
        iVertices.Clear();
        _ProcessVertices(mesh);
        // Must follow the rewrite, since it works on the quads just written, middle band included.
        if (m_EnableOutLine && m_OutlineEx != null)
            m_OutlineEx.ModifyMesh(mesh);
    }

    private void _ProcessVertices(VertexHelper mesh)
    {
        // Leaves before mesh.Clear, so an inactive effect does not erase the incoming glyphs.
        if (!IsActiveAndEnabled || mesh.currentVertCount == 0)
            return;
        mesh.GetUIVertices(iVertices);
        mesh.Clear();
        var three = m_GradientType == GradientType.ThreeColor;
        // Takes whole quads only: of 10 vertices, k = 0 and 1 use eight and the last two are
        // dropped.
        for (var k = 0; 4 * k + 3 < iVertices.Count; k++)
        {
            var tl = Copy(iVertices[4 * k]);
            var tr = Copy(iVertices[4 * k + 1]);
            var br = Copy(iVertices[4 * k + 2]);
            var bl = Copy(iVertices[4 * k + 3]);

            // OneColor keeps the colours the vertices came with.
            if (m_GradientType != GradientType.OneColor)
            {
                tl.Color = tr.Color = m_TopColor;
                br.Color = bl.Color = m_BottomColor;
            }

            if (m_EnableOutLine && !m_OpenShaderOutLine)
            {
                if (m_OutlineEx != null)
                    m_OutlineEx.Enabled = false;
                var w = m_OutLineWidth;
                m_OutLineDis[0] = new Vector3(-w, w, 0);
                m_OutLineDis[1] = new Vector3(w, w, 0);
                m_OutLineDis[2] = new Vector3(-w, -w, 0);
                m_OutLineDis[3] = new Vector3(w, -w, 0);
                // Copies go in before the glyph because triangles follow vertex order and later
                // ones draw on top. Four copies and the glyph make 20 vertices, or 40 with a
                // middle band.
                foreach (var offset in m_OutLineDis)
                    AppendOutlineCopy(mesh, tl, tr, br, bl, offset, three);
            }

            if (three && m_EnableOutLine && m_OpenShaderOutLine)
            {
                // The plain quad the shader-outline pass grows into the outline's shape.
                mesh.AddVert(tl);
                mesh.AddVert(tr);
                mesh.AddVert(br);
                mesh.AddVert(bl);
            }

            mesh.AddVert(tl);
            mesh.AddVert(tr);
            if (three)
            {
                var t = m_ColorOffset;
                var mr = Split(br, Lerp(tr.Position.Y, br.Position.Y - 0.1f, t));
                // With the top edge at 20, the bottom at 0 and an offset of 0.25, this corner
                // lands at 15.
                var ml = Split(bl, Lerp(tr.Position.Y, br.Position.Y, t));
                SplitUV(ref mr, ref ml, tl, tr, br, bl, t);
                mr.Color = ml.Color = m_MiddleColor;
                // The middle corners are added twice, in opposite order: they close the upper quad
                // tl, tr, mr, ml and open the lower one ml, mr, br, bl.
                mesh.AddVert(mr);
                mesh.AddVert(ml);
                mesh.AddVert(ml);
                mesh.AddVert(mr);
            }
            mesh.AddVert(br);
            mesh.AddVert(bl);
        }

        for (var i = 0; i + 3 < mesh.currentVertCount; i += 4)
        {
            mesh.AddTriangle(i, i + 1, i + 2);
            mesh.AddTriangle(i + 2, i + 3, i);
        }
    }

    private void AppendOutlineCopy(VertexHelper mesh, UIVertex tl, UIVertex tr, UIVertex br, UIVertex bl, Vector3 offset, bool three)
    {
        // Shifting comes first, so the split height below is taken from the moved corners; the
        // texture coordinates stay the glyph's.
        tl = Outline(tl, offset);
        tr = Outline(tr, offset);
        br = Outline(br, offset);
        bl = Outline(bl, offset);
        mesh.AddVert(tl);
        mesh.AddVert(tr);
        if (three)
        {
            var t = m_ColorOffset;
            var y = Lerp(tr.Position.Y, br.Position.Y, t);
            var mr = Split(br, y);
            var ml = Split(bl, y);
            SplitUV(ref mr, ref ml, tl, tr, br, bl, t);
            mesh.AddVert(mr);
            mesh.AddVert(ml);
            mesh.AddVert(ml);
            mesh.AddVert(mr);
        }
        mesh.AddVert(br);
        mesh.AddVert(bl);
    }

    private UIVertex Outline(UIVertex v, Vector3 offset)
    {
        v.Position += offset;
        v.Color = m_OutLineColor;
        return v;
    }

    /// <summary>
    /// Keeps the corner's X, Z and colour, so an outline copy's middle needs no recolouring.
    /// </summary>
    private static UIVertex Split(UIVertex from, float y)
    {
        var v = Copy(from);
        v.Position = new Vector3(from.Position.X, y, from.Position.Z);
        return v;
    }

    /// <summary>Splits along the glyph's height in the font texture: v when it stands upright there, else u.</summary>
    private static void SplitUV(ref UIVertex mr, ref UIVertex ml, UIVertex tl, UIVertex tr, UIVertex br, UIVertex bl, float t)
    {
        // An upright glyph has one u along its right edge: with v 0.9 at the top, 0.7 at the
        // bottom and t 0.5, the middle reads 0.8. A glyph lying sideways changes u along that edge
        // instead.
        if (Approximately(tr.UV0.X, br.UV0.X))
        {
            mr.UV0 = new Vector2(br.UV0.X, Lerp(tr.UV0.Y, br.UV0.Y, t));
            ml.UV0 = new Vector2(bl.UV0.X, Lerp(tl.UV0.Y, bl.UV0.Y, t));
        }
        else
        {
            mr.UV0 = new Vector2(Lerp(tr.UV0.X, br.UV0.X, t), br.UV0.Y);
            ml.UV0 = new Vector2(Lerp(tl.UV0.X, bl.UV0.X, t), bl.UV0.Y);
        }
    }

    /// <summary>Keeps what the shader may read of the incoming vertex; the outline channels start empty.</summary>
    private static UIVertex Copy(UIVertex v)
    {
        v.UV2 = Vector2.Zero;
        v.UV3 = Vector2.Zero;
        return v;
    }

    private static Color32 ToBytes(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping first keeps the cast within a byte; 1.2 would otherwise scale to 306.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(MathUtil.Clamp01(f) * 255f, MidpointRounding.ToEven);

    public static float Lerp(float a, float b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    /// <summary>
    /// The margin grows with the larger value, about 0.0000005 near 0.5. The tiny floor lets two
    /// zeros pass the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
