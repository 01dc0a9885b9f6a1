/*
 * Checks the image reader on a committed 32 by 32 PNG and the WAV codec on its own output, without
 * running a build.
 */
namespace PackBuilder.Tests;

public sealed class CodecTests
{
    [Fact]
    public void The_committed_sample_png_decodes()
    {
        var (w, h, rgba) = ImageFiles.Read(Path.Combine(RepoPaths.Content, "assets", "UI", "Common", "button.png"));
        Assert.Equal((32, 32), (w, h));
        Assert.Equal(32 * 32 * 4, rgba.Length);
    }

    [Fact]
    public void Wav_round_trip_and_a_bad_file()
    {
        var (samples, channels, rate) = WavCodec.Decode(WavCodec.Encode16(new[] { 0f, 0.25f, -1f }, 1, 11025));
        Assert.Equal((1, 11025), (channels, rate));
        // Sixteen-bit storage cannot hold every float exactly, so values are rounded before
        // comparing.
        Assert.Equal(new[] { 0f, 0.25f, -1f }, samples.Select(s => MathF.Round(s, 3)));
        Assert.Throws<InvalidDataException>(() => WavCodec.Decode(new byte[] { 1, 2, 3 }));
    }
}
