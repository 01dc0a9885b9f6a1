namespace Engine;

/// <summary>Where the mix goes. Devices pull it from <see cref="AudioSystem"/>; called on the main thread only.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for a device that plays nothing (no sound card, a test).</summary>
    bool IsAudible { get; }

    /// <summary>Once a frame, with the real seconds since the previous frame.</summary>
    void Update(double realDeltaSeconds);
}
