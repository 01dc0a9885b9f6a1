/*
 * Checks the audio device that the factory returns under three conditions: an ALSA output that
 * discards sound, one that cannot open, and a second open while the first is still held. Each test
 * first redirects the process's ALSA settings, then creates the device, and two of them install it
 * in AudioSystem so that stepping the headless host drives the mixer. Results are read from the
 * device's buffer count and last peak, from the source's playback time, and from a log sink that
 * lives as long as the test.
 */
using Engine;

namespace Engine.Raylib.Tests.Audio;

public sealed class RaylibAudioDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MemoryLogSink _log = new();

    public RaylibAudioDeviceTests()
    {
        EngineLog.AddSink(_log);
        _host.Step();
    }

    public void Dispose()
    {
        // AudioSystem.Device is static, so a test's device, already disposed by its using, would
        // otherwise stay installed for whatever runs next.
        AudioSystem.Device = new SilentAudioDevice();
        EngineLog.RemoveSink(_log);
        _host.Dispose();
    }

    private static AudioSource LoopingTone()
    {
        // One second of a 441 Hz sine at 22050 Hz: a period is exactly 50 samples and the clip
        // holds 441 whole periods, so the loop joins without a click. The amplitude of 0.5 is what
        // the peak check relies on.
        var clip = AudioClip.Create("tone", 22050, 1, 22050);
        var data = new float[clip.SampleFrames];
        for (var i = 0; i < data.Length; i++)
            data[i] = 0.5f * MathF.Sin(2 * MathF.PI * 441f * i / 22050);
        clip.SetData(data, 0);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        return source;
    }

    // Frames are stepped until the card has taken the given number of buffers; the null device takes them quickly.
    private void StepUntilWritten(RaylibAudioDevice device, long buffers)
    {
        // The condition itself steps the host, so frames run as fast as the loop turns. The ten
        // seconds are wall-clock time, not engine time, and only bound a device that stops taking
        // buffers.
        var done = SpinWait.SpinUntil(() =>
        {
            _host.Step();
            return device.BuffersWritten >= buffers;
        }, TimeSpan.FromSeconds(10));
        Assert.True(done, $"the device took only {device.BuffersWritten} of {buffers} buffers");
    }

    [Fact]
    public void On_a_null_output_the_device_plays_the_mix_at_volume_one_and_silence_at_volume_zero()
    {
        Assert.True(AlsaOutput.Available, "this machine has no ALSA configuration to point at a null device");
        // Declared before the device so that it is disposed after it: the device closes while the
        // redirected environment still stands.
        using var output = AlsaOutput.Null();
        using var opened = RaylibAudioDevice.CreateOrSilent();
        var device = Assert.IsType<RaylibAudioDevice>(opened);
        AudioSystem.Device = device;

        var source = LoopingTone();
        StepUntilWritten(device, 2);
        // The nearest sample to the sine's crest is about 0.499, so an unscaled mix peaks just
        // under 0.5.
        Assert.InRange(device.LastBufferPeak, 0.45f, 0.5f);
        Assert.True(source.Time > 0f);

        // Two more buffers, so the last one was mixed wholly after the change.
        source.Volume = 0f;
        var written = device.BuffersWritten;
        StepUntilWritten(device, written + 2);
        Assert.Equal(0f, device.LastBufferPeak);
        Assert.True(source.IsPlaying);

        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_a_sound_card_the_game_plays_on_silently_and_without_errors()
    {
        Assert.True(AlsaOutput.Available, "this machine has no ALSA configuration to point at a missing device");
        using var output = AlsaOutput.Missing();
        using var device = RaylibAudioDevice.CreateOrSilent();
        Assert.IsType<SilentAudioDevice>(device);
        AudioSystem.Device = device;

        var source = LoopingTone();
        source.Loop = false;
        // The clip lasts one second: at 0.5 s it is half played, and at 1.05 s, with looping off,
        // it has ended. This shows that time advances without a sound card.
        _host.StepSeconds(0.5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 2);
        _host.StepSeconds(0.55);
        Assert.False(source.IsPlaying);

        Assert.Empty(_log.Messages(LogLevel.Error));
        // Once a window host routes Raylib's own lines into the log, its device warning shows up; nothing else may.
        Assert.All(_log.Messages(LogLevel.Warning), m => Assert.StartsWith("raylib: AUDIO:", m));
        Assert.Contains(_log.Messages(LogLevel.Info), m => m.StartsWith("Sound is off", StringComparison.Ordinal));
    }

    [Fact]
    public void A_closed_device_can_be_opened_again_but_not_twice_at_once()
    {
        Assert.True(AlsaOutput.Available, "this machine has no ALSA configuration to point at a null device");
        using var output = AlsaOutput.Null();
        var first = RaylibAudioDevice.CreateOrSilent();
        Assert.IsType<RaylibAudioDevice>(first);
        // An open device makes the factory throw rather than fall back to silence; disposing the
        // first one is what lets the later call succeed.
        Assert.Throws<InvalidOperationException>(() => RaylibAudioDevice.CreateOrSilent());
        first.Dispose();
        first.Update(0.1); // a closed device ignores late frames

        using var second = RaylibAudioDevice.CreateOrSilent();
        Assert.IsType<RaylibAudioDevice>(second);
    }
}
