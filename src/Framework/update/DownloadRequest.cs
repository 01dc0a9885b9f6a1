/*
 * Runs one GET on a worker thread and passes the body to a handler block by block, resuming at the
 * byte count the handler already holds. Start launches the transfer at once; callers poll IsDone,
 * then read error, which is set before the task completes. Abort and the idle timer end it through
 * one linked token.
 */
using System.Net;
using System.Net.Http.Headers;
using Engine;

namespace Framework;

/// <summary>The running request of the plain handler; a task can wait on it.</summary>
public sealed class DownloadRequest : IPendingOperation
{
    private readonly Task _run;
    private readonly CancellationTokenSource _cancel = new();

    private DownloadRequest(string url, _DownloadHandler handler)
    {
        Url = url;
        downloadHandler = handler;
        // Started last, because Run reads Url and downloadHandler from another thread.
        _run = Task.Run(Run);
    }

    public string Url { get; }

    public _DownloadHandler downloadHandler { get; }

    public string? error { get; private set; }

    public bool IsDone => _run.IsCompleted;

    internal static DownloadRequest Start(string url, _DownloadHandler handler) => new(url, handler);

    public void Abort() => _cancel.Cancel();

    private async Task Run()
    {
        var released = false;
        try
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            using var request = new HttpRequestMessage(HttpMethod.Get, Url);
            var from = downloadHandler.Downloaded;
            // Open-ended range: 400 bytes held sends "bytes=400-", none held sends "bytes=0-".
            request.Headers.Range = new RangeHeaderValue(from, null);
            idle.CancelAfter(DownloadHttp.IdleTimeout);
            using var response = await DownloadHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                error = DownloadHttp.StatusText(response);
                return;
            }
            // A success other than 206 carries the file from byte 0, so the bytes held must not be
            // appended to.
            if (from > 0 && response.StatusCode != HttpStatusCode.PartialContent)
                downloadHandler.Restart();
            // On a 206 this is the remainder only: 600 for a 1000-byte file resumed at 400; 0 when
            // no length is sent.
            downloadHandler.ReceiveContentLength(response.Content.Headers.ContentLength ?? 0);
            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            var buffer = new byte[_DownloadHandler.BufferSize];
            while (true)
            {
                // Rearmed before each read, so the limit bounds silence, not total time.
                idle.CancelAfter(DownloadHttp.IdleTimeout);
                var read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (read == 0 || !downloadHandler.ReceiveData(buffer.AsSpan(0, read)))
                    break;
            }
            downloadHandler.CompleteContent();
            released = true;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            // Abort cancels the same linked token, so it also reads as a timeout here.
            error = ex is OperationCanceledException ? "Request timeout" : ex.Message;
        }
        finally
        {
            // Skipped only once CompleteContent has returned; the early return on a bad status
            // also releases.
            if (!released)
                downloadHandler.Release();
        }
    }
}
