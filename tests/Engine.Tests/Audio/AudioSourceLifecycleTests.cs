/*
 * Checks how an AudioSource follows the life of its object, its component and its scene: when
 * sound starts by itself, when it is cut, and what a clone takes along. State changes go through
 * GameObject or the host, then the fake device is advanced and both its output and the source's
 * own state are read. The source's flags alone would not show whether sound still reaches the mix.
 */
using Engine;

namespace Engine.Tests.Audio;

public sealed class AudioSourceLifecycleTests : AudioTestBase
{
    /// <summary>
    /// These texts are the labels of the switch in the test below. A new entry needs its own case
    /// there, or nothing is silenced and the test fails.
    /// </summary>
    public static TheoryData<string> Silencers => new() { "deactivate object", "deactivate parent", "disable source", "destroy object" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void A_source_on_an_inactive_or_destroyed_object_is_stopped_and_silent(string how)
    {
        var parent = new GameObject("parent");
        var source = Playing(Tones.Sine(seconds: 2f), loop: true);
        source.Transform.SetParent(parent.Transform);
        // A second source plays on at 0.1. A mix of exactly 0.1 then proves that the first one
        // adds nothing and that the device is still mixing.
        var other = Playing(Tones.Level(0.1f, seconds: 2f), "other", loop: true);
        Device.Advance(0.1);

        switch (how)
        {
            case "deactivate object": source.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "disable source": source.Enabled = false; break;
            // This case alone steps the host; the other three must take effect without a frame in
            // between.
            case "destroy object": EngineObject.Destroy(source.GameObject); Host.Step(); break;
        }

        var mix = Device.Advance(0.2);
        Assert.False(source.IsPlaying);
        Assert.All(mix, s => Assert.Equal(0.1f, s, 5));
        Assert.True(other.IsPlaying);
        Assert.DoesNotContain(source, AudioSystem.ActiveMixer!.Sources);
    }

    [Fact]
    public void Play_on_an_inactive_source_does_nothing_and_warns()
    {
        var log = new MemoryLogSink();
        // The sink list is shared by the process, so the finally block takes this one out again
        // even when an assertion fails.
        EngineLog.AddSink(log);
        try
        {
            var source = NewSource(Tones.Sine());
            source.GameObject.SetActive(false);
            source.Play();
            source.PlayOneShot(Tones.Sine());

            Device.Advance(0.1);
            Assert.False(source.IsPlaying);
            Assert.Equal(0f, Device.Peak);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Can not play a disabled audio source", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_the_source_is_enabled()
    {
        var go = new GameObject("speaker");
        // The object is inactive while the source is set up, so the clip is in place when
        // activation triggers play on awake. PlayOnAwake is left untouched here, which shows that
        // it is on by default.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Tones.Sine();
        go.SetActive(true);
        Assert.True(source.IsPlaying);

        var quiet = new GameObject("quiet");
        quiet.SetActive(false);
        var still = quiet.AddComponent<AudioSource>();
        still.Clip = Tones.Sine();
        still.PlayOnAwake = false;
        quiet.SetActive(true);
        Assert.False(still.IsPlaying);
    }

    [Fact]
    public void A_clone_copies_the_settings_but_not_the_sound()
    {
        var group = new AudioMixer("mix").CreateGroup("sfx");
        var source = Playing(Tones.Sine(seconds: 2f));
        source.Volume = 0.3f;
        source.Pitch = 1.5f;
        source.OutputAudioMixerGroup = group;
        // Otherwise the clone could start by itself when it is created, and the check that it is
        // not playing would say nothing about copied sound.
        source.PlayOnAwake = false;
        // The original is now well into its clip, so a time of 0 on the copy shows that the
        // position was not taken over.
        Device.Advance(0.5);

        var copy = GameObject.Instantiate(source.GameObject).GetComponent<AudioSource>()!;
        Assert.Same(source.Clip, copy.Clip);
        Assert.Equal(0.3f, copy.Volume);
        Assert.Equal(1.5f, copy.Pitch);
        Assert.Same(group, copy.OutputAudioMixerGroup);
        Assert.False(copy.IsPlaying);
        Assert.Equal(0f, copy.Time);

        copy.Play();
        // With the original stopped, the peak can come from the copy alone: 0.5 * 0.3 = 0.15,
        // above the 0.1 asked for.
        source.Stop();
        Device.Advance(0.1);
        Assert.True(copy.IsPlaying);
        Assert.False(source.IsPlaying);
        Assert.True(Device.Peak > 0.1f);
    }

    [Fact]
    public void Sources_of_a_scene_that_is_no_longer_running_are_not_mixed()
    {
        Playing(Tones.Sine(), loop: true);
        Device.Advance(0.1);
        Assert.True(Device.Peak > 0.4f);

        // The new host's scene becomes the running one. The looping source was neither stopped nor
        // destroyed, so silence here comes from the change of scene.
        using var next = new HeadlessHost();
        next.Step();
        Device.Advance(0.1);
        Assert.Equal(0f, Device.Peak);
    }
}
