using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Downloads and decodes one audio clip off the main thread; a task waits on it as on any pending operation.
/// Any failure (no connection, an error status, bytes that are not a clip of the asked type) leaves no clip
/// and an error text.
/// </summary>
public sealed class AudioClipRequest : IPendingOperation, IDisposable
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _work;
    private volatile bool _done;

    private AudioClipRequest(string url, AudioType type)
    {
        Url = url;
        AudioType = type;
        _work = Task.Run(() => RunAsync(_cancel.Token));
    }

    public string Url { get; }

    public AudioType AudioType { get; }

    public bool IsDone => _done;

    /// <summary>The downloaded clip; none until done, and none after a failure.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Why no clip came; none on success.</summary>
    public string? Error { get; private set; }

    public static AudioClipRequest Get(string url, AudioType type) => new(url, type);

    public void Dispose()
    {
        if (!_done)
            _cancel.Cancel();
        // The work task owns the token until it ends; it ends promptly once cancelled.
        _work.ContinueWith(_ => _cancel.Dispose(), TaskScheduler.Default);
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            using var response = await s_http.GetAsync(Url, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Error = string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", (int)response.StatusCode, response.ReasonPhrase);
                return;
            }
            var bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            Clip = AudioClip.Decode(ClipName(Url), bytes, AudioType);
        }
        // Off the main thread every failure must become the error text, or nobody would see it.
        catch (Exception ex)
        {
            Error = ex.Message;
        }
        finally
        {
            _done = true;
        }
    }

    private static string ClipName(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        return Path.GetFileNameWithoutExtension(path);
    }
}
