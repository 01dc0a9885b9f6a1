/*
 * Turns a string into textured quads in the graphic's local space and reports its preferred size
 * to layout. Property setters call SetAllDirty only on a real change. Measuring and drawing both
 * go through GetMetrics, which fixes the pixel size and the factor back to canvas units, and the
 * preferred height and the mesh also share Lines, so the measured line count matches the drawn
 * one. CurrentMeshSource names what else the mesh depends on: font, atlas generation and pixel
 * size.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A text drawn from a font's glyph atlas: "\n" breaks lines, lines wrap at the rectangle's width, and the
/// block is aligned in the rectangle. Glyphs are asked for at the screen's pixel size so they stay sharp,
/// then scaled back to canvas units. Each glyph is one quad: top-left, top-right, bottom-right, bottom-left.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    /// <summary>
    /// Shared by all texts and created on the first request that finds neither an own font nor a
    /// default.
    /// </summary>
    private static Font? s_fallback;
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;

    public string text
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, so the splitting and length checks below need no
            // null test.
            value ??= "";
            if (_text == value)
                return;
            _text = value;
            SetAllDirty();
        }
    }

    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
                return;
            _font = value;
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (_fontSize == value)
                return;
            _fontSize = value;
            SetAllDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set
        {
            if (_alignment == value)
                return;
            _alignment = value;
            SetAllDirty();
        }
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (_lineSpacing == value)
                return;
            _lineSpacing = value;
            SetAllDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set
        {
            if (_horizontalOverflow == value)
                return;
            _horizontalOverflow = value;
            SetAllDirty();
        }
    }

    /// <summary>The font in use: its own, else the program's default, else a plain placeholder face.</summary>
    public Font ResolvedFont => Font ?? Font.Default ?? (s_fallback ??= new Font("Fallback", []));

    public override Texture2D MainTexture => ResolvedFont.Atlas;

    // Glyph places move when the atlas grows; the pixel size follows the canvas's scale.
    private protected override MeshSource CurrentMeshSource()
    {
        var font = ResolvedFont;
        return new MeshSource(font, font.AtlasGeneration, GetMetrics().PixelSize, 0);
    }

    private readonly record struct Metrics(Font Font, int PixelSize, float UnitsPerPixel);

    private Metrics GetMetrics()
    {
        var scale = Canvas?.ScaleFactor ?? 1f;
        var size = Math.Max(1, FontSize);
        // The glyph size must be a whole pixel count of at least 1, which also keeps the division
        // below from dividing by zero. Dividing by the rounded size rather than the scale keeps
        // the text at its font size in canvas units: size 14 at scale 1.5 gives 21 pixels and
        // 14/21 units per pixel.
        var pixelSize = Math.Max(1, (int)MathF.Round(size * scale));
        return new Metrics(ResolvedFont, pixelSize, size / (float)pixelSize);
    }

    private float Advance(Metrics m, int codepoint) => m.Font.GetGlyph(codepoint, m.PixelSize).Advance * m.UnitsPerPixel;

    /// <summary>The text cut into drawn lines: at line breaks, and at the width when wrapping.</summary>
    private List<string> Lines(Metrics m, float width)
    {
        var lines = new List<string>();
        // Split returns one empty entry for empty text, so there is at least one line and empty
        // text still has a preferred height of one line.
        foreach (var raw in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (HorizontalOverflow == HorizontalWrapMode.Overflow || width <= 0)
            {
                lines.Add(raw);
                continue;
            }
            var start = 0;
            var lastSpace = -1;
            var lineWidth = 0f;
            for (var i = 0; i < raw.Length; i++)
            {
                var cp = CodepointAt(raw, i, out var len);
                var adv = Advance(m, cp);
                // The test i > start puts at least one glyph on each line, so a glyph wider than
                // the rectangle can't stall the wrapping.
                if (lineWidth + adv > width && i > start)
                {
                    // Breaks at the last space, or inside the word when this line has none. With
                    // advance 1 and width 4, "aa bb" overflows at index 4, cuts at 2 and gives
                    // "aa" and "bb".
                    var cut = lastSpace > start ? lastSpace : i;
                    lines.Add(raw[start..cut]);
                    // The one space at the break is dropped, so the next line doesn't begin with
                    // it.
                    start = cut < raw.Length && raw[cut] == ' ' ? cut + 1 : cut;
                    lastSpace = -1;
                    // Letters after the break move down with the current glyph, so the new line's
                    // width is measured again up to and including that glyph.
                    lineWidth = MeasureWidth(m, raw[start..(i + len)]);
                }
                else
                {
                    lineWidth += adv;
                }
                if (raw[i] == ' ')
                    lastSpace = i;
                // Steps over the second half of a surrogate pair; the loop adds the other step.
                i += len - 1;
            }
            lines.Add(raw[start..]);
        }
        return lines;
    }

    private float MeasureWidth(Metrics m, string line)
    {
        var w = 0f;
        for (var i = 0; i < line.Length; i++)
        {
            w += Advance(m, CodepointAt(line, i, out var len));
            i += len - 1;
        }
        return w;
    }

    private static int CodepointAt(string s, int i, out int length)
    {
        // An unpaired surrogate falls through as a single unit, because ConvertToUtf32 would throw
        // on it.
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        length = 1;
        return s[i];
    }

    public float PreferredWidth
    {
        get
        {
            var m = GetMetrics();
            // Ignores wrapping: this is the widest line as broken by the text's own line breaks.
            return _text.Replace("\r\n", "\n").Split('\n').Select(l => MeasureWidth(m, l)).DefaultIfEmpty(0).Max();
        }
    }

    public float PreferredHeight
    {
        get
        {
            var m = GetMetrics();
            var lineHeight = m.Font.LineHeight(m.PixelSize) * m.UnitsPerPixel * LineSpacing;
            // Wraps at the rectangle's current width, so the result changes with that width.
            return Lines(m, RectTransform.Rect.width).Count * lineHeight;
        }
    }

    protected override void OnPopulateMesh(VertexHelper mesh)
    {
        if (_text.Length == 0)
            return;
        var m = GetMetrics();
        var rect = RectTransform.Rect;
        var lines = Lines(m, rect.width);
        var lineHeight = m.Font.LineHeight(m.PixelSize) * m.UnitsPerPixel * LineSpacing;
        var ascent = m.Font.Ascent(m.PixelSize) * m.UnitsPerPixel;
        var total = lines.Count * lineHeight;
        // The anchor's number counts row by row, three columns each: 5 gives column 2 and row 1,
        // the right edge at middle height.
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        // With y up, a 40-unit block in a rectangle from 0 to 100 starts at 100, 70 or 40.
        var top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + total / 2f,
            _ => rect.yMin + total,
        };
        var atlas = m.Font.Atlas;
        float aw = atlas.Width, ah = atlas.Height;
        var color = Color.ToColor32();

        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var width = MeasureWidth(m, line);
            var pen = column switch
            {
                0 => rect.xMin,
                1 => rect.center.X - width / 2f,
                _ => rect.xMax - width,
            };
            // Line spacing changes the step between lines but not the ascent, so a top-aligned
            // first line stays put.
            var baseline = top - ascent - li * lineHeight;
            for (var i = 0; i < line.Length; i++)
            {
                var cp = CodepointAt(line, i, out var len);
                i += len - 1;
                var g = m.Font.GetGlyph(cp, m.PixelSize);
                // Clamping stops the cast from wrapping: U+10020 would otherwise become U+0020, a
                // space, and not be drawn.
                if (!char.IsWhiteSpace((char)Math.Min(cp, char.MaxValue)) && g.Width > 0 && g.Height > 0)
                {
                    var left = pen + g.OffsetX * m.UnitsPerPixel;
                    var glyphTop = baseline + g.OffsetY * m.UnitsPerPixel;
                    var right = left + g.Width * m.UnitsPerPixel;
                    var bottom = glyphTop - g.Height * m.UnitsPerPixel;
                    // The atlas rectangle counts from the top-left; UVs count from the bottom-left.
                    var u0 = g.AtlasRect.xMin / aw;
                    var u1 = g.AtlasRect.xMax / aw;
                    // In an atlas 256 high, a glyph from row 64 to row 128 gets v 0.75 at its top
                    // and 0.5 at its bottom.
                    var vTop = 1f - g.AtlasRect.yMin / ah;
                    var vBottom = 1f - g.AtlasRect.yMax / ah;
                    mesh.AddUIVertexQuad(
                        UIVertex.Simple(new Vector3(left, glyphTop, 0), new Vector2(u0, vTop), color),
                        UIVertex.Simple(new Vector3(right, glyphTop, 0), new Vector2(u1, vTop), color),
                        UIVertex.Simple(new Vector3(right, bottom, 0), new Vector2(u1, vBottom), color),
                        UIVertex.Simple(new Vector3(left, bottom, 0), new Vector2(u0, vBottom), color));
                }
                // Glyphs without a quad, such as spaces, move the pen too.
                pen += g.Advance * m.UnitsPerPixel;
            }
        }
    }
}
