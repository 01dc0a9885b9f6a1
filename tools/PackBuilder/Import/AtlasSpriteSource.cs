namespace PackBuilder;

/// <summary>One sprite of an atlas: a texture source (its whole image) and the sprite's name, pivot and border.</summary>
public sealed class AtlasSpriteSource
{
    public string Source { get; set; } = "";
    public string? Name { get; set; }
    public float[]? Pivot { get; set; }
    public float[]? Border { get; set; }
}
