using Engine;

namespace PackBuilder.Tests;

/// <summary>What loading a large asset from a bundle allocates: the array the asset keeps, and little beside it.</summary>
[Collection(LoadedBundlesCollection.Name)]
public sealed class LargeAssetLoadTests : IDisposable
{
    private const int Side = 512;
    private const int SampleCount = 2 * 44100;
    private readonly TempContent _temp = new();

    private readonly byte[] _rgba = new byte[Side * Side * 4];

    public LargeAssetLoadTests()
    {
        var rgba = _rgba;
        new Random(7).NextBytes(rgba);
        var samples = new float[SampleCount];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        _temp.Write("Big/photo.png", ImageFiles.EncodePng(Side, Side, rgba))
            .Write("Big/music.wav", WavCodec.Encode16(samples, 2, 44100))
            .Build();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _temp.Dispose();
    }

    [Theory]
    [InlineData("music.wav", SampleCount * sizeof(float))]
    public void Loading_allocates_about_what_the_asset_keeps(string file, int kept)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_temp.Out, "Android", "Art", "big", Path.GetFileNameWithoutExtension(file) + ".ab"))!;
        var before = GC.GetAllocatedBytesForCurrentThread();

        var asset = bundle.LoadAsset<EngineObject>("assets/runtime/big/" + file);

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(asset);
        // A copy of the unpacked payload, or a blank pixel buffer thrown away, would be as large again.
        Assert.InRange(allocated, kept, kept * 5 / 4);
    }

    [Fact]
    public void A_texture_keeps_its_pixels_packed_in_the_bundle_until_they_are_read()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_temp.Out, "Android", "Art", "big", "photo.ab"))!;
        var before = GC.GetAllocatedBytesForCurrentThread();

        var texture = bundle.LoadAsset<Texture2D>("assets/runtime/big/photo.png")!;

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < _rgba.Length / 8, $"{allocated} bytes allocated loading {_rgba.Length} bytes of pixels");
        Assert.Equal(_rgba, texture.Pixels);
        using var stream = texture.OpenPixels();
        var again = new byte[_rgba.Length];
        stream.ReadExactly(again);
        Assert.Equal(_rgba, again);
    }
}
