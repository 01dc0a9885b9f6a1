/*
 * Picks the drawing routine by the generator name in any letter case and fills in default colours;
 * an unknown name stops the build with the asset's path. The saw and spark are square, so only the
 * width counts.
 */
using Engine;

namespace PackBuilder;

/// <summary>Draws a texture described by a generator name ("rock", "gem", "saw", "spark") and its settings.</summary>
public static class TextureGenerators
{
    public static Texture2D Draw(ContentAsset asset, TextureSource s, string name)
    {
        // Only a missing colour takes the fallback; other text goes to the parser as given.
        Color32 C(string? text, string fallback) => TextureImporter.ParseColor(asset, text ?? fallback);
        return s.Generator!.ToLowerInvariant() switch
        {
            "rock" => RockTexture.Draw(name, s.Width, s.Height, s.Seed, C(s.Fill, "#8A8478FF"), C(s.Color2, "#3E3A34FF")),
            "gem" => GemTexture.Draw(name, s.Width, s.Height, s.Seed, C(s.Fill, "#2ECC71FF")),
            "saw" => SawTexture.Draw(name, s.Width, s.Seed, s.Teeth),
            "spark" => SparkTexture.Draw(name, s.Width),
            var g => throw new PackBuildException(asset.SourcePath + ": unknown texture generator " + g),
        };
    }
}
