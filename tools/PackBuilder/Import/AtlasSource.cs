namespace PackBuilder;

/// <summary>A sprite atlas description ("name.spriteatlas.json"): the textures packed into it.</summary>
public sealed class AtlasSource
{
    public List<AtlasSpriteSource> Sprites { get; set; } = new();
    public int Padding { get; set; } = 2;
    public string Filter { get; set; } = "Bilinear";
}
