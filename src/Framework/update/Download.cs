using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Engine;

namespace Framework;

/// <summary>
/// One file: a GET from the current byte position on into a temporary file named after the hash beside the
/// target; when the bytes match the hash the temporary file replaces the target. The body streams on a
/// worker; everything else, the completion callback included, runs in the frame loop.
/// </summary>
public class Download
{
    private const int ChunkSize = 81920;

    public int id;
    public string hash = "";
    public string name = "";
    public string url = "";
    public string savePath = "";
    public long position;
    public string? error;
    public Action<Download>? completed;

    internal Task<string?>? _request;
    internal FileStream? _stream;
    private CancellationTokenSource? _cancel;
    internal bool _running;
    internal bool _finished;

    public string tempPath =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (Path.GetDirectoryName(savePath) ?? ".").Replace('\\', '/'), hash);

    public bool IsRunning => _running;

    public bool IsFinished => _finished;

    /// <summary>Bytes on disk for this download so far (read from the worker safely).</summary>
    public long Position => Interlocked.Read(ref position);

    public void Start()
    {
        if (_running)
            return;
        error = null;
        _running = true;
        _finished = false;

        try
        {
            FileHelper.CheckDirectory(tempPath);
            _stream = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Ends in the next frame's check like any failed transfer, so the queue still hears of it.
            _request = Task.FromResult<string?>("cannot open " + tempPath + ": " + ex.Message);
            return;
        }
        // Resume after exactly the bytes that are kept: a longer stale file is cut back, a shorter one sets where to go on.
        if (_stream.Length > position)
            _stream.SetLength(position);
        else if (_stream.Length < position)
            position = _stream.Length;
        _stream.Position = position;

        _cancel = new CancellationTokenSource();
        var stream = _stream;
        var token = _cancel.Token;
        var from = position;
        _request = Task.Run(() => Transfer(stream, from, token));
        ZorviDebug.Log("Start Download：" + url);
    }

    /// <summary>Stops the transfer and asks again for the bytes not yet on disk.</summary>
    public void Retry()
    {
        Clean();
        position = File.Exists(tempPath) ? new FileInfo(tempPath).Length : 0;
        Start();
    }

    public void Complete(bool stop)
    {
        Clean();
        if (!stop)
            CompletionCheck();
    }

    /// <summary>The per-frame check: a transfer that ended, well or not, is cleaned up and completed here.</summary>
    internal void Update()
    {
        if (!_running || _request is not { IsCompleted: true } request)
            return;
        error = request.IsCompletedSuccessfully ? request.Result : request.Exception?.GetBaseException().Message ?? "download failed";
        Clean();
        CompletionCheck();
    }

    internal Download FreshCopy() => new()
    {
        id = id,
        hash = hash,
        name = name,
        url = url,
        savePath = savePath,
        completed = completed,
    };

    // Returns the error text, or none when the whole body arrived.
    private async Task<string?> Transfer(FileStream file, long from, CancellationToken stop)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(from, null);
            idle.CancelAfter(DownloadHttp.IdleTimeout);
            using var response = await DownloadHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return DownloadHttp.StatusText(response);
            if (response.StatusCode == HttpStatusCode.PartialContent)
            {
                if (response.Content.Headers.ContentRange?.From != from)
                    return "unexpected Content-Range: " + response.Content.Headers.ContentRange;
            }
            else if (from > 0)
            {
                // The server ignored the range and sends the whole file: start it again from the first byte.
                file.SetLength(0);
                file.Position = 0;
                Interlocked.Exchange(ref position, 0);
            }

            await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            var buffer = new byte[ChunkSize];
            while (true)
            {
                idle.CancelAfter(DownloadHttp.IdleTimeout);
                var read = await body.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (read == 0)
                    break;
                await file.WriteAsync(buffer.AsMemory(0, read), stop).ConfigureAwait(false);
                Interlocked.Add(ref position, read);
            }
            await file.FlushAsync(stop).ConfigureAwait(false);
            return null;
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            return "Request timeout";
        }
        catch (OperationCanceledException)
        {
            return "Request aborted";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            return ex.Message;
        }
    }

    private void Clean()
    {
        // Let go of the run before stopping it, so its end, seen on the worker, is known to be stale.
        var request = _request;
        _request = null;
        if (request != null)
        {
            _cancel?.Cancel();
            // The worker writes the file; wait for it to let go before the file is closed.
            try
            {
                request.Wait();
            }
            catch (AggregateException)
            {
            }
        }
        _stream?.Dispose();
        _stream = null;
        _cancel?.Dispose();
        _cancel = null;
        _running = false;
        _finished = true;
    }

    private void CompletionCheck()
    {
        var temp = tempPath;
        if (File.Exists(temp))
        {
            if (error == null && FileHelper.GetHashFromFile(temp) != hash)
                error = "SHA-1 of the download does not match " + hash;
            if (error == null)
            {
                FileHelper.CheckDirectory(savePath);
                File.Move(temp, savePath, true);
            }
            if (File.Exists(temp))
                File.Delete(temp);
        }
        else
        {
            error ??= "文件不存在";
        }
        ZorviDebug.Log("Complete Download：" + url);
        var callback = completed;
        completed = null;
        callback?.Invoke(this);
    }
}
