/*
 * Checks the audio manager's state around start-up: stored switches and volumes, the music source
 * it builds, a second manager, volume limits, master mute, and what reaches the preferences file.
 * The tests share one pattern. The bed supplies a temporary folder and a stepped host, Start
 * creates the manager and runs its first frame, and further frames then let its tick run before
 * the assertions. The manager keeps its music source and current volumes in static members, so the
 * bed resets them on creation and on disposal. A preferences file must be written before Start if
 * the manager is to pick it up.
 */
using Engine;
using Game;

namespace Game.Tests.Audio;

public sealed class AudioStartupTests : IDisposable
{
    private readonly AudioTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Columns are the stored JSON, then music on, music volume, effects on and effects volume. A
    /// missing switch counts as on and a missing volume as 1. A stored 0 turns a switch off and
    /// other numbers leave it on, so 7 gives true. A stored volume of 0 is kept and not mistaken
    /// for a missing one.
    /// </summary>
    public static TheoryData<string, bool, float, bool, float> StoredPreferences => new()
    {
        { "{}", true, 1f, true, 1f },
        { """{ "BGMMute": 0 }""", false, 1f, true, 1f },
        { """{ "BGMMute": 1, "SFXMute": 0, "BGMVol": 0.25, "SFXVol": 0.5 }""", true, 0.25f, false, 0.5f },
        { """{ "BGMMute": 7, "BGMVol": 0 }""", true, 0f, true, 1f },
    };

    [Theory]
    [MemberData(nameof(StoredPreferences))]
    public void The_stored_switches_and_volumes_hold_after_the_first_frame(string stored, bool musicOn, float musicVolume, bool sfxOn, float sfxVolume)
    {
        File.WriteAllText(_bed.PreferencesFile, stored);
        Preferences.FilePath = _bed.PreferencesFile;

        var audio = _bed.Start();
        audio.PlayBGM(AudioTestBed.Clip("Theme", 2));
        // Five seconds keeps the effect alive past the two frames below, so its source can still
        // be inspected.
        var effect = audio.PlaySFX(AudioTestBed.Clip("Hit", 1), 5f)!;
        _bed.Frames(2);

        Assert.Equal((musicOn, musicVolume, sfxOn, sfxVolume), (audio.IsMusicOn, audio.MusicVolume, audio.IsSoundOn, audio.SoundVolume));
        Assert.Equal(!musicOn, AudioTestBed.Music.Mute);
        Assert.Equal(musicVolume, AudioTestBed.Music.Volume);
        Assert.Equal(!sfxOn, effect.Mute);
        // The short forms pass the effects volume as the effect's own factor as well.
        Assert.Equal(sfxVolume * sfxVolume, effect.Volume, 5);
    }

    [Fact]
    public void The_music_source_loops_without_playing_by_itself_and_the_manager_owns_one_object()
    {
        var audio = _bed.Start();

        var music = AudioTestBed.Music;
        Assert.True(music.Loop);
        Assert.False(music.PlayOnAwake);
        Assert.False(music.IsPlaying);
        Assert.Equal(AudioRolloffMode.Linear, music.RolloffMode);
        Assert.Same(GameObject.Find("AudioManager"), music.GameObject);
        Assert.False(audio.IsMusicPlaying);
        Assert.Null(audio.CurrentMusicClip);
        // The log sink is attached before the manager exists, so the count covers the whole
        // start-up.
        Assert.Equal(1, _bed.Count("AudioManager Start"));
    }

    [Fact]
    public void A_second_manager_neither_rebuilds_the_music_source_nor_ticks_over_the_first()
    {
        var first = _bed.Start();
        var music = AudioTestBed.Music;
        // The argument is the new on state, so false mutes the music.
        first.ToggleBGMMute(false);

        var second = new AudioManager();
        // Only Init is called on the second manager. The three frames give a tick it might have
        // registered time to overwrite the first one's mute.
        second.Init();
        _bed.Frames(3);

        Assert.Same(music, AudioTestBed.Music);
        // The second one's defaults (music on) would have been applied by its own tick.
        Assert.True(music.Mute);
        Assert.Same(first, AudioManager.instance);
    }

    /// <summary>
    /// Out-of-range values go to the nearest limit, NaN becomes 0, and 0.3 passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f, 1f)]
    [InlineData(true, -0.5f, 0f)]
    [InlineData(true, float.NaN, 0f)]
    [InlineData(false, -1f, 0f)]
    [InlineData(false, 2f, 1f)]
    [InlineData(false, 0.3f, 0.3f)]
    public void Volumes_are_kept_within_0_and_1(bool music, float set, float stored)
    {
        var audio = _bed.Start();
        if (music)
            audio.SetBGMVolume(set);
        else
            audio.SetSFXVolume(set);
        // Frames run before reading, so a tick that put back another value would show up.
        _bed.Frames(2);

        Assert.Equal(stored, music ? audio.MusicVolume : audio.SoundVolume);
        Assert.Equal(stored, music ? AudioManager.currentMusicVol : AudioManager.currentSfxVol);
        if (music)
            Assert.Equal(stored, AudioTestBed.Music.Volume);
    }

    [Fact]
    public void Master_mute_silences_music_and_live_and_new_effects_then_reads_back_true()
    {
        var audio = _bed.Start();
        audio.PlayBGM(AudioTestBed.Clip("Theme", 2));
        var before = audio.PlaySFX(AudioTestBed.Clip("Hit", 1), 5f)!;

        audio.IsMasterMute = true;
        // This effect starts after the mute was set, so it must pick the mute up at creation,
        // while the earlier one must be changed while live.
        var after = audio.PlaySFX(AudioTestBed.Clip("Other", 1), 5f)!;
        _bed.Frames(2);

        Assert.True(audio.IsMasterMute);
        Assert.True(AudioTestBed.Music.Mute);
        Assert.True(before.Mute);
        Assert.True(after.Mute);
        // No frame is stepped before the next check, so clearing the mute has to reach the sources
        // inside the setter.
        audio.IsMasterMute = false;
        Assert.False(AudioTestBed.Music.Mute || before.Mute || after.Mute);
    }

    public static TheoryData<string, string> Switches => new()
    {
        { "BGMMute", "music" },
        { "SFXMute", "effects" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_the_player_turns_off_stays_off_after_a_restart(string key, string which)
    {
        var audio = _bed.Start();
        if (which == "music")
            audio.IsMusicOn = false;
        else
            audio.IsSoundOn = false;
        // The file is read without stepping a frame, so the setter itself must have saved the
        // switch. The match depends on the single space after the colon.
        Assert.Contains("\"" + key + "\": 0", File.ReadAllText(_bed.PreferencesFile), StringComparison.Ordinal);

        // A bed given a folder does not own it, so it leaves deletion to the first bed. It is
        // disposed at the end of this method, before the first bed, so the saved preferences paths
        // are restored in reverse order.
        using var restarted = new AudioTestBed(_bed.Folder);
        var again = restarted.Start();

        Assert.Equal(which != "music", again.IsMusicOn);
        Assert.Equal(which != "effects", again.IsSoundOn);
        Assert.Equal(which == "music", AudioTestBed.Music.Mute);
    }

    [Fact]
    public void Starting_up_writes_nothing_to_the_preferences()
    {
        _bed.Start();
        _bed.Frames(5);

        // The bed made a new temporary folder, so a file here could only come from start-up or the
        // five frames.
        Assert.False(File.Exists(_bed.PreferencesFile));
    }
}
