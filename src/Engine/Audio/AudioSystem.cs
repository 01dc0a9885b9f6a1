namespace Engine;

/// <summary>
/// The audio device the host picked, and the way devices reach the active scene's mix.
/// Without a device set, sound is silent but playback still runs on the game's real clock.
/// </summary>
public static class AudioSystem
{
    private static IAudioDevice s_device = new SilentAudioDevice();

    /// <summary>Setting none restores the silent device. The caller keeps ownership and disposes the old one.</summary>
    public static IAudioDevice Device
    {
        get => s_device;
        set => s_device = value ?? new SilentAudioDevice();
    }

    /// <summary>The mixer of the scene the host runs; none before any source has been enabled in it.</summary>
    public static SoftwareMixer? ActiveMixer => AudioFrameSystem.Find(Scene.Active)?.Mixer;

    /// <summary>The next block of the active scene's mix (silence when it has no sources).</summary>
    public static void Render(Span<float> output)
    {
        var mixer = ActiveMixer;
        if (mixer == null)
            output.Clear();
        else
            mixer.Render(output);
    }

    /// <summary>Moves the active scene's sources on by output frames without producing sound.</summary>
    public static void Skip(int frames) => ActiveMixer?.Skip(frames);
}
