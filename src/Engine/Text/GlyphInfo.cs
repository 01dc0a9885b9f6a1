namespace Engine;

/// <summary>
/// Placement of one rasterised glyph. AtlasRect is in atlas pixels from the top-left. OffsetX is from the pen
/// to the bitmap's left edge; OffsetY from the baseline up to the bitmap's top edge; Width and Height are the
/// bitmap's size; Advance moves the pen. All in pixels at the requested size. A glyph without ink (a space)
/// has a zero-sized AtlasRect at the atlas origin.
/// </summary>
public readonly record struct GlyphInfo(int Codepoint, Rect AtlasRect, float OffsetX, float OffsetY, float Advance, float Width, float Height);
