/*
 * Turns one sound asset into an AudioClip, choosing the route by the ending of its source path:
 * anything but .json is decoded as WAV, and JSON is read as a list of tones. Import hands that
 * list to Draw, which joins the tones one after another into mono samples. Bad content surfaces as
 * a PackBuildException that names the source.
 */
using System.Text.Json;
using Engine;

namespace PackBuilder;

/// <summary>Reads a WAV file, or draws a sound from tones; each tone fades in and out over 5 ms so it does not click.</summary>
public static class AudioImporter
{
    public static AudioClip Import(string assetsDir, ContentAsset asset)
    {
        var name = TextureImporter.ShortName(asset.AssetPath);
        var path = Path.Combine(assetsDir, asset.SourcePath);
        try
        {
            if (!asset.SourcePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                var (samples, channels, frequency) = WavCodec.Decode(File.ReadAllBytes(path));
                return new AudioClip(name, samples, channels, frequency);
            }
            var source = JsonSerializer.Deserialize<ToneSource>(File.ReadAllBytes(path), AssetJson.Options) ?? new ToneSource();
            return new AudioClip(name, Draw(source), 1, source.Frequency);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or ArgumentException)
        {
            throw new PackBuildException(asset.SourcePath + ": " + ex.Message);
        }
    }

    public static float[] Draw(ToneSource source)
    {
        if (source.Frequency <= 0 || source.Tones.Count == 0)
            throw new InvalidDataException("a drawn sound needs a frequency and at least one tone");
        var samples = new List<float>();
        var fade = source.Frequency / 200;
        foreach (var tone in source.Tones)
        {
            var count = (int)(tone.Seconds * source.Frequency);
            for (var i = 0; i < count; i++)
            {
                // The ramp counts from the nearer end of the tone, so the first and last samples
                // are 0. At 44100 Hz fade is 220 samples, so sample 110 gets half volume; a tone
                // shorter than two fades never reaches full.
                var envelope = Math.Min(1f, Math.Min(i, count - 1 - i) / (float)Math.Max(1, fade));
                samples.Add(tone.Volume * envelope * MathF.Sin(2 * MathF.PI * tone.Hz * i / source.Frequency));
            }
        }
        return samples.ToArray();
    }
}
