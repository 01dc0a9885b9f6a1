/*
 * Decodes a saved screenshot with StbImageSharp into a flat byte array that tests index by pixel.
 */
using StbImageSharp;

namespace Tavix.Tests.Support;

/// <summary>A screenshot read back for checking by pixels: RGBA, row 0 at the top.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows lie one after another with 4 bytes for each pixel: at width 540, pixel (5, 5)
            // starts at (5 * 540 + 5) * 4 = 10820. Keep x below Width, since a larger x lands in
            // the next row.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Width and height from the header alone.</summary>
    public static (int Width, int Height) ReadSize(string path)
    {
        using var file = File.OpenRead(path);
        var info = ImageInfo.FromStream(file) ?? throw new InvalidDataException(path + " is not an image");
        return (info.Width, info.Height);
    }

    public static PngImage Load(string path)
    {
        // Asking for four components adds alpha to files without it, which the indexer's step of 4
        // depends on.
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new PngImage(image.Width, image.Height, image.Data);
    }
}
