using Engine;

namespace PackBuilder.Tests;

/// <summary>What loading a large asset from a bundle allocates: next to nothing while its pixels or samples stay
/// packed, then the array the asset keeps, and little beside it, when they are first read.</summary>
[Collection(LoadedBundlesCollection.Name)]
public sealed class LargeAssetLoadTests : IDisposable
{
    private const int Side = 512;
    private const int SampleCount = 2 * 44100;
    private readonly TempContent _temp = new();
    private readonly byte[] _rgba = new byte[Side * Side * 4];
    private readonly float[] _samples = new float[SampleCount];

    public LargeAssetLoadTests()
    {
        new Random(7).NextBytes(_rgba);
        for (var i = 0; i < _samples.Length; i++)
            _samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        _temp.Write("Big/photo.png", ImageFiles.EncodePng(Side, Side, _rgba))
            .Write("Big/music.wav", WavCodec.Encode16(_samples, 2, 44100))
            .Build();
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _temp.Dispose();
    }

    [Theory]
    [InlineData("photo.png", Side * Side * 4)]
    [InlineData("music.wav", SampleCount * sizeof(float))]
    public void Loading_leaves_the_payload_packed_and_reading_it_allocates_about_what_the_asset_keeps(string file, int kept)
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_temp.Out, "Android", "Art", "big", Path.GetFileNameWithoutExtension(file) + ".ab"))!;
        var before = GC.GetAllocatedBytesForCurrentThread();

        var asset = bundle.LoadAsset<EngineObject>("assets/runtime/big/" + file);

        var loading = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(asset);
        Assert.True(loading < kept / 8, $"{loading} bytes allocated loading an asset of {kept} bytes");
        before = GC.GetAllocatedBytesForCurrentThread();
        // A copy of the unpacked payload, or a blank buffer thrown away, would be as large again.
        Array read = asset is Texture2D t ? t.Pixels : ((AudioClip)asset).Samples;
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, kept, kept * 5 / 4);
        if (asset is Texture2D texture)
        {
            Assert.Equal(_rgba, read);
            using var stream = texture.OpenPixels();
            var again = new byte[_rgba.Length];
            stream.ReadExactly(again);
            Assert.Equal(_rgba, again);
        }
        else
        {
            var clip = (AudioClip)asset;
            Assert.Equal((SampleCount / 2, 2, 44100), (clip.SampleFrames, clip.Channels, clip.Frequency));
            for (var i = 0; i < SampleCount; i += 97)
                Assert.Equal(_samples[i], clip.Samples[i], 3e-4f);
        }
    }
}
