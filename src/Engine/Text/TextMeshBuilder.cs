using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Turns text into glyph quads for a <see cref="CanvasBatch"/>. Coordinates are screen pixels with the origin
/// at the top-left and y pointing down; the area's y is its top edge. Every character except line breaks
/// gives one quad, its vertices in the order top-left, top-right, bottom-right, bottom-left (triangles
/// 0-1-2 and 2-3-0), which is what mesh effects on texts expect. Characters without ink (spaces) give a
/// zero-sized quad at the pen with valid texture coordinates. Texture coordinates follow the engine's
/// convention: (0, 0) is the bottom-left of the atlas.
/// </summary>
public static class TextMeshBuilder
{
    private const int TabSpaces = 4;

    /// <summary>
    /// Lays out the text in the area and appends its quads. "\n" breaks lines; with wrap on, lines also break
    /// at spaces and between CJK characters to fit the area's width. Sets the batch's texture to the font's
    /// atlas (a batch holding another texture is refused).
    /// </summary>
    public static TextLayoutInfo AppendText(CanvasBatch batch, Font font, string text, int pixelSize, Rect area,
        TextAlign align, Color32 color, TextVerticalAlign verticalAlign = TextVerticalAlign.Top,
        float lineSpacing = 1f, bool wrap = false)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(font);
        var atlas = font.Atlas;
        if (batch.Texture == null)
            batch.Texture = atlas;
        else if (batch.Texture != atlas)
            throw new ArgumentException("the batch already draws another texture than the font's atlas", nameof(batch));

        var lines = Layout(font, text ?? "", pixelSize, wrap ? area.width : float.PositiveInfinity);
        atlas = font.Atlas;
        float uScale = 1f / atlas.Width, vScale = 1f / atlas.Height;
        var lineHeight = font.LineHeight(pixelSize) * lineSpacing;
        var ascent = font.Ascent(pixelSize);
        var blockHeight = lines.Count * lineHeight;
        var top = verticalAlign switch
        {
            TextVerticalAlign.Middle => area.y + (area.height - blockHeight) / 2,
            TextVerticalAlign.Bottom => area.yMax - blockHeight,
            _ => area.y,
        };

        var quads = 0;
        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            widest = Math.Max(widest, line.Width);
            var baseline = MathF.Round(top + i * lineHeight + ascent);
            var pen = align switch
            {
                TextAlign.Center => area.x + (area.width - line.Width) / 2,
                TextAlign.Right => area.xMax - line.Width,
                _ => area.x,
            };
            pen = MathF.Round(pen);
            foreach (var g in line.Glyphs)
            {
                var x = MathF.Round(pen);
                if (g.Width > 0 && g.Height > 0)
                {
                    var left = x + g.OffsetX;
                    var glyphTop = baseline - g.OffsetY;
                    var r = g.AtlasRect;
                    float u0 = r.x * uScale, u1 = (r.x + r.width) * uScale;
                    float vTop = 1f - r.y * vScale, vBottom = 1f - (r.y + r.height) * vScale;
                    AddQuad(batch, left, glyphTop, left + g.Width, glyphTop + g.Height, u0, vTop, u1, vBottom, color);
                }
                else
                {
                    // No ink: a zero-sized quad at the pen, sampling the atlas origin.
                    AddQuad(batch, x, baseline, x, baseline, 0f, 1f, 0f, 1f, color);
                }
                quads++;
                pen += g.Advance;
            }
        }
        return new TextLayoutInfo(widest, blockHeight, lines.Count, quads);
    }

    /// <summary>The size the text would take: the widest line and the lines' total height.</summary>
    public static Vector2 Measure(Font font, string text, int pixelSize, float lineSpacing = 1f,
        float wrapWidth = float.PositiveInfinity)
    {
        var lines = Layout(font, text ?? "", pixelSize, wrapWidth);
        var width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        return new Vector2(width, lines.Count * font.LineHeight(pixelSize) * lineSpacing);
    }

    private static void AddQuad(CanvasBatch batch, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color32 color)
    {
        var start = batch.Vertices.Count;
        batch.Vertices.Add(UIVertex.Simple(new Vector3(x0, y0, 0), new Vector2(u0, v0), color));
        batch.Vertices.Add(UIVertex.Simple(new Vector3(x1, y0, 0), new Vector2(u1, v0), color));
        batch.Vertices.Add(UIVertex.Simple(new Vector3(x1, y1, 0), new Vector2(u1, v1), color));
        batch.Vertices.Add(UIVertex.Simple(new Vector3(x0, y1, 0), new Vector2(u0, v1), color));
        batch.Indices.Add(start);
        batch.Indices.Add(start + 1);
        batch.Indices.Add(start + 2);
        batch.Indices.Add(start + 2);
        batch.Indices.Add(start + 3);
        batch.Indices.Add(start);
    }

    private static List<Line> Layout(Font font, string text, int pixelSize, float wrapWidth)
    {
        // Rasterise every glyph first: adding glyphs can grow (or, when full, clear) the atlas, and the
        // texture coordinates must be computed against its final size.
        List<Line> lines;
        var tries = 0;
        do
        {
            var generation = font.AtlasGeneration;
            lines = BreakLines(font, text, pixelSize, wrapWidth);
            if (font.AtlasGeneration == generation)
                break;
        }
        while (++tries < 3);
        return lines;
    }

    private static List<Line> BreakLines(Font font, string text, int pixelSize, float wrapWidth)
    {
        var lines = new List<Line>();
        var wrap = !float.IsPositiveInfinity(wrapWidth);
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        foreach (var paragraph in paragraphs)
        {
            var line = new List<GlyphInfo>();
            var breakAt = -1; // glyphs from this index on may move to the next line
            foreach (var rune in paragraph.EnumerateRunes())
            {
                if (rune.Value < 0x20 && rune.Value != '\t')
                    continue;
                var glyph = GlyphOf(font, rune, pixelSize);
                var cjk = IsCjk(rune.Value);
                if (cjk && line.Count > 0)
                    breakAt = line.Count;
                if (wrap && line.Count > 0 && !IsSpace(rune.Value) && line.Sum(g => g.Advance) + glyph.Advance > wrapWidth)
                {
                    var cut = breakAt > 0 ? breakAt : line.Count;
                    lines.Add(new Line(line.GetRange(0, cut)));
                    line = line.GetRange(cut, line.Count - cut);
                    // A wrapped line does not start with the spaces it broke at.
                    while (line.Count > 0 && line[0].Width == 0 && IsSpace(line[0].Codepoint))
                        line.RemoveAt(0);
                    breakAt = -1;
                }
                line.Add(glyph);
                if (IsSpace(rune.Value) || cjk)
                    breakAt = line.Count;
            }
            lines.Add(new Line(line));
        }
        return lines;
    }

    private static GlyphInfo GlyphOf(Font font, Rune rune, int pixelSize)
    {
        if (rune.Value != '\t')
            return font.GetGlyph(rune.Value, pixelSize);
        var space = font.GetGlyph(' ', pixelSize);
        return space with { Codepoint = '\t', Advance = space.Advance * TabSpaces };
    }

    // Trailing spaces take no room when a line is aligned or wrapped.
    private static float Width(List<GlyphInfo> glyphs)
    {
        var end = glyphs.Count;
        while (end > 0 && IsSpace(glyphs[end - 1].Codepoint))
            end--;
        var width = 0f;
        for (var i = 0; i < end; i++)
            width += glyphs[i].Advance;
        return width;
    }

    private static bool IsSpace(int codepoint) => codepoint is ' ' or '\t' or 0x3000 or 0xA0;

    // Ideographs, kana, hangul and full-width forms: lines may break before and after any of them.
    private static bool IsCjk(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private sealed class Line
    {
        public Line(List<GlyphInfo> glyphs)
        {
            Glyphs = glyphs;
            Width = TextMeshBuilder.Width(glyphs);
        }

        public List<GlyphInfo> Glyphs { get; }

        public float Width { get; }
    }
}
