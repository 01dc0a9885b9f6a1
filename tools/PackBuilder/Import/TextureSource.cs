namespace PackBuilder;

/// <summary>
/// Settings of a texture ("name.png.json" beside "name.png"), or, without the PNG, a texture drawn from
/// these values: a fill colour, an optional frame and an optional checker pattern.
/// </summary>
public sealed class TextureSource
{
    public int Width { get; set; }
    public int Height { get; set; }
    public string Fill { get; set; } = "#FFFFFFFF";
    public string? FrameColor { get; set; }
    public int FrameWidth { get; set; }
    public string? CheckerColor { get; set; }
    public int CheckerSize { get; set; }
    public string Filter { get; set; } = "Bilinear";
    public float PixelsPerUnit { get; set; } = 100f;
    public List<SpriteSource>? Sprites { get; set; }

    /// <summary>Drawn by a generator (see TextureGenerators) from the fill, a second colour, a seed and a tooth count.</summary>
    public string? Generator { get; set; }
    public string? Color2 { get; set; }
    public uint Seed { get; set; }
    public int Teeth { get; set; } = 40;
}
