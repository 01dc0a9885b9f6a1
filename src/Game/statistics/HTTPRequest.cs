/*
 * Sends one HTTP request and reports the outcome through a callback. The caller sets up the body,
 * proxy or range and then calls Start, which builds the message, picks a client and leaves Send to
 * run on the thread pool. Send reads the answer under a single time-out, and success and failure
 * alike go through Report, which wraps them in an HTTPResponse. Clients are static and reused
 * across requests, one for direct calls and one per proxy address.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Game.Host;

/// <summary>
/// A small HTTP call over one shared client. The answer is handled on a worker thread and handed to the callback
/// there; callers that touch game state must go back to the main thread themselves.
/// </summary>
public class HTTPRequest
{
    /// <summary>
    /// Status code given to the callback when no usable HTTP answer came: a bad request, a failed
    /// connection or a time-out.
    /// </summary>
    public const int ERR_EXCEPTION = -1;
    private const int ReadPiece = 2048;

    private static readonly HttpClient s_client = NewClient(null);
    /// <summary>
    /// Keyed by "host:port"; entries stay for the life of the process, so connections through a
    /// proxy are reused.
    /// </summary>
    private static readonly ConcurrentDictionary<string, HttpClient> s_proxied = new(StringComparer.Ordinal);

    public string url;
    public int timeout;
    public Action<HTTPResponse>? callback;
    public HttpRequestMessage? request;
    public string method;
    public string? contentType;
    public (string Host, int Port)? proxy;
    /// <summary>
    /// First byte to ask for; -1 sends no Range header, while 500 asks for everything from byte 500
    /// on.
    /// </summary>
    public int range = -1;
    public StringBuilder? postBuilder;

    /// <summary>The clock of the time-outs; tests step a fake one.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public HTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback)
    {
        this.url = url;
        // Upper case is required, because Start compares with "POST" and Send with "HEAD".
        this.method = method.ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
    }

    public string? ContentType
    {
        get => contentType;
        set => contentType = value;
    }

    /// <summary>The body text as it will be sent.</summary>
    public string Body => postBuilder?.ToString() ?? "";

    public void SetPostData(string text)
    {
        // Text is joined with '&' and not escaped: "a=1" followed by "b=2" gives "a=1&b=2". A
        // single call leaves the text as it is, which suits a JSON body.
        postBuilder ??= new StringBuilder();
        if (postBuilder.Length > 0)
            postBuilder.Append('&');
        postBuilder.Append(text);
    }

    public void AddPostData(string key, string value)
    {
        postBuilder ??= new StringBuilder();
        if (postBuilder.Length > 0)
            postBuilder.Append('&');
        postBuilder.Append(key).Append('=');
        // Every UTF-8 byte of the value is percent-encoded, letters and digits too: key "n" with
        // value "A1" gives "n=%41%31". The key goes in as given.
        foreach (var b in Encoding.UTF8.GetBytes(value))
            postBuilder.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
    }

    public void SetProxy(string host, int port) => proxy = (host, port);

    /// <summary>Sends the request and returns at once; the task completes after the callback ran.</summary>
    public Task Start()
    {
        EngineLog.Log("Handle Http Request Start");
        HttpClient client;
        try
        {
            request = new HttpRequestMessage(new HttpMethod(method), url);
            if (range != -1)
                request.Headers.Range = new RangeHeaderValue(range, null);
            // Body and content type are used for POST alone; post data set for another method is
            // not sent.
            if (method == "POST")
            {
                var content = new ByteArrayContent(Encoding.UTF8.GetBytes(Body));
                if (contentType != null)
                    content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
                request.Content = content;
            }
            client = proxy is { } p ? s_proxied.GetOrAdd(p.Host + ":" + p.Port.ToString(CultureInfo.InvariantCulture), _ => NewClient(p)) : s_client;
        }
        catch (Exception e) when (e is FormatException or UriFormatException or ArgumentException or InvalidOperationException)
        {
            // A malformed URL, range or content type ends here, so the callback runs on the
            // caller's own thread before Start returns.
            Report(ERR_EXCEPTION, null, e.Message);
            request?.Dispose();
            return Task.CompletedTask;
        }
        // Off the main thread from the first step: a stalled server must not hold up a frame.
        return Task.Run(() => Send(client, request));
    }

    private async Task Send(HttpClient client, HttpRequestMessage message)
    {
        // One timer covers both the headers and the body, since its token goes to every network
        // call below. Milliseconds; zero or less means no limit.
        using var cancel = new CancellationTokenSource(timeout > 0 ? TimeSpan.FromMilliseconds(timeout) : Timeout.InfiniteTimeSpan, Clock);
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.StatusCode == HttpStatusCode.OK && method == "HEAD")
            {
                // For HEAD the content length travels as text in the Error field, with no body;
                // "0" when the header is absent.
                Report(status, null, (response.Content.Headers.ContentLength ?? 0).ToString(CultureInfo.InvariantCulture));
            }
            else if (response.StatusCode == HttpStatusCode.OK)
            {
                var body = new MemoryStream();
                await using (var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false))
                {
                    var piece = new byte[ReadPiece];
                    int read;
                    while ((read = await stream.ReadAsync(piece, cancel.Token).ConfigureAwait(false)) > 0)
                        body.Write(piece, 0, read);
                }
                Report(status, body.ToArray(), null);
            }
            else
            {
                // Any status other than 200 arrives without a body and with an empty error text,
                // so callers must look at the status code.
                Report(status, null, "");
            }
        }
        catch (OperationCanceledException)
        {
            Report(ERR_EXCEPTION, null, "The request timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Report(ERR_EXCEPTION, null, e.Message);
        }
        finally
        {
            message.Dispose();
        }
    }

    private void Report(int status, byte[]? body, string? error)
    {
        EngineLog.Log("Handle Http Callback, code:" + status.ToString(CultureInfo.InvariantCulture));
        // An exception from the callback stops here. Escaping into Send, it could be caught there
        // as a network failure and reported a second time.
        try
        {
            callback?.Invoke(new HTTPResponse(status, body, error));
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static HttpClient NewClient((string Host, int Port)? proxy)
    {
        // Pooled connections are replaced after five minutes, so a long-running process picks up
        // DNS changes.
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        if (proxy is { } p)
        {
            handler.Proxy = new WebProxy(p.Host, p.Port);
            handler.UseProxy = true;
        }
        // Each request carries its own time-out.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
