namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// An RGBA32 image, row 0 at the top. Renderers upload it and upload again when Version changes.
/// A texture read from a bundle leaves its pixels packed there until something reads or writes them.
/// </summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, string name = "Texture") : base(name)
    {
        (Width, Height) = CheckSize(width, height);
        Pixels = new byte[width * height * 4];
    }

    // The given pixels are taken as they are, with no blank buffer of the same size made first.
    public Texture2D(int width, int height, byte[] rgba, string name = "Texture") : base(name)
    {
        (Width, Height) = CheckSize(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Pixels = rgba;
    }

    // Pixels still packed in a bundle: opened for each upload, unpacked into memory only when read or written.
    internal Texture2D(int width, int height, Func<Stream> openPixels, string name) : base(name)
    {
        (Width, Height) = CheckSize(width, height);
        _openPixels = openPixels;
    }

    private byte[]? _pixels;
    private Func<Stream>? _openPixels;

    private static (int, int) CheckSize(int width, int height) =>
        width > 0 && height > 0 ? (width, height) : throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels
    {
        get => _pixels ??= Unpack();
        private set => _pixels = value;
    }

    /// <summary>The pixels as a stream of RGBA rows from the top; where they are still packed, they are unpacked
    /// as the stream is read and not kept.</summary>
    public Stream OpenPixels() => _pixels == null && _openPixels != null ? _openPixels() : new MemoryStream(Pixels, writable: false);

    private byte[] Unpack()
    {
        var pixels = new byte[Width * Height * 4];
        using (var s = _openPixels!())
            s.ReadExactly(pixels);
        _openPixels = null;
        return pixels;
    }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped by Apply; renderers compare it to their uploaded copy.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel32(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.r;
        Pixels[i + 1] = c.g;
        Pixels[i + 2] = c.b;
        Pixels[i + 3] = c.a;
    }

    public void Fill(Color32 c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.r;
            Pixels[i + 1] = c.g;
            Pixels[i + 2] = c.b;
            Pixels[i + 3] = c.a;
        }
    }

    /// <summary>Grows the image, keeping the old pixels at the top-left (font atlases grow this way).</summary>
    public void Resize(int width, int height)
    {
        var next = new byte[width * height * 4];
        var rows = Math.Min(height, Height);
        var rowBytes = Math.Min(width, Width) * 4;
        for (var y = 0; y < rows; y++)
            Buffer.BlockCopy(Pixels, y * Width * 4, next, y * width * 4, rowBytes);
        Width = width;
        Height = height;
        Pixels = next;
        Apply();
    }

    public void Apply() => Version++;

    private static Texture2D? s_white;

    /// <summary>A shared 4 x 4 white texture for untextured quads.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (s_white == null)
            {
                s_white = new Texture2D(4, 4, "White");
                s_white.Fill(new Color32(255, 255, 255, 255));
            }
            return s_white;
        }
    }
}
