namespace PackBuilder;

/// <summary>A sprite cut from a texture: rectangle from the bottom-left in pixels, pivot, 9-slice border (l, b, r, t).</summary>
public sealed class SpriteSource
{
    public string? Name { get; set; }
    public float[]? Rect { get; set; }
    public float[]? Pivot { get; set; }
    public float[]? Border { get; set; }
}
