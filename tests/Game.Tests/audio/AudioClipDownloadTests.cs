/*
 * Downloads audio clips over HTTP from a local ClipServer and checks what reaches the caller's
 * action and the log. The constructor starts the audio bed, which supplies the AudioManager, and
 * serves one real WAV and one text file under a .wav name. Download runs the load as a task and
 * steps the bed's frames until the action has been called.
 */
using System.Text;
using Engine;
using Framework;
using Game;
using PackBuilder;

namespace Game.Tests.Audio;

public sealed class AudioClipDownloadTests : IDisposable
{
    private readonly AudioTestBed _bed = new();
    private readonly AudioManager _audio;
    private readonly ClipServer _server;

    public AudioClipDownloadTests()
    {
        _audio = _bed.Start();
        // 11025 samples at 22050 Hz in one channel last 0.5 seconds, and the sine is scaled to a
        // peak of 0.5; the success test expects both numbers.
        var tone = Enumerable.Range(0, 11025).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray();
        _server = new ClipServer(new Dictionary<string, byte[]>
        {
            ["/music/tone.wav"] = WavCodec.Encode16(tone, 1, 22050),
            ["/music/text.wav"] = Encoding.UTF8.GetBytes("not a sound"),
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _bed.Dispose();
    }

    // Runs the download as the game would, on the frame-loop service, stepping frames until the action ran.
    private (bool Called, AudioClip? Clip) Download(string url)
    {
        // Kept apart from the clip because a failed download also runs the action, with null.
        var called = false;
        AudioClip? clip = null;
        IEnumeratorTool.StartTask(_audio.LoadAudioClipFromUrl(url, AudioType.Wav, c => (called, clip) = (true, c)));
        // The bound turns a download that does not finish into a failed assertion instead of an
        // endless loop.
        for (var frames = 0; !called && frames < 200_000; frames++)
            _bed.Frames(1);
        return (called, clip);
    }

    [Fact]
    public void A_served_clip_reaches_the_action_decoded_and_named_after_its_file()
    {
        var (called, clip) = Download(_server.Url("/music/tone.wav"));

        Assert.True(called);
        Assert.NotNull(clip);
        Assert.Equal("tone", clip!.Name);
        Assert.Equal(0.5f, clip.Length, 3);
        // Two decimals of tolerance, since the samples need not hit the sine's exact peak and
        // 16-bit encoding rounds them.
        Assert.Equal(0.5f, clip.Samples.Max(), 2);
        Assert.DoesNotContain(_bed.Log.Lines, l => l.Message.StartsWith("Error downloading audio clip", StringComparison.Ordinal));
        // The clip plays like any other.
        _audio.PlayBGM(clip);
        Assert.True(_audio.IsMusicPlaying);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "/music/missing.wav", "404" },
        { "/music/text.wav", "not a RIFF WAVE file" },
        { "unreachable", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_is_logged_and_the_action_still_runs_with_no_clip(string path, string reason)
    {
        // "unreachable" is a marker, not a path: it is swapped for an address on a free port, so
        // that the connection itself fails.
        var url = path == "unreachable" ? "http://127.0.0.1:" + ClipServer.FreePort() + "/music/tone.wav" : _server.Url(path);

        var (called, clip) = Download(url);

        Assert.True(called);
        Assert.Null(clip);
        var line = Assert.Single(_bed.Log.Lines, l => l.Message.StartsWith("Error downloading audio clip at " + url + " : ", StringComparison.Ordinal));
        Assert.Contains(reason, line.Message, StringComparison.Ordinal);
    }
}
