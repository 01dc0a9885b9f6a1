/*
 * Checks that SilentAudioDevice moves playback along with the host's steps, so clips advance and
 * end without real output. Here the host is stepped, not the device.
 */
using Engine;

namespace Engine.Tests.Audio;

public sealed class SilentAudioDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new(1.0 / 60.0);

    public SilentAudioDeviceTests() => AudioSystem.Device = new SilentAudioDevice();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_sound_card_playback_follows_the_hosts_real_clock()
    {
        _host.Step();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = Tones.Sine(seconds: 1f);
        source.Pitch = 2f;
        source.Play();

        // At pitch 2 the clip runs twice as fast: 0.25 s gives position 0.5, 0.48 s gives 0.96,
        // and 0.53 s is past its end.
        _host.StepSeconds(0.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);

        _host.StepSeconds(0.23);
        Assert.True(source.IsPlaying);
        _host.StepSeconds(0.05);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Game_time_scale_does_not_slow_the_sound()
    {
        _host.Step();
        // Scaled game time stands still from here, so the position can advance through unscaled
        // time alone.
        _host.Scene.Clock.TimeScale = 0f;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = Tones.Sine(seconds: 1f);
        source.Play();

        _host.StepSeconds(0.5);
        Assert.Equal(0.5f, source.Time, 2);
    }

}
