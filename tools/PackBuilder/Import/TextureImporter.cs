/*
 * Produces a texture and its sprites from an image file, a settings file or both. Import takes the
 * pixels from the image when there is one and otherwise from Draw, which fills a plain pattern or
 * hands over to a named generator. The filter and the sprite cuts come from the settings in both
 * cases, with defaults when there is no settings file. CutSprites runs last because it measures
 * rectangles against the finished texture. ShortName also serves the sound and mesh importers.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace PackBuilder;

/// <summary>Reads an image file (with optional settings) or draws a texture from its description, and cuts its sprites.</summary>
public static class TextureImporter
{
    public static (Texture2D Texture, List<Sprite> Sprites) Import(string assetsDir, ContentAsset asset, string? pngPath, string? settingsPath)
    {
        var settings = settingsPath == null ? new TextureSource() : ReadSettings(asset, settingsPath);
        var shortName = ShortName(asset.AssetPath);
        Texture2D texture;
        if (pngPath != null)
        {
            var (w, h, rgba) = ImageFiles.Read(Path.Combine(assetsDir, pngPath), pngPath);
            texture = new Texture2D(w, h, rgba, shortName);
        }
        else
        {
            texture = Draw(asset, settings, shortName);
        }
        texture.FilterMode = Enum.TryParse<FilterMode>(settings.Filter, true, out var f) ? f
            : throw new PackBuildException(asset.SourcePath + ": unknown filter " + settings.Filter);
        return (texture, CutSprites(asset, texture, settings, shortName));
    }

    public static TextureSource ReadSettings(ContentAsset asset, string path)
    {
        try
        {
            return JsonSerializer.Deserialize<TextureSource>(File.ReadAllBytes(path), AssetJson.Options) ?? new TextureSource();
        }
        catch (JsonException ex)
        {
            throw new PackBuildException(asset.SourcePath + ": " + ex.Message);
        }
    }

    private static Texture2D Draw(ContentAsset asset, TextureSource s, string name)
    {
        // The limit also holds for named generators, as it is checked before they are called.
        if (s.Width <= 0 || s.Height <= 0 || s.Width > 4096 || s.Height > 4096)
            throw new PackBuildException(asset.SourcePath + ": a drawn texture needs a width and height of 1 to 4096");
        if (s.Generator != null)
            return TextureGenerators.Draw(asset, s, name);
        var texture = new Texture2D(s.Width, s.Height, name);
        texture.Fill(ParseColor(asset, s.Fill));
        // The layers go on in order, so the checker covers the fill and the frame covers both.
        if (s.CheckerColor != null && s.CheckerSize > 0)
        {
            var c = ParseColor(asset, s.CheckerColor);
            for (var y = 0; y < s.Height; y++)
                for (var x = 0; x < s.Width; x++)
                {
                    // Integer division numbers the squares, and those with an odd sum are painted:
                    // with size 4, pixel (5, 0) is in square 1 + 0 and changes, while (5, 5) is in
                    // 1 + 1 and keeps the fill.
                    if ((x / s.CheckerSize + y / s.CheckerSize) % 2 == 1)
                        texture.SetPixel32(x, y, c);
                }
        }
        if (s.FrameColor != null && s.FrameWidth > 0)
        {
            var c = ParseColor(asset, s.FrameColor);
            for (var y = 0; y < s.Height; y++)
                for (var x = 0; x < s.Width; x++)
                {
                    // With width 10 and frame 2, columns 0, 1, 8 and 9 belong to the frame.
                    if (x < s.FrameWidth || y < s.FrameWidth || x >= s.Width - s.FrameWidth || y >= s.Height - s.FrameWidth)
                        texture.SetPixel32(x, y, c);
                }
        }
        return texture;
    }

    private static List<Sprite> CutSprites(ContentAsset asset, Texture2D texture, TextureSource s, string shortName)
    {
        // With none listed, one blank entry makes a sprite of the whole texture under its short
        // name.
        var sources = s.Sprites is { Count: > 0 } ? s.Sprites : new List<SpriteSource> { new() };
        var sprites = new List<Sprite>();
        foreach (var src in sources)
        {
            var name = src.Name ?? shortName;
            var r = src.Rect ?? new float[] { 0, 0, texture.Width, texture.Height };
            if (r.Length != 4 || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > texture.Width || r[1] + r[3] > texture.Height)
                throw new PackBuildException($"{asset.SourcePath}: sprite {name} does not fit the {texture.Width} x {texture.Height} texture");
            var b = src.Border ?? new float[4];
            // Opposite borders may just meet: 16 + 16 fits a sprite 32 wide, but 17 + 16 does not.
            if (b.Length != 4 || b[0] + b[2] > r[2] || b[1] + b[3] > r[3])
                throw new PackBuildException($"{asset.SourcePath}: sprite {name} has a border larger than itself");
            var p = src.Pivot ?? new[] { 0.5f, 0.5f };
            // Unnamed sprites all take the short name, so a second one fails here.
            if (sprites.Any(x => x.Name == name))
                throw new PackBuildException($"{asset.SourcePath}: two sprites named {name}");
            sprites.Add(new Sprite(name, texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]),
                new Vector4(b[0], b[1], b[2], b[3]), s.PixelsPerUnit));
        }
        return sprites;
    }

    public static Color32 ParseColor(ContentAsset asset, string text) =>
        Color.TryParseHtml(text, out var c) ? c.ToColor32() : throw new PackBuildException(asset.SourcePath + ": not a colour: " + text);

    /// <summary>
    /// Cuts at the first dot after the last slash, so "ui/stone.mat.json" becomes "stone"; a file
    /// name that begins with a dot is kept whole.
    /// </summary>
    public static string ShortName(string assetPath)
    {
        var file = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
