using Engine;

namespace Framework;

/// <summary>A GET for a small text file (version file, file list); a task waits on it, then reads the text.</summary>
internal sealed class HttpTextRequest : IPendingOperation
{
    private readonly Task<string?> _get;

    private HttpTextRequest(Task<string?> get) => _get = get;

    public static HttpTextRequest Get(string url) => new(FrameSynchronizationContext.WakeWhenDone(Task.Run(() => GetAsync(url))));

    public bool IsDone => _get.IsCompleted;

    /// <summary>The body, or none when the request failed.</summary>
    public string? Text => _get.IsCompletedSuccessfully ? _get.Result : null;

    private static async Task<string?> GetAsync(string url)
    {
        try
        {
            using var timeout = new CancellationTokenSource(DownloadHttp.IdleTimeout);
            using var response = await DownloadHttp.Client.GetAsync(url, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return null;
            return await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException)
        {
            return null;
        }
    }
}
