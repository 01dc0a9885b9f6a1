/*
 * Plays the statistics server for the tests with an HttpListener on a free loopback port. The
 * constructor starts a background loop that takes one request at a time, reads its body and queues
 * it in Posts before it answers or holds the response. Tests read Posts from their own thread,
 * usually after WaitFor or after the client's post has finished. Dispose ends the loop and drops
 * the held responses.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Game.Tests.Audio;

namespace Game.Tests.Login;

/// <summary>A statistics endpoint on 127.0.0.1: keeps every posted body, answers 200 "{}", or never answers when stalled.</summary>
public sealed class StatisticsSink : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;
    private readonly CancellationTokenSource _stop = new();

    public StatisticsSink(bool stalled = false)
    {
        Stalled = stalled;
        // BaseUrl is built from Port, so the port must be set before the prefix is added.
        // HttpListener also demands the closing slash.
        Port = ClipServer.FreePort();
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public bool Stalled { get; }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port;

    public ConcurrentQueue<(string Path, string ContentType, string Body)> Posts { get; } = new();

    /// <summary>Waits (on the test's thread) until n posts arrived; the posts travel on real sockets.</summary>
    public void WaitFor(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Posts.Count < count && DateTime.UtcNow < until)
            Thread.Yield();
        Assert.True(Posts.Count >= count, "expected " + count + " posts, got " + Posts.Count);
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw, which is the normal way out
                // of the loop.
                return;
            }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            Posts.Enqueue((context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", body));
            if (Stalled)
            {
                // The response stays open until Dispose cancels the delay; the continuation also
                // runs on cancellation and aborts it. The loop does not wait here, so further
                // posts are still accepted and recorded.
                _ = Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => context.Response.Abort(), TaskScheduler.Default);
                continue;
            }
            var answer = "{}"u8.ToArray();
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // Cancelling first releases the held responses; stopping the listener then ends the loop,
        // which gets at most five seconds to finish.
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
