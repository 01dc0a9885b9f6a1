namespace Engine;

/// <summary>What a text laid out to: the block's size in pixels, its line count and the quads appended.</summary>
public readonly record struct TextLayoutInfo(float Width, float Height, int Lines, int Quads);
