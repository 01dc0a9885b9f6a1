/*
 * Checks the life of sound effects from the play call to their removal from the pool. A play call
 * returns the effect's source and adds an entry to SoundFxPool. Frames then count its remaining
 * time down until the manager removes the entry, destroys its object and runs its callback. The
 * tests step to just before and just after an expected end, leaving a frame or two of slack
 * because removal happens on a frame. They also cover looping, singleton sharing, pausing,
 * stopping, muting, throwing callbacks and volume through a mixer group.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Audio;

public sealed class SoundEffectPoolTests : IDisposable
{
    private readonly AudioTestBed _bed = new();
    private readonly AudioManager _audio;

    public SoundEffectPoolTests() => _audio = _bed.Start();

    public void Dispose() => _bed.Dispose();

    private static AudioClip Clip(string name, double seconds) => AudioTestBed.Clip(name, seconds);

    /// <summary>
    /// Looks up the manager's object by name on each use; effect objects are created as its
    /// children.
    /// </summary>
    private GameObject? Effects => GameObject.Find("AudioManager");

    [Fact]
    public void A_one_shot_is_retired_within_two_frames_of_its_end_and_its_callback_runs_once()
    {
        var calls = 0;
        var source = _audio.PlayOneShot(Clip("Ping", 0.5), Vector2.Zero, 1f, 1f, () => calls++)!;
        var effect = Assert.Single(_audio.SoundFxPool);
        Assert.False(source.Loop);
        Assert.Equal(0.5f, effect.Duration, 3);
        // AllEFX is keyed by the effect's game object and has to empty together with the pool.
        Assert.Same(source.GameObject, Assert.Single(_audio.AllEFX).Key);
        Assert.Equal("TempAudio", source.GameObject.Name);
        Assert.Same(Effects!.Transform, source.GameObject.Transform.Parent);

        _bed.Seconds(0.45);
        Assert.Single(_audio.SoundFxPool);
        // Reaches the 0.5 s end plus two frames, the longest the removal may take.
        _bed.Seconds(0.05 + 2 * AudioTestBed.Step);

        Assert.Empty(_audio.SoundFxPool);
        Assert.Empty(_audio.AllEFX);
        Assert.True(source.GameObject.IsDestroyed);
        // One more second would reveal a callback that ran again after the effect was gone.
        _bed.Seconds(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Three_seconds_of_a_one_second_clip_loop_it_and_stop_it_after_three_seconds()
    {
        var source = _audio.PlaySFX(Clip("Buzz", 1), 3f)!;
        // Three seconds is longer than the clip, so the source must loop and the countdown has to
        // stop it.
        Assert.True(source.Loop);

        _bed.Seconds(2.9);
        Assert.True(source.IsPlaying);
        Assert.Single(_audio.SoundFxPool);
        _bed.Seconds(0.15);

        Assert.Empty(_audio.SoundFxPool);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_short_play_of_a_long_clip_does_not_loop_and_ends_on_time()
    {
        var source = _audio.PlaySFX(Clip("Long", 3), 0.5f)!;
        // The requested 0.5 s fits inside the three-second clip, so no loop is needed and the
        // countdown cuts the sound off.
        Assert.False(source.Loop);

        _bed.Seconds(0.55);

        Assert.Empty(_audio.SoundFxPool);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Two_singleton_plays_of_one_clip_share_a_source_and_the_second_sets_the_remaining_time()
    {
        var clip = Clip("Saw", 1);
        var first = _audio.PlaySFX(clip, 2f, singleton: true);
        _bed.Seconds(1.5);

        var second = _audio.PlaySFX(clip, 2f, singleton: true);

        Assert.Same(first, second);
        var effect = Assert.Single(_audio.SoundFxPool);
        // About 0.5 s was left. The second play replaces it with 2 s and does not add to it, which
        // would have given 2.5 s.
        Assert.Equal(2f, effect.Time);
        Assert.Equal(2f, effect.Duration);
        _bed.Seconds(1.9);
        Assert.Single(_audio.SoundFxPool);
        _bed.Seconds(0.15);
        Assert.Empty(_audio.SoundFxPool);
    }

    [Fact]
    public void Plays_that_are_not_singletons_get_their_own_sources_unless_a_singleton_of_the_clip_is_live()
    {
        var clip = Clip("Coin", 1);
        var a = _audio.PlaySFX(clip, 2f);
        var b = _audio.PlaySFX(clip, 2f);
        Assert.NotSame(a, b);
        Assert.Equal(2, _audio.SoundFxPool.Count);

        var other = Clip("Bell", 1);
        var singleton = _audio.PlaySFX(other, 2f, singleton: true);
        // This call does not ask for a singleton, yet it joins the live one and sets its time to 4
        // s, so the pool stays at three.
        Assert.Same(singleton, _audio.PlaySFX(other, 4f));
        Assert.Equal(3, _audio.SoundFxPool.Count);
        // New entries go to the end of the pool, so the two coins are at 0 and 1 and the bell is
        // at 2.
        Assert.Equal(4f, _audio.SoundFxPool[2].Time);
    }

    [Fact]
    public void Endless_repeats_play_until_everything_is_stopped_and_stopping_runs_no_callbacks()
    {
        var calls = 0;
        var source = _audio.RepeatSFX(Clip("Alarm", 0.25), -1, false, () => calls++)!;
        var effect = Assert.Single(_audio.SoundFxPool);
        // A repeat count of -1 gives an infinite duration. Subtracting frame time from infinity
        // leaves infinity, so the countdown cannot end it.
        Assert.True(float.IsPositiveInfinity(effect.Duration));

        _bed.Seconds(5);
        Assert.True(source.IsPlaying);
        Assert.True(float.IsPositiveInfinity(effect.Time));

        _audio.StopAllSFX();
        _bed.Frames(1);
        Assert.Empty(_audio.SoundFxPool);
        Assert.Empty(_audio.AllEFX);
        Assert.True(source.GameObject.IsDestroyed);
        // Stopping removes the effect without treating it as finished, so its callback is dropped.
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A count of 0 still plays the clip once, 0.4 s without looping. A count of 3 lasts 3 × 0.4 =
    /// 1.2 s and loops.
    /// </summary>
    [Theory]
    [InlineData(0, 0.4)]
    [InlineData(3, 1.2)]
    public void Repeats_play_the_clip_that_many_times_and_none_is_a_one_shot(int repeat, double seconds)
    {
        var source = _audio.RepeatSFX(Clip("Tick", 0.4), repeat)!;
        var effect = Assert.Single(_audio.SoundFxPool);

        Assert.Equal(repeat != 0, source.Loop);
        Assert.Equal((float)seconds, effect.Duration, 3);
        _bed.Seconds(seconds - 0.1);
        Assert.Single(_audio.SoundFxPool);
        _bed.Seconds(0.1 + 2 * AudioTestBed.Step);
        Assert.Empty(_audio.SoundFxPool);
    }

    [Fact]
    public void Three_effects_ending_together_are_retired_over_three_frames_the_latest_first()
    {
        var order = new List<string>();
        // The arguments after the position are the duration, volume, singleton flag, pitch and
        // callback. Each pass has its own name variable, so the callbacks report different names.
        foreach (var name in new[] { "one", "two", "three" })
            _audio.PlaySFX(Clip(name, 1), Vector2.Zero, 0.5f, 1f, false, 1f, () => order.Add(name));

        _bed.Seconds(0.5);
        // All three run out on the same frame, but one is retired per frame, starting from the end
        // of the pool. Code that waits for a callback may therefore get it a few frames late.
        Assert.Equal(new[] { "three" }, order);
        _bed.Frames(1);
        Assert.Equal(new[] { "three", "two" }, order);
        _bed.Frames(1);
        Assert.Equal(new[] { "three", "two", "one" }, order);
    }

    public static TheoryData<string, double> EarlyEnds => new()
    {
        // A one-second clip at twice the speed ends after half a second, with half its time left.
        { "raised pitch", 0.5 },
        // A 0.5 s clip played once for 0.3 s, then extended to 5 s: the sound still ends with its clip.
        { "extended single play", 0.5 },
    };

    [Theory]
    [MemberData(nameof(EarlyEnds))]
    public void An_effect_whose_sound_ends_before_its_time_is_retired_when_the_sound_ends(string fixture, double soundEnds)
    {
        var calls = 0;
        AudioSource source;
        if (fixture == "raised pitch")
            source = _audio.PlayOneShot(Clip("Whoosh", 1), Vector2.Zero, 1f, 2f, () => calls++)!;
        else
        {
            var clip = Clip("Short", 0.5);
            source = _audio.PlaySFX(clip, Vector2.Zero, 0.3f, 1f, true, 1f, () => calls++)!;
            _bed.Frames(1);
            // The first play asked for 0.3 s of a 0.5 s clip and so did not loop. Extending it to
            // 5 s leaves Loop off, so the sound stops at 0.5 s with most of its time unused.
            Assert.Same(source, _audio.PlaySFX(clip, 5f, singleton: true));
            Assert.False(source.Loop);
        }

        // In the extended case one frame has already passed, so this check falls at about 0.42 s,
        // still before the clip's end.
        _bed.Seconds(soundEnds - 0.1);
        Assert.Single(_audio.SoundFxPool);
        _bed.Seconds(0.1 + 2 * AudioTestBed.Step);

        Assert.Empty(_audio.SoundFxPool);
        Assert.Empty(_audio.AllEFX);
        Assert.True(source.GameObject.IsDestroyed);
        // An early end counts as finishing, so the callback runs, unlike after StopAllSFX.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Paused_effects_are_kept_and_do_not_count_down_until_resumed()
    {
        var source = _audio.PlaySFX(Clip("Hum", 1), 3f)!;
        _bed.Seconds(1);

        _audio.PauseAllSFX();
        var left = Assert.Single(_audio.SoundFxPool).Time;
        // About 2 s were left, so five paused seconds would use them up if the countdown went on.
        // A paused source is also not playing, and must not be mistaken for one whose sound has
        // ended.
        _bed.Seconds(5);
        Assert.Single(_audio.SoundFxPool);
        Assert.Equal(left, _audio.SoundFxPool[0].Time);
        Assert.False(source.IsPlaying);

        _audio.ResumeAllSFX();
        Assert.True(source.IsPlaying);
        // The countdown continues from the saved value: the effect is still there 0.1 s before its
        // end and gone 0.05 s after it.
        _bed.Seconds(left - 0.1);
        Assert.Single(_audio.SoundFxPool);
        _bed.Seconds(0.15);
        Assert.Empty(_audio.SoundFxPool);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_later_effects_are_still_retired()
    {
        var later = 0;
        _audio.PlayOneShot(Clip("Bad", 0.2), Vector2.Zero, 1f, 1f, () => throw new InvalidOperationException("boom"));
        // The failing callback must not keep its own effect in the pool or stop the manager's
        // later frames, which the second effect relies on.
        _bed.Seconds(0.3);
        _audio.PlayOneShot(Clip("Good", 0.2), Vector2.Zero, 1f, 1f, () => later++);
        _bed.Seconds(0.3);

        Assert.Contains(_bed.Log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(1, later);
        Assert.Empty(_audio.SoundFxPool);
    }

    [Fact]
    public void Turning_effects_off_mutes_live_effects_and_new_ones_start_muted()
    {
        var live = _audio.PlaySFX(Clip("Hum", 1), 3f)!;

        // As with the music switch, the argument is the on state, so false mutes. The music is
        // left alone.
        _audio.ToggleSFXMute(false);
        var fresh = _audio.PlaySFX(Clip("Other", 1), 3f)!;
        _bed.Frames(2);

        Assert.True(live.Mute);
        Assert.True(fresh.Mute);
        Assert.False(AudioTestBed.Music.Mute);
        _audio.ToggleSFXMute(true);
        Assert.False(live.Mute || fresh.Mute);
    }

    [Fact]
    public void The_effects_volume_scales_every_live_effect_by_its_own_factor_and_drives_the_mixer_group()
    {
        var mixer = new AudioMixer("Main");
        var group = mixer.CreateGroup("SFX");
        mixer.ExposeVolume("SFXVolume", group);
        // The manager needs both the group and the name of its exposed parameter to pass the
        // effects volume to the mixer.
        _audio.SoundFxMixerGroup = group;
        _audio.VolumeOfSFXMixer = "SFXVolume";
        var loud = _audio.PlaySFX(Clip("Loud", 1), Vector2.Zero, 3f, 1f, false, 1f, null)!;
        var soft = _audio.PlaySFX(Clip("Soft", 1), Vector2.Zero, 3f, 0.5f, false, 1f, null)!;

        _audio.SoundVolume = 0.4f;
        _bed.Frames(2);

        Assert.Equal(0.4f, loud.Volume, 5);
        // The effect's own factor is multiplied by the effects volume: 0.5 × 0.4 = 0.2.
        Assert.Equal(0.2f, soft.Volume, 5);
        // Both points in this test fit decibels = 100 × volume − 80: 0.4 gives −40, and −30 comes
        // back as 0.5.
        Assert.Equal(-40f, group.VolumeDecibels, 3);

        // A change made on the mixer itself comes back as the effects volume.
        mixer.SetFloat("SFXVolume", -30f);
        // The manager reads the mixer value back during a frame, and the live effects follow: 0.5
        // × 0.5 = 0.25.
        _bed.Frames(2);
        Assert.Equal(0.5f, _audio.SoundVolume, 4);
        Assert.Equal(0.25f, soft.Volume, 4);
    }

    [Fact]
    public void A_missing_clip_or_a_duration_of_nothing_plays_nothing()
    {
        Assert.Null(_audio.PlaySFX(null, 1f));
        Assert.Null(_audio.PlaySFX(Clip("Any", 1), 0f));
        Assert.Null(_audio.RepeatSFX(null, 2));
        // Null is returned for a missing clip even when the position is null too.
        Assert.Null(_audio.PlayOneShot(null, null));

        Assert.Empty(_audio.SoundFxPool);
        // Of the four refused calls, one logs this line and one logs the next.
        Assert.Equal(1, _bed.Count("PlayBGM:4"));
        Assert.Equal(1, _bed.Count("PlayBGM:5"));
    }
}
