namespace Engine;

/// <summary>
/// Placement of one rasterised glyph. AtlasRect is in atlas pixels from the top-left. OffsetX is from the pen
/// to the bitmap's left edge; OffsetY from the baseline up to the bitmap's top edge; Width and Height are the
/// bitmap's size; Advance moves the pen. All in pixels at the requested size.
/// </summary>
public readonly record struct GlyphInfo(int Codepoint, Rect AtlasRect, float OffsetX, float OffsetY, float Advance, float Width, float Height);

/// <summary>
/// A TrueType face with a glyph atlas that grows as new characters are asked for, so texts from the
/// server can hold any character the face has.
/// </summary>
public class Font : Asset
{
    public Font(string name, byte[] fontData) : base(name) => FontData = fontData;

    /// <summary>The .ttf/.otf bytes (one face).</summary>
    public byte[] FontData { get; }

    /// <summary>The atlas texture all glyphs live in.</summary>
    public virtual Texture2D Atlas => Texture2D.WhiteTexture;

    /// <summary>Line height in pixels at a size.</summary>
    public virtual float LineHeight(int pixelSize) => pixelSize * 1.2f;

    /// <summary>Distance from the top of a line to its baseline, in pixels at a size.</summary>
    public virtual float Ascent(int pixelSize) => pixelSize * 0.9f;

    /// <summary>The glyph of a character at a pixel size, rasterised into the atlas on first use.</summary>
    public virtual GlyphInfo GetGlyph(int codepoint, int pixelSize) =>
        new(codepoint, new Rect(0, 0, 1, 1), 0, pixelSize * 0.8f, pixelSize * 0.6f, pixelSize * 0.6f, pixelSize);

    /// <summary>The font used when a text names none; set by the host at start-up.</summary>
    public static Font? Default { get; set; }
}
