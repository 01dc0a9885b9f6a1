/*
 * Makes clips whose mix can be predicted by hand, and takes mixed blocks apart again. Sine and
 * Level fill a created clip through SetData; ZeroCrossings and Channel read the interleaved stereo
 * the device returns.
 */
using Engine;

namespace Engine.Tests.Audio;

/// <summary>Generated clips for the audio tests.</summary>
internal static class Tones
{
    /// <summary>
    /// With the defaults one cycle is 22050 / 441 = 50 samples. The frame count is rounded because
    /// a float length such as 0.3 s is not exact and truncation could lose a frame.
    /// </summary>
    public static AudioClip Sine(string name = "tone", float seconds = 1f, int frequency = 22050, float hz = 441f, float amplitude = 0.5f)
    {
        var clip = AudioClip.Create(name, (int)Math.Round(seconds * frequency), 1, frequency);
        var data = new float[clip.SampleFrames];
        for (var i = 0; i < data.Length; i++)
            data[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / frequency);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>A constant level: after resampling every output sample must equal it exactly.</summary>
    public static AudioClip Level(float left, float? right = null, float seconds = 1f, int frequency = 22050)
    {
        // Without a right level the clip is mono; with one, frame i occupies indexes 2i and 2i +
        // 1.
        var channels = right == null ? 1 : 2;
        var clip = AudioClip.Create("level", (int)Math.Round(seconds * frequency), channels, frequency);
        var data = new float[clip.SampleFrames * channels];
        for (var i = 0; i < clip.SampleFrames; i++)
        {
            data[i * channels] = left;
            if (right is { } r)
                data[i * channels + 1] = r;
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>Sign changes of one channel of an interleaved stereo block.</summary>
    public static int ZeroCrossings(float[] stereo, int channel = 0)
    {
        var count = 0;
        // Each sample is compared with the one two places earlier, the same channel's previous
        // frame. Zero counts as positive, so -1, 0, 1 is one change.
        for (var i = channel + 2; i < stereo.Length; i += 2)
        {
            if ((stereo[i - 2] < 0) != (stereo[i] < 0))
                count++;
        }
        return count;
    }

    public static float[] Channel(float[] stereo, int channel) =>
        Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i + channel]).ToArray();
}
