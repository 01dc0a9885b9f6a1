/*
 * Checks the sounds chosen by rows of the MusicTips table: the game music in row 1, the saw in row
 * 4 and the low-battery sound in row 5. Start builds a package holding the given rows and three
 * short clips, and only then starts the manager, so the parameterless play methods find their
 * data. The cases cover normal play, clip reuse, reloading after an unload, and missing rows or
 * clips. The last test uses the repository's own content folder instead of made-up rows.
 */
using Engine;
using Game;
using Game.Data;

namespace Game.Tests.Audio;

public sealed class MusicTipsSoundTests : IDisposable
{
    /// <summary>
    /// The paths match the clips that Start puts in the package.
    /// </summary>
    private const string AllRows = """
        [
          { "Id": 1, "Name": "BGM", "Des": "背景音乐", "Path": "Sounds/Tune" },
          { "Id": 4, "Name": "DianJu", "Des": "电锯", "Path": "Sounds/Saw" },
          { "Id": 5, "Name": "DianLiangBuZu", "Des": "电量不足", "Path": "Sounds/Low" }
        ]
        """;

    private readonly AudioTestBed _bed = new();
    private SoundPackage? _package;

    public void Dispose()
    {
        // The bed goes first, so the manager stops its sounds while the package that supplied the
        // clips is still there. The package is null if a test failed before creating one.
        _bed.Dispose();
        _package?.Dispose();
    }

    private AudioManager Start(string rows)
    {
        _package = new SoundPackage(p => p.Sound("Sounds/Tune", 1.5).Sound("Sounds/Saw", 0.3, 220).Sound("Sounds/Low", 0.2).Rows(rows));
        return _bed.Start();
    }

    [Fact]
    public void The_game_music_is_row_1_played_at_once_and_asking_again_while_it_is_set_does_nothing()
    {
        var audio = Start(AllRows);
        audio.MusicVolume = 0.7f;

        audio.PlayBGM();
        _bed.Seconds(0.5);
        var position = AudioTestBed.Music.Time;
        audio.PlayBGM();
        audio.StopBGM();
        // Stopping leaves the clip set, and a set clip is enough for this call to do nothing, so
        // the music stays silent below.
        audio.PlayBGM();

        // The loaded clip's name is lower case although the row's path says "Sounds/Tune".
        Assert.Equal("tune", audio.CurrentMusicClip!.Name);
        Assert.Equal(1.5f, audio.CurrentMusicClip.Length, 2);
        Assert.Equal(0.7f, AudioTestBed.Music.Volume);
        Assert.InRange(position, 0.45f, 0.55f);
        Assert.False(audio.IsMusicPlaying);
        // Three calls leave one such line, so the two repeats returned without starting anything.
        Assert.Equal(1, _bed.Count("PlayBGM:3"));
    }

    [Fact]
    public void The_saw_and_the_low_battery_sounds_are_one_shots_of_rows_4_and_5_loaded_once()
    {
        var audio = Start(AllRows);

        audio.PlayDianJu();
        audio.PlayDianJu();
        audio.PlayDianLiangBuZu();

        var clips = audio.SoundFxPool.Select(e => e.Source!.Clip!).ToArray();
        Assert.Equal(new[] { "saw", "saw", "low" }, clips.Select(c => c.Name));
        // Both saw effects hold the same clip object, so the second play reused the loaded clip.
        Assert.Same(clips[0], clips[1]);
        Assert.All(audio.SoundFxPool, e => Assert.False(e.Source!.Loop));
        // The longest clip lasts 0.3 s. The extra 0.05 s is three frames, enough for the two saws,
        // which end together, to be retired one per frame.
        _bed.Seconds(0.35);
        Assert.Empty(audio.SoundFxPool);
    }

    [Fact]
    public void A_sound_whose_clip_was_unloaded_with_its_bundle_is_loaded_again()
    {
        var audio = Start(AllRows);
        audio.PlayDianJu();
        audio.PlayDianLiangBuZu();
        _bed.Seconds(0.35);

        // Unloading destroys the clips, so one remembered from the first play can no longer be
        // used and has to be loaded again.
        Framework.ZorviResources.UnloadAll();
        audio.PlayDianJu();
        audio.PlayDianLiangBuZu();

        Assert.Equal(2, audio.SoundFxPool.Count);
        Assert.All(audio.SoundFxPool, e => Assert.True(e.Source!.IsPlaying && !e.Source.Clip!.IsDestroyed));
    }

    /// <summary>
    /// The cases are an absent row, a path with no clip, a row without a path (reported as an empty
    /// name), the saw's row absent, and a path with a file extension, which does not match the clip
    /// stored without one.
    /// </summary>
    public static TheoryData<string, string, string> Missing => new()
    {
        { """[ { "Id": 4, "Path": "Sounds/Saw" } ]""", "music", "MusicTips row 1 is missing" },
        { """[ { "Id": 1, "Path": "Sounds/Gone" } ]""", "music", "MusicTips row 1: audio clip 'Sounds/Gone' not found" },
        { """[ { "Id": 1 } ]""", "music", "MusicTips row 1: audio clip '' not found" },
        { """[ { "Id": 1, "Path": "Sounds/Tune" } ]""", "saw", "MusicTips row 4 is missing" },
        { """[ { "Id": 4, "Path": "Sounds/Tune.wav" } ]""", "saw", "MusicTips row 4: audio clip 'Sounds/Tune.wav' not found" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_missing_row_or_clip_is_logged_once_and_plays_nothing(string rows, string sound, string line)
    {
        var audio = Start(rows);

        // Three requests in separate frames must still produce one error line, so the failure has
        // to be remembered between calls.
        for (var i = 0; i < 3; i++)
        {
            if (sound == "music")
                audio.PlayBGM();
            else
                audio.PlayDianJu();
            _bed.Frames(1);
        }

        Assert.Single(_bed.Log.Messages(LogLevel.Error), m => m.Contains(line, StringComparison.Ordinal));
        Assert.Null(audio.CurrentMusicClip);
        Assert.False(audio.IsMusicPlaying);
        Assert.Empty(audio.SoundFxPool);
    }

    [Fact]
    public void Every_row_of_the_game_content_names_a_sound_its_package_has()
    {
        _package = new SoundPackage(content: RepoContent());

        var rows = Framework.SqliteHelper.DB.GetTableRuntime().FromAll<MusicTips>("*");

        // The first argument of Subset is the larger set, so rows 1, 4 and 5 must exist and
        // further rows are allowed.
        Assert.Subset(rows.Select(r => r.Id).ToHashSet(), new HashSet<int> { 1, 4, 5 });
        Assert.All(rows, row =>
        {
            var clip = Framework.ZorviResources.Load<AudioClip>(row.Path!);
            Assert.True(clip != null, "row " + row.Id + ": no clip at " + row.Path);
            Assert.True(clip!.Length > 0f);
        });
        // The music loops, so it must be long enough not to be heard as a click.
        Assert.True(Framework.ZorviResources.Load<AudioClip>(rows.Single(r => r.Id == 1).Path!)!.Length >= 2f);
    }

    private static string RepoContent()
    {
        // Walks up from the test's output folder to the folder holding the solution file. Parent
        // is null above the root, which ends the search and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tavix.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("content folder not found");
    }
}
