/*
 * Feeds image files of many PNG layouts, and a JPEG, through the build and compares the loaded
 * texture with the pixels they were made from. A fixture pairs a function that makes the file's
 * bytes with one that gives the expected colour at a position, so both sides come from the same
 * formula. Broken files must stop the build with a message that names them. The remaining tests
 * call the PNG writer and reader directly.
 */
using Engine;
using StbImageWriteSharp;

namespace PackBuilder.Tests;

[Collection(LoadedBundlesCollection.Name)]
public sealed class ImageFileTests : IDisposable
{
    /// <summary>
    /// At 5 by 3 a swap of rows and columns shows up, and the third pass of an interlaced PNG is
    /// empty because it starts at row 4. A decoder has to skip that pass correctly.
    /// </summary>
    private const int W = 5;
    private const int H = 3;

    private readonly TempContent _temp = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _temp.Dispose();
    }

    /// <summary>
    /// Red encodes the column and green the row, so no two pixels match: (1, 2) gives (50, 200, 60,
    /// 205). Within 5 by 3 no channel leaves the byte range; a larger image would wrap.
    /// </summary>
    private static Color32 Pattern(int x, int y) => new((byte)(x * 50), (byte)(y * 100), (byte)((x + y) * 20), (byte)(255 - x * 30 - y * 10));

    /// <summary>
    /// The first two alphas must agree with the two transparency bytes in the palette fixture. PNG
    /// treats palette entries beyond that list as opaque, which gives the last two their 255.
    /// </summary>
    private static readonly Color32[] s_palette = { new(255, 0, 0, 0), new(0, 255, 0, 128), new(0, 0, 255, 255), new(255, 255, 255, 255) };

    /// <summary>
    /// The key is the name used in the test's InlineData, and Tolerance is the largest difference
    /// allowed in any channel. Multiplying by 257 repeats a byte in both halves of a 16-bit value,
    /// as 200 becomes 51400 or hex C8C8, so reducing it to 8 bits gives back exactly 200. Layouts
    /// without alpha expect 255, and grey ones expect the value in all three colours.
    /// </summary>
    private static readonly Dictionary<string, (string File, Func<byte[]> Bytes, Func<int, int, Color32> Expected, int Tolerance)> s_fixtures = new()
    {
        ["interlaced RGBA"] = ("adam7.png", () => PngFixture.Write(W, H, 6, 8, (x, y) => Rgba(Pattern(x, y)), interlaced: true), Pattern, 0),
        ["interlaced grey"] = ("adam7grey.png", () => PngFixture.Write(W, H, 0, 8, (x, y) => new int[] { Pattern(x, y).r }, interlaced: true),
            (x, y) => Grey(Pattern(x, y).r, 255), 0),
        ["16-bit RGBA"] = ("deep.png", () => PngFixture.Write(W, H, 6, 16, (x, y) => Rgba(Pattern(x, y)).Select(v => v * 257).ToArray()), Pattern, 0),
        ["16-bit RGB"] = ("deeprgb.png", () => PngFixture.Write(W, H, 2, 16, (x, y) => Rgba(Pattern(x, y))[..3].Select(v => v * 257).ToArray()),
            (x, y) => Pattern(x, y) with { a = 255 }, 0),
        ["grey with alpha"] = ("greyalpha.png", () => PngFixture.Write(W, H, 4, 8, (x, y) => new int[] { Pattern(x, y).g, Pattern(x, y).a }),
            (x, y) => Grey(Pattern(x, y).g, Pattern(x, y).a), 0),
        ["2-bit palette with transparency"] = ("palette.png", () => PngFixture.Write(W, H, 3, 2, (x, y) => new[] { (x + y) % 4 },
                palette: s_palette.SelectMany(c => new[] { c.r, c.g, c.b }).ToArray(), transparency: new byte[] { 0, 128 }),
            (x, y) => s_palette[(x + y) % 4], 0),
        // Lossy: a flat colour comes back within a few levels.
        ["JPEG"] = ("photo.jpg", () => Jpeg(16, 16, new Color32(200, 40, 90, 255)), (_, _) => new Color32(200, 40, 90, 255), 6),
    };

    private static int[] Rgba(Color32 c) => new int[] { c.r, c.g, c.b, c.a };

    private static Color32 Grey(byte v, byte a) => new(v, v, v, a);

    private static byte[] Jpeg(int w, int h, Color32 c)
    {
        // JPEG has no alpha, so three bytes are written per pixel and the colour's alpha is
        // dropped.
        var rgb = new byte[w * h * 3];
        for (var i = 0; i < w * h; i++)
            (rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]) = (c.r, c.g, c.b);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, w, h, ColorComponents.RedGreenBlue, ms, 95);
        return ms.ToArray();
    }

    /// <summary>
    /// Each name below has to be a key of s_fixtures, and a fixture without a line here is never
    /// run.
    /// </summary>
    [Theory]
    [InlineData("interlaced RGBA")]
    [InlineData("interlaced grey")]
    [InlineData("16-bit RGBA")]
    [InlineData("16-bit RGB")]
    [InlineData("grey with alpha")]
    [InlineData("2-bit palette with transparency")]
    [InlineData("JPEG")]
    public void An_image_from_an_editor_imports_to_its_pixels(string fixture)
    {
        var (file, bytes, expected, tolerance) = s_fixtures[fixture];
        _temp.Write("Img/" + file, bytes());
        _temp.Build();

        // The bundle is named after the file without its extension, while the asset inside keeps
        // the extension.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_temp.Out, "Android", "Art", "img", Path.GetFileNameWithoutExtension(file) + ".ab"))!;
        var texture = bundle.LoadAsset<Texture2D>("assets/runtime/img/" + file)!;
        var (w, h) = file.EndsWith(".jpg", StringComparison.Ordinal) ? (16, 16) : (W, H);
        Assert.Equal((w, h), (texture.Width, texture.Height));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var want = expected(x, y);
                var got = texture.GetPixel32(x, y);
                // Subtracting bytes gives an int, so a negative difference does not wrap, and the
                // worst channel decides.
                var off = new[] { want.r - got.r, want.g - got.g, want.b - got.b, want.a - got.a }.Max(Math.Abs);
                Assert.True(off <= tolerance, $"{fixture} pixel ({x}, {y}): want {want}, got {got}");
            }
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var png = PngFixture.Write(W, H, 6, 8, (x, y) => Rgba(Pattern(x, y)));
        var jpeg = Jpeg(16, 16, new Color32(1, 2, 3, 255));
        // The 33 bytes kept in header-only.png are the 8-byte signature and the 25-byte header
        // chunk, so the size can be read but there is no pixel data.
        return new TheoryData<string, byte[]>
        {
            { "cut.png", png[..(png.Length / 2)] },
            { "header-only.png", png[..33] },
            { "cut.jpg", jpeg[..20] },
            { "empty.png", Array.Empty<byte>() },
            { "words.png", "这不是图片"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_image_fails_the_build_naming_the_file(string file, byte[] bytes)
    {
        // A good image is built alongside the bad one, so the message has to pick out the right
        // file.
        _temp.Write("Img/" + file, bytes).Write("Img/fine.png", ImageFiles.EncodePng(1, 1, new byte[] { 1, 2, 3, 4 }));
        var ex = Assert.Throws<PackBuildException>(() => _temp.Build());
        Assert.StartsWith("Img/" + file + ": not a readable image", ex.Message);
    }

    [Fact]
    public void The_writer_gives_the_same_bytes_for_the_same_pixels_and_reads_back()
    {
        // The cast keeps the low byte, so values wrap: i = 7 gives 259, stored as 3. This yields
        // 112 varied bytes, alpha included.
        var rgba = Enumerable.Range(0, 7 * 4 * 4).Select(i => (byte)(i * 37)).ToArray();
        var first = ImageFiles.EncodePng(7, 4, rgba);
        // The clone is another array with equal contents, so the output may depend on nothing but
        // the values.
        Assert.Equal(first, ImageFiles.EncodePng(7, 4, (byte[])rgba.Clone()));
        var path = Path.Combine(_temp.Root, "gen", "x.png");
        ImageFiles.WritePng(path, 7, 4, rgba);
        var (w, h, back) = ImageFiles.Read(path);
        Assert.Equal((7, 4), (w, h));
        Assert.Equal(rgba, back);
        // Seven by four pixels need 112 bytes; a buffer of the wrong length is refused.
        Assert.Throws<ArgumentException>(() => ImageFiles.EncodePng(7, 4, new byte[3]));
    }

    [Fact]
    public void A_missing_image_file_is_named()
    {
        // The second argument is the name to use in the message, which therefore starts with the
        // content path and not the full disk path.
        var ex = Assert.Throws<PackBuildException>(() => ImageFiles.Read(Path.Combine(_temp.Root, "gone.png"), "Img/gone.png"));
        Assert.StartsWith("Img/gone.png: the image could not be read", ex.Message);
    }
}
