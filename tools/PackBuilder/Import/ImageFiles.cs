using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace PackBuilder;

/// <summary>
/// Image files in and out of the package build. Reads PNG of any kind (interlaced, 16-bit, grey, palette)
/// and JPEG; writes PNG. Pixels are 8-bit RGBA rows from the top, as textures hold them.
/// </summary>
public static class ImageFiles
{
    /// <summary>Reads an image file; a file that is not a readable image is a build error naming the file.</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string path, string? shownName = null)
    {
        var name = shownName ?? path;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackBuildException(name + ": the image could not be read: " + ex.Message);
        }
        try
        {
            return Decode(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new PackBuildException(name + ": not a readable image (" + ex.Message + ")");
        }
    }

    /// <summary>Decodes PNG or JPEG bytes to RGBA; anything else throws <see cref="InvalidDataException"/>.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The reader says what it found wrong in a short word ("outofdata", "bad png sig", ...).
            throw new InvalidDataException(string.IsNullOrEmpty(ex.Message) ? "unknown image format" : ex.Message, ex);
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException("the image has no pixels");
        return (image.Width, image.Height, image.Data);
    }

    /// <summary>Encodes RGBA rows from the top as a PNG; the same pixels always give the same bytes.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not a {width} x {height} RGBA image", nameof(rgba));
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, WriteComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Writes RGBA rows from the top as a PNG file, creating its folder.</summary>
    public static void WritePng(string path, int width, int height, byte[] rgba)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, EncodePng(width, height, rgba));
    }
}
