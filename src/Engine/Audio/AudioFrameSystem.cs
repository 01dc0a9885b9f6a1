namespace Engine;

/// <summary>
/// A scene's audio: the mixer of its sources, and once a frame (after the late calls, so this frame's plays
/// are heard) a pull of the device on the scene's real clock. Added by the first source that becomes enabled.
/// </summary>
public sealed class AudioFrameSystem : IFrameSystem
{
    private double _lastRealtime;

    private AudioFrameSystem(Scene scene) => _lastRealtime = scene.Clock.RealtimeSinceStartup;

    public FramePhase Phase => FramePhase.LateSystems;

    public SoftwareMixer Mixer { get; } = new();

    public static AudioFrameSystem? Find(Scene? scene) => scene?.GetSystem<AudioFrameSystem>();

    /// <summary>The scene's audio system, added when missing; none for objects outside any scene.</summary>
    public static AudioFrameSystem? For(Scene? scene)
    {
        if (scene == null)
            return null;
        var system = scene.GetSystem<AudioFrameSystem>();
        if (system == null)
        {
            system = new AudioFrameSystem(scene);
            scene.AddSystem(system);
        }
        return system;
    }

    public void Step(Scene scene)
    {
        var now = scene.Clock.RealtimeSinceStartup;
        var delta = now - _lastRealtime;
        _lastRealtime = now;
        AudioSystem.Device.Update(Math.Max(0, delta));
    }
}
