/*
 * Plays generated tones through the audio system and checks what comes out, without real time
 * passing. A test builds a source, moves the output on with Device.Advance, and then reads the
 * level of the mix (Peak, Rms or the samples) together with the source's own state (IsPlaying,
 * Time). Nothing is mixed between calls to Advance, so the order of settings, Play and Advance
 * decides what each assertion sees. Constant-level clips are used where the exact gain matters,
 * and sines where pitch or length does.
 */
using Engine;

namespace Engine.Tests.Audio;

public sealed class AudioSourcePlaybackTests : AudioTestBase
{
    [Fact]
    public void A_playing_tone_is_mixed_and_stopping_silences_it_and_rewinds()
    {
        var source = Playing(Tones.Sine(amplitude: 0.5f));

        Device.Advance(0.25);
        Assert.True(source.IsPlaying);
        Assert.InRange(Device.Peak, 0.49f, 0.5f);
        Assert.InRange(Device.Rms, 0.34f, 0.37f); // a sine's RMS is amplitude / sqrt 2
        Assert.Equal(0.25f, source.Time, 3);

        source.Stop();
        Device.Advance(0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0f, Device.Peak);
    }

    [Fact]
    public void Mixing_and_skipping_make_no_garbage()
    {
        Playing(Tones.Sine(seconds: 1f), "music", loop: true);
        Playing(Tones.Sine(seconds: 0.5f, hz: 660f), "effect");
        var mixer = AudioSystem.ActiveMixer!;
        var block = new float[1024 * SoftwareMixer.OutputChannels];
        // One block is rendered before the count starts, so what the first block allocates is not
        // charged to the loop.
        mixer.Render(block);
        var before = GC.GetAllocatedBytesForCurrentThread();

        for (var i = 0; i < 20; i++)
        {
            mixer.Render(block);
            mixer.Skip(512);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: a mixer that rendered silence might allocate nothing as
        // well.
        Assert.Contains(block, v => v != 0);
    }

    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 0.5)]
    [InlineData(0.5f, 2.0)]
    [InlineData(3f, 1.0 / 3)]
    [InlineData(-1f, 1.0)]
    public void A_single_play_ends_after_the_clip_length_divided_by_the_pitch(float pitch, double seconds)
    {
        var source = NewSource(Tones.Sine(seconds: 1f));
        source.Pitch = pitch;
        source.Play();

        // Stops 0.01 s short of the expected end and then steps 0.02 s, so the end must fall
        // within 0.01 s of it. At pitch 2 a clip of 1 s is checked at 0.49 s and 0.51 s. The row
        // with pitch -1 expects the same length as pitch 1, as only the size of the pitch sets the
        // speed.
        Device.Advance(seconds - 0.01);
        Assert.True(source.IsPlaying);
        Device.Advance(0.02);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Device.Advance(0.1);
        Assert.Equal(0f, Device.Peak);
    }

    [Theory]
    [InlineData(1f, 22050, 441)]
    [InlineData(2f, 22050, 882)]
    [InlineData(0.5f, 22050, 220.5)]
    [InlineData(1f, 44100, 441)]
    [InlineData(1f, 11025, 441)]
    public void Resampling_keeps_the_pitch_of_the_tone(float pitch, int clipFrequency, double expectedHz)
    {
        // The clip lasts 4 s, so one second of output reads at most 2 s of it, even at pitch 2,
        // and the loop seam never adds a false crossing. A tone of 441 Hz at pitch 1 gives about
        // 882 crossings, halved to 441.
        var source = NewSource(Tones.Sine(seconds: 4f, frequency: clipFrequency, hz: 441f), loop: true);
        source.Pitch = pitch;
        source.Play();

        var mix = Device.Advance(1.0);
        // Two sign changes per cycle.
        Assert.InRange(Tones.ZeroCrossings(mix) / 2.0, expectedHz - 1.5, expectedHz + 1.5);
    }

    [Fact]
    public void A_mono_clip_plays_on_both_sides_and_a_stereo_clip_keeps_its_sides()
    {
        var mono = Playing(Tones.Level(0.4f), "mono");
        var mix = Device.Advance(0.1);
        Assert.All(Tones.Channel(mix, 0), s => Assert.Equal(0.4f, s, 5));
        Assert.All(Tones.Channel(mix, 1), s => Assert.Equal(0.4f, s, 5));
        // Without this the mono level of 0.4 would add to both sides of the stereo clip measured
        // next.
        mono.Stop();

        Playing(Tones.Level(0.5f, -0.25f), "stereo");
        mix = Device.Advance(0.1);
        Assert.All(Tones.Channel(mix, 0), s => Assert.Equal(0.5f, s, 5));
        Assert.All(Tones.Channel(mix, 1), s => Assert.Equal(-0.25f, s, 5));
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        var source = Playing(Tones.Sine(seconds: 0.5f), loop: true);

        // 1.2 s over a clip of 0.5 s is two full passes and 0.2 s of the third.
        Device.Advance(1.2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        Device.Advance(0.1);
        Assert.True(Device.Peak > 0.4f);

        // The position is now 0.3 s, so with looping off 0.2 s is left and the next 0.25 s runs
        // past the end.
        source.Loop = false;
        Device.Advance(0.25);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Volume_zero_and_mute_are_silent_but_the_clip_keeps_running(float volume, bool mute)
    {
        var source = NewSource(Tones.Sine(seconds: 1f));
        source.Volume = volume;
        source.Mute = mute;
        source.Play();

        Device.Advance(0.5);
        Assert.Equal(0f, Device.Peak);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 3);

        // 0.5 s and 0.6 s make 1.1 s, past the clip's 1 s, so the silent source must have been
        // moving through its clip to end here.
        Device.Advance(0.6);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void Volume_is_clamped_and_scales_the_mix(float set, float expected)
    {
        // A constant level makes the peak equal to level times volume: a volume set to 1.5 is held
        // at 1 and gives 0.8.
        var source = NewSource(Tones.Level(0.8f));
        source.Volume = set;
        source.Play();

        Device.Advance(0.05);
        Assert.Equal(expected, source.Volume);
        Assert.Equal(0.8f * expected, Device.Peak, 5);
    }

    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-7f, -3f)]
    [InlineData(1.25f, 1.25f)]
    public void Pitch_is_clamped_to_three_either_way(float set, float expected)
    {
        // No clip is needed, as the clamp is applied to the property itself.
        var source = NewSource(null);
        source.Pitch = set;
        Assert.Equal(expected, source.Pitch);
    }

    [Fact]
    public void A_one_shot_mixes_over_the_clip_ends_on_its_own_and_stops_with_the_source()
    {
        var source = Playing(Tones.Level(0.2f, seconds: 2f), loop: true);
        source.Volume = 0.5f;

        source.PlayOneShot(Tones.Level(0.4f, seconds: 0.5f), 0.5f);
        Device.Advance(0.25);
        // The shot's own volume scales the shot alone and the source's volume scales both: 0.5 *
        // (0.2 + 0.4 * 0.5) = 0.2.
        Assert.Equal(0.5f * (0.2f + 0.4f * 0.5f), Device.Peak, 5);

        // This brings the shot to 0.55 s, past its 0.5 s, so the next block holds only the loop,
        // at 0.5 * 0.2 = 0.1.
        Device.Advance(0.3);
        var afterShot = Device.Advance(0.1);
        Assert.All(afterShot, s => Assert.Equal(0.5f * 0.2f, s, 5));

        // Stopped before any of it is mixed, so Stop has to drop a waiting one-shot as well as the
        // looping clip.
        source.PlayOneShot(Tones.Level(0.4f, seconds: 0.5f));
        source.Stop();
        Device.Advance(0.1);
        Assert.Equal(0f, Device.Peak);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_alone_counts_as_playing_until_it_ends()
    {
        // With no clip on the source, IsPlaying can only come from the one-shot: true at 0.2 s of
        // its 0.3 s, false at 0.4 s.
        var source = NewSource(null);
        source.PlayOneShot(Tones.Sine(seconds: 0.3f));

        Device.Advance(0.2);
        Assert.True(source.IsPlaying);
        Assert.True(Device.Peak > 0.4f);
        Device.Advance(0.2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_in_silence_and_unpause_goes_on_from_there()
    {
        var source = Playing(Tones.Sine(seconds: 1f));
        Device.Advance(0.3);

        // The 0.5 s spent paused must not count: Time stays at 0.3 s, reaches 0.8 s after another
        // 0.5 s of play, and the last 0.25 s crosses the end at 1 s.
        source.Pause();
        Device.Advance(0.5);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, Device.Peak);
        Assert.Equal(0.3f, source.Time, 3);

        source.UnPause();
        Device.Advance(0.5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, source.Time, 3);
        Device.Advance(0.25);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_starts_at_the_set_time_and_a_new_clip_starts_stopped_at_zero()
    {
        var source = NewSource(Tones.Sine(seconds: 2f, frequency: 22050));
        source.Time = 1.5f;
        // TimeSamples counts at the clip's own rate, not the output's: 1.5 * 22050 = 33075. That
        // leaves 0.5 s to play, bracketed below by 0.49 s and 0.51 s.
        Assert.Equal(33075, source.TimeSamples);
        source.Play();
        Device.Advance(0.49);
        Assert.True(source.IsPlaying);
        Device.Advance(0.02);
        Assert.False(source.IsPlaying);

        // The clip has run out, so this Play begins at zero again and not at the 1.5 s set
        // earlier; the Time of 0.5 below shows it.
        source.Play();
        Device.Advance(0.5);
        source.Play(); // playing again carries on from where it is
        Assert.Equal(0.5f, source.Time, 3);

        source.Clip = Tones.Sine(name: "other");
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        // A time beyond the end is held to the clip's length, here 1 s.
        source.Time = 99f;
        Assert.Equal(1f, source.Time, 3);
    }

    [Fact]
    public void Many_loud_sources_are_clipped_to_full_scale()
    {
        // Four levels of 0.6 add up to 2.4, so each output sample must be held at exactly 1.
        for (var i = 0; i < 4; i++)
            Playing(Tones.Level(0.6f), "s" + i);

        var mix = Device.Advance(0.05);
        Assert.All(mix, s => Assert.Equal(1f, s));
    }
}
