/*
 * Serves a fixed table of byte arrays over loopback HTTP for tests that fetch clips. The
 * constructor picks a port, starts the listener and runs the accept loop on a background task,
 * which answers one request at a time until Dispose stops the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Audio;

/// <summary>An HTTP server on 127.0.0.1 at a free port, answering each path with fixed bytes or 404.</summary>
public sealed class ClipServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, byte[]> _files;
    private readonly Task _loop;

    public ClipServer(Dictionary<string, byte[]> files)
    {
        _files = files;
        Port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        // The listener must be started before the loop, which exits at once if IsListening is
        // false.
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>A port nothing listens on once this returns.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system choose a free port, which can be read only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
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
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                // Stopping or closing the listener makes the pending wait throw, which is the
                // normal way out of the loop.
                return;
            }
            // Disposing the response at the end of each pass completes it, including the 404 with
            // no body.
            using var response = context.Response;
            if (_files.TryGetValue(context.Request.Url!.AbsolutePath, out var body))
            {
                response.ContentType = "audio/wav";
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body);
            }
            else
                response.StatusCode = 404;
        }
    }

    public void Dispose()
    {
        // Stopping comes before the wait because the loop would otherwise stay blocked waiting for
        // a request. The wait is limited to five seconds.
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
