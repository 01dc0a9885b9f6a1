namespace Engine;

/// <summary>
/// Mixes a scene's playing sources into interleaved stereo floats at 44100 Hz, resampling each clip linearly
/// by its frequency and the source's pitch. Every device gets its sound from here, and playback positions
/// move only by what was mixed (or skipped), so a source's time follows whatever pulls the audio.
/// </summary>
public sealed class SoftwareMixer
{
    public const int OutputRate = 44100;
    public const int OutputChannels = 2;

    private readonly List<AudioSource> _sources = new();
    // A copy to walk, as mixing may end a source; kept so a mix makes no garbage.
    private readonly List<AudioSource> _mixing = new();

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    /// <summary>Fills the buffer (whole stereo frames) with the mix, clipped to -1..1.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / OutputChannels;
        if (frames == 0)
            return;
        MixAll(output, frames);
        for (var i = 0; i < output.Length; i++)
            output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Moves every playing source on by that many output frames without producing sound.</summary>
    public void Skip(int frames)
    {
        if (frames <= 0)
            return;
        MixAll(Span<float>.Empty, frames);
    }

    private void MixAll(Span<float> output, int frames)
    {
        var copy = _mixing.Count == 0 ? _mixing : new List<AudioSource>();
        copy.AddRange(_sources);
        try
        {
            foreach (var source in copy)
                MixSource(source, output, frames);
        }
        finally
        {
            copy.Clear();
        }
    }

    private static void MixSource(AudioSource source, Span<float> output, int frames)
    {
        if (source.IsDestroyed || source.PendingDestroy || !source.IsActiveAndEnabled || source.Paused)
            return;
        var gain = source.Mute ? 0f : source.Volume * (source.OutputAudioMixerGroup?.EffectiveVolume ?? 1f);
        var pitch = source.Pitch;

        var main = source.MainVoice;
        if (main.Playing)
            MixVoice(main, source.Loop, pitch, gain, output, frames);

        var shots = source.OneShots;
        for (var i = 0; i < shots.Count; i++)
            MixVoice(shots[i], false, pitch, gain * shots[i].VolumeScale, output, frames);
        shots.RemoveAll(v => !v.Playing);
    }

    private static void MixVoice(AudioVoice voice, bool loop, float pitch, float gain, Span<float> output, int frames)
    {
        var clip = voice.Clip;
        if (clip == null || clip.IsDestroyed || clip.SampleFrames == 0)
        {
            voice.Stop();
            return;
        }
        // At pitch 0 nothing moves and nothing sounds, but the voice stays on.
        if (pitch == 0f)
            return;
        var length = clip.SampleFrames;
        var step = (double)pitch * clip.Frequency / OutputRate;

        if (output.IsEmpty || gain <= 0f)
        {
            Advance(voice, loop, step * frames, length);
            return;
        }

        var samples = clip.Samples;
        var channels = clip.Channels;
        var pos = voice.Position;
        for (var f = 0; f < frames; f++)
        {
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var i1 = i0 + 1;
            if (i1 >= length)
                i1 = loop ? 0 : i0;
            var a = i0 * channels;
            var b = i1 * channels;
            float left = samples[a] + (samples[b] - samples[a]) * frac;
            var right = channels == 1 ? left : samples[a + 1] + (samples[b + 1] - samples[a + 1]) * frac;
            output[2 * f] += left * gain;
            output[2 * f + 1] += right * gain;

            pos += step;
            if (!WrapOrStop(voice, loop, ref pos, length))
                return;
        }
        voice.Position = pos;
    }

    private static void Advance(AudioVoice voice, bool loop, double delta, int length)
    {
        var pos = voice.Position + delta;
        if (WrapOrStop(voice, loop, ref pos, length))
            voice.Position = pos;
    }

    // Past either end of the clip a loop wraps round and a single play stops; false when the voice stopped.
    private static bool WrapOrStop(AudioVoice voice, bool loop, ref double pos, int length)
    {
        if (pos < length && pos >= 0)
            return true;
        if (!loop)
        {
            voice.Stop();
            return false;
        }
        pos = Wrap(pos, length);
        return true;
    }

    private static double Wrap(double pos, int length)
    {
        pos %= length;
        if (pos < 0)
            pos += length;
        // A tiny negative remainder can round up to the length itself.
        return pos >= length ? 0 : pos;
    }
}
