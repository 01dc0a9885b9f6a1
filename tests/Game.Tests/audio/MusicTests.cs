/*
 * Checks background music: starting, switching, fading, cross-fading, stopping, pausing and a
 * missing resource. The constructor starts a manager on a fresh bed, and the tests then move time
 * forward in steps of a sixtieth of a second, so fades can be sampled at known points. Playback
 * runs on the manager's main music source, while a cross-fade adds a temporary second source until
 * the handover. While a transition runs, NextClip holds the incoming piece and CurrentMusicClip
 * still names the old one. Volume and time are checked with ranges where the exact frame matters.
 */
using Engine;
using Game;

namespace Game.Tests.Audio;

public sealed class MusicTests : IDisposable
{
    private readonly AudioTestBed _bed = new();
    private readonly AudioManager _audio;
    private readonly AudioClip _a = AudioTestBed.Clip("A", 10);
    private readonly AudioClip _b = AudioTestBed.Clip("B", 10);

    /// <summary>
    /// Field initialisers run before the constructor body, so the bed is ready when the manager
    /// starts.
    /// </summary>
    public MusicTests() => _audio = _bed.Start();

    public void Dispose() => _bed.Dispose();

    private static AudioSource Music => AudioTestBed.Music;

    [Fact]
    public void The_first_piece_plays_at_once_at_the_music_volume_and_the_same_piece_again_changes_nothing()
    {
        _audio.MusicVolume = 0.6f;
        _audio.PlayBGM(_a);
        _bed.Seconds(1);
        var position = Music.Time;

        _audio.PlayBGM(_a);
        // This is a different clip object with the same name and another length. The music keeps
        // the first object, so pieces are compared by name and not by reference.
        _audio.PlayBGM(AudioTestBed.Clip("A", 3));
        _bed.Frames(1);

        Assert.True(_audio.IsMusicPlaying);
        Assert.Same(_a, _audio.CurrentMusicClip);
        Assert.Same(_a, Music.Clip);
        Assert.Equal(0.6f, Music.Volume);
        Assert.InRange(position, 0.95f, 1.05f);
        Assert.True(Music.Time > position);
        // Three calls give two of these lines, which fits one for each repeated request.
        Assert.Equal(2, _bed.Count("PlayBGM:2"));
    }

    [Theory]
    [InlineData(5f, 3f)]
    [InlineData(-7f, -3f)]
    [InlineData(0.5f, 0.5f)]
    public void The_pitch_is_kept_within_minus_3_and_3(float pitch, float played)
    {
        // The arguments after the transition are its duration, the volume, the pitch and the start
        // position.
        _audio.PlayBGM(_a, MusicTransition.Swift, 1f, 1f, pitch, 0f);

        Assert.Equal(played, Music.Pitch);
    }

    [Fact]
    public void A_switch_starts_the_new_piece_at_the_given_position_and_volume()
    {
        _audio.PlayBGM(_a);
        _bed.Seconds(0.5);

        _audio.PlayBGM(_b, MusicTransition.Swift, 1f, 0.4f, 1f, 2.5f);

        // No frame has run since the call, so a swift switch takes effect inside PlayBGM.
        Assert.Same(_b, Music.Clip);
        Assert.Equal(2.5f, Music.Time, 3);
        Assert.Equal(0.4f, _audio.MusicVolume);
        Assert.Equal(0.4f, Music.Volume);
    }

    [Fact]
    public void A_linear_fade_of_one_second_fades_out_then_in_and_ends_after_about_two_seconds()
    {
        _audio.MusicVolume = 0.8f;
        _audio.PlayBGM(_a);
        _bed.Frames(1);

        _audio.PlayBGM(_b, MusicTransition.LinearFade, 1f);
        _bed.Seconds(0.5);
        Assert.Same(_a, Music.Clip);
        // Halfway through the one-second fade-out the volume is 0.8 × 0.5 = 0.4.
        Assert.InRange(Music.Volume, 0.35f, 0.45f);

        // Now at 1.05 s: the clip has been swapped and the fade-in has run for 0.05 s, giving
        // about 0.8 × 0.05 = 0.04. The current clip is still the old one, because it changes only
        // when the whole transition ends.
        _bed.Seconds(0.55);
        Assert.Same(_b, Music.Clip);
        Assert.InRange(Music.Volume, 0f, 0.1f);
        Assert.Same(_a, _audio.CurrentMusicClip);

        // This reaches 1.9 s, just before the end at 2 s, and the next step reaches 2.1 s, just
        // after it.
        _bed.Seconds(0.85);
        Assert.NotNull(AudioManager.backgroundMusic.NextClip);
        _bed.Seconds(0.2);
        Assert.Null(AudioManager.backgroundMusic.NextClip);
        Assert.Same(_b, _audio.CurrentMusicClip);
        Assert.Equal(0.8f, Music.Volume);
        Assert.True(Music.IsPlaying);
    }

    [Fact]
    public void A_cross_fade_of_one_second_hands_over_to_the_new_piece_where_it_had_got_to_after_about_one_second()
    {
        _audio.PlayBGM(_a);
        _bed.Frames(1);

        _audio.PlayBGM(_b, MusicTransition.CrossFade, 1f);
        // The reference is kept because the static field is cleared at the handover, and the
        // destroyed source is checked afterwards.
        var incoming = AudioManager.crossfadeSource!;
        Assert.Same(_b, incoming.Clip);
        Assert.Equal(0, incoming.Priority);
        _bed.Seconds(0.5);
        Assert.InRange(Music.Volume, 0.4f, 0.6f);
        // The two volumes add up to the music volume throughout the blend, here 0.5 + 0.5 = 1.
        Assert.Equal(1f, Music.Volume + incoming.Volume, 4);

        _bed.Seconds(0.45);
        Assert.NotNull(AudioManager.backgroundMusic.NextClip);
        _bed.Seconds(0.1);

        Assert.Null(AudioManager.backgroundMusic.NextClip);
        Assert.Same(_b, _audio.CurrentMusicClip);
        Assert.Same(_b, Music.Clip);
        // The main source takes over the new clip at the position the temporary source had
        // reached, about 1.05 s, instead of starting it again from zero.
        Assert.InRange(Music.Time, 0.95f, 1.1f);
        Assert.Equal(1f, Music.Volume);
        Assert.Null(AudioManager.crossfadeSource);
        Assert.True(incoming.IsDestroyed);
    }

    [Fact]
    public void A_muted_cross_fade_keeps_the_incoming_piece_muted()
    {
        _audio.PlayBGM(_a);
        _audio.IsMusicOn = false;
        _bed.Frames(1);

        _audio.PlayBGM(_b, MusicTransition.CrossFade, 1f);
        // At 0.3 s the one-second blend is still running, so the temporary source exists.
        _bed.Seconds(0.3);

        Assert.True(AudioManager.crossfadeSource!.Mute);
    }

    [Theory]
    [InlineData(MusicTransition.LinearFade)]
    [InlineData(MusicTransition.CrossFade)]
    public void A_second_transition_while_one_runs_is_refused_with_a_warning_and_the_first_goes_on(MusicTransition kind)
    {
        _audio.PlayBGM(_a);
        _bed.Frames(1);
        _audio.PlayBGM(_b, kind, 0.5f);

        _audio.PlayBGM(AudioTestBed.Clip("C", 5), MusicTransition.CrossFade, 0.5f);
        // A 0.5 s linear fade takes 0.5 s out and 0.5 s in, so 1.2 s is enough for both kinds to
        // finish. The refused piece is not queued, so B is still the music afterwards.
        _bed.Seconds(1.2);

        Assert.Contains("Trying to perform a transition on the background music while one is still active", _bed.Log.Messages(LogLevel.Warning));
        Assert.Same(_b, _audio.CurrentMusicClip);
        Assert.Same(_b, Music.Clip);
    }

    [Theory]
    [InlineData(MusicTransition.Swift)]
    [InlineData(MusicTransition.LinearFade)]
    [InlineData(MusicTransition.CrossFade)]
    public void Stopping_stops_the_music_and_any_transition_with_it(MusicTransition kind)
    {
        _audio.PlayBGM(_a);
        _bed.Frames(1);
        _audio.PlayBGM(_b, kind, 1f);
        _bed.Seconds(0.3);

        _audio.StopBGM();
        // Running on shows that the abandoned transition no longer moves the volume or starts B.
        _bed.Seconds(1.5);

        Assert.False(_audio.IsMusicPlaying);
        Assert.Null(AudioManager.crossfadeSource);
        Assert.Null(AudioManager.backgroundMusic.NextClip);
        // The fades had already lowered the volume by 0.3 s, so stopping has to put the full music
        // volume back.
        Assert.Equal(1f, Music.Volume);
        // A later piece is not held up by the abandoned transition.
        _audio.PlayBGM(AudioTestBed.Clip("C", 5), MusicTransition.CrossFade, 1f);
        // With nothing playing there is nothing to blend from, so even a cross-fade starts at once
        // on the main source.
        Assert.Equal("C", Music.Clip!.Name);
        Assert.True(_audio.IsMusicPlaying);
    }

    [Fact]
    public void Pausing_holds_the_music_and_a_running_cross_fade_and_resuming_goes_on_from_there()
    {
        _audio.PlayBGM(_a);
        _bed.Frames(1);
        _audio.PlayBGM(_b, MusicTransition.CrossFade, 1f);
        _bed.Seconds(0.5);

        _audio.PauseBGM();
        var (volume, position) = (Music.Volume, AudioManager.crossfadeSource!.Time);
        // Two seconds is longer than the half second left, so a transition timer that ignored the
        // pause would finish here.
        _bed.Seconds(2);
        Assert.False(_audio.IsMusicPlaying);
        Assert.Equal(volume, Music.Volume);
        Assert.Equal(position, AudioManager.crossfadeSource!.Time);

        _audio.ResumeBGM();
        // The remaining 0.5 s completes the blend and another 0.1 s plays on, which puts B at
        // about 1.1 s.
        _bed.Seconds(0.6);
        Assert.Same(_b, _audio.CurrentMusicClip);
        Assert.InRange(Music.Time, 0.95f, 1.15f);
    }

    [Fact]
    public void A_clip_missing_from_the_built_in_resources_is_logged_and_plays_nothing()
    {
        _audio.PlayBGM("Sounds/NoSuchTune");

        // The middle of the message depends on where the program runs, so only its start and end
        // are compared.
        Assert.Contains(_bed.Log.Messages(LogLevel.Error), m => m.StartsWith("AudioClip 'Sounds/NoSuchTune' not found at location ", StringComparison.Ordinal)
                                                             && m.EndsWith("/Resources/Sounds/NoSuchTune", StringComparison.Ordinal));
        // The lookup fails and the request still ends as a single refused play, with this line
        // logged once and "PlayBGM:1" not at all.
        Assert.Equal(1, _bed.Count("PlayBGM:2"));
        Assert.False(_audio.IsMusicPlaying);
        Assert.Equal(0, _bed.Count("PlayBGM:1"));
    }
}
