/*
 * Gives the audio tests a host, a fake device and two ways to make a source: NewSource leaves it
 * stopped for further settings, Playing starts it at once. The device sits in the static
 * AudioSystem, so tests sharing the process share it too.
 */
using Engine;

namespace Engine.Tests.Audio;

/// <summary>A headless host with the fake device installed; the device's clock is the test's to drive.</summary>
public abstract class AudioTestBase : IDisposable
{
    protected AudioTestBase()
    {
        Host = new HeadlessHost();
        Device = new FakeAudioDevice();
        AudioSystem.Device = Device;
        Host.Step();
    }

    protected HeadlessHost Host { get; }

    protected FakeAudioDevice Device { get; }

    protected static AudioSource NewSource(AudioClip? clip, string name = "speaker", bool loop = false)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    protected static AudioSource Playing(AudioClip clip, string name = "speaker", bool loop = false)
    {
        var source = NewSource(clip, name, loop);
        source.Play();
        return source;
    }

    public void Dispose()
    {
        // The fake device is replaced before the host goes, so it does not outlive its test in the
        // static property.
        AudioSystem.Device = new SilentAudioDevice();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
