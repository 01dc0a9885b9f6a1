/*
 * Packs images into rows on a power-of-two texture. Pack sorts them, picks a width from their
 * total area, assigns each a place, and only then, with the height known, creates the texture,
 * copies the pixels and makes the sprites.
 */
using System.Numerics;
using Engine;

namespace PackBuilder;

/// <summary>Packs whole source images into one texture, in rows, tallest first; sprites keep their source names.</summary>
public static class AtlasImporter
{
    public static (Texture2D Texture, List<Sprite> Sprites) Pack(ContentAsset atlas, AtlasSource source,
        IReadOnlyList<(AtlasSpriteSource Entry, Texture2D Image)> images)
    {
        if (images.Count == 0)
            throw new PackBuildException(atlas.SourcePath + ": an atlas needs at least one sprite");
        var pad = Math.Max(0, source.Padding);
        // Tallest first means the first image sets its row's height and little is wasted below the
        // rest. Equal heights go by name, so the layout does not depend on input order.
        var order = images.Select((x, i) => (x.Entry, x.Image, Name: x.Entry.Name ?? TextureImporter.ShortName(x.Entry.Source), Index: i))
            .OrderByDescending(x => x.Image.Height).ThenBy(x => x.Name, StringComparer.Ordinal).ToList();
        var dup = order.GroupBy(x => x.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null)
            throw new PackBuildException($"{atlas.SourcePath}: two sprites named {dup.Key}");

        var area = order.Sum(x => (x.Image.Width + pad) * (x.Image.Height + pad));
        // At least as wide as the widest padded image, so each one fits an empty row. Two 100 x 60
        // images with padding 2 cover 12648 pixels; the root rounds up to 113 and the width
        // becomes 128.
        var width = NextPow2(Math.Max(order.Max(x => x.Image.Width + pad), (int)Math.Ceiling(Math.Sqrt(area))));
        var places = new List<(int X, int Y)>();
        int penX = 0, penY = 0, rowHeight = 0;
        foreach (var x in order)
        {
            if (penX + x.Image.Width + pad > width)
            {
                penX = 0;
                penY += rowHeight;
                rowHeight = 0;
            }
            places.Add((penX, penY));
            penX += x.Image.Width + pad;
            rowHeight = Math.Max(rowHeight, x.Image.Height + pad);
        }
        var height = NextPow2(penY + rowHeight);

        // A missing or unknown filter name gives bilinear.
        var texture = new Texture2D(width, height, TextureImporter.ShortName(atlas.AssetPath))
        {
            FilterMode = Enum.TryParse<FilterMode>(source.Filter, true, out var f) ? f : FilterMode.Bilinear,
        };
        var sprites = new List<Sprite>();
        for (var i = 0; i < order.Count; i++)
        {
            var (entry, image, name, _) = order[i];
            var (px, py) = places[i];
            // Copies row by row, four bytes a pixel, since the two textures differ in width.
            for (var y = 0; y < image.Height; y++)
                Buffer.BlockCopy(image.Pixels, y * image.Width * 4, texture.Pixels, ((py + y) * width + px) * 4, image.Width * 4);
            // Placement counts rows from the top; sprite rectangles count from the bottom.
            var rect = new Rect(px, height - py - image.Height, image.Width, image.Height);
            // Defaults are a centred pivot and no border; given arrays need two and four numbers.
            var p = entry.Pivot ?? new[] { 0.5f, 0.5f };
            var b = entry.Border ?? new float[4];
            sprites.Add(new Sprite(name, texture, rect, new Vector2(p[0], p[1]), new Vector4(b[0], b[1], b[2], b[3])));
        }
        return (texture, sprites);
    }

    /// <summary>
    /// The smallest power of two not below v: 113 gives 128, 128 stays, and 0 gives 1.
    /// </summary>
    private static int NextPow2(int v)
    {
        var p = 1;
        while (p < v)
            p <<= 1;
        return p;
    }
}
