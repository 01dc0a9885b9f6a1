namespace Engine;

/// <summary>
/// No sound card: nothing is heard, but sources advance by the real time that passed,
/// so clips still end and positions still move.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private double _pendingFrames;

    public bool IsAudible => false;

    public void Update(double realDeltaSeconds)
    {
        if (!(realDeltaSeconds > 0))
            return;
        // Whole frames only; the remainder carries over, so no time is lost to rounding.
        _pendingFrames += realDeltaSeconds * SoftwareMixer.OutputRate;
        var frames = (int)Math.Min(_pendingFrames, int.MaxValue);
        _pendingFrames -= frames;
        AudioSystem.Skip(frames);
    }

    public void Dispose()
    {
    }
}
