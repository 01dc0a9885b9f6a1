namespace Engine;

/// <summary>
/// A device for tests with its own clock: frames do not move the sound, <see cref="Advance"/> does,
/// and the mixed samples can be read back.
/// </summary>
public sealed class FakeAudioDevice : IAudioDevice
{
    private double _pendingFrames;
    private long _framesMixed;

    public bool IsAudible => true;

    /// <summary>Seconds of sound mixed so far.</summary>
    public double Time => (double)_framesMixed / SoftwareMixer.OutputRate;

    /// <summary>The samples (interleaved stereo) of the last Advance.</summary>
    public float[] LastMix { get; private set; } = Array.Empty<float>();

    public float Peak => AudioMeter.Peak(LastMix);

    public float Rms => AudioMeter.Rms(LastMix);

    /// <summary>Mixes that many seconds of the active scene and keeps them in <see cref="LastMix"/>.</summary>
    public float[] Advance(double seconds)
    {
        _pendingFrames += Math.Max(0, seconds) * SoftwareMixer.OutputRate;
        var frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        var mix = new float[frames * SoftwareMixer.OutputChannels];
        AudioSystem.Render(mix);
        _framesMixed += frames;
        LastMix = mix;
        return mix;
    }

    /// <summary>The host's frames do not drive this device.</summary>
    public void Update(double realDeltaSeconds)
    {
    }

    public void Dispose()
    {
    }
}
