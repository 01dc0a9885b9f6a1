/*
 * Runs a real loopback WebSocket server inside the test process and drives the client under test
 * by stepping a headless host. The server's request handler wraps each accepted socket in a Peer,
 * hands it through a channel to Accept, and then waits until Close, Abort or End on that peer lets
 * the request finish. A test pumps or advances frames and then reads Reports, Delivered and Log.
 * Building and disposing the bed both reset the static frame-loop and bus services, so two beds
 * must not be alive at once.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Engine;
using Framework;
using Game.Net;
using WebSocketManager = Game.Net.WebSocketManager;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using HttpContext = Microsoft.AspNetCore.Http.HttpContext;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Net;

/// <summary>One accepted server-side connection: its socket and the request, to abort it.</summary>
public sealed class Peer(WebSocket socket, HttpContext context, TaskCompletionSource done)
{
    public WebSocket Socket { get; } = socket;

    public Task SendReply(string frame) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>
    /// With end false the message stays open and the next call continues it, so a test can split a
    /// message or leave it half sent.
    /// </summary>
    public Task SendBytes(byte[] bytes, bool end = true) =>
        Socket.SendAsync(bytes, WebSocketMessageType.Binary, end, CancellationToken.None);

    public Task SendText(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next whole message, or none when the client closed.</summary>
    public async Task<string?> Receive()
    {
        // The ten seconds cover the whole message, not each read; when they run out ReceiveAsync
        // throws, so a silent client fails the test instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            // A long or fragmented message takes several reads. Decoding waits for the last one,
            // so a character whose bytes fall in two reads stays whole.
            var result = await Socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(message.ToArray());
        }
    }

    public async Task Close(int code, string text)
    {
        // Sends the close frame without waiting for the client's answer. The cast lets codes
        // outside the enum through, such as 4001.
        await Socket.CloseOutputAsync((WebSocketCloseStatus)code, text, CancellationToken.None);
        done.TrySetResult();
    }

    public void Abort()
    {
        // Cuts the connection with no close frame, so the client sees an error and not a close
        // code.
        context.Abort();
        done.TrySetResult();
    }

    public void End() => done.TrySetResult();
}

/// <summary>
/// A real Kestrel WebSocket endpoint on 127.0.0.1 (ephemeral port), the frame-loop service on a headless host and
/// the bus service the replies go to. The host's step is 0 unless a test moves the clock on purpose, so waiting for
/// the network never moves game time.
/// </summary>
public sealed class SocketBed : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Channel<Peer> _accepted = Channel.CreateUnbounded<Peer>();
    private readonly List<Peer> _peers = new();

    public SocketBed()
    {
        // The static services outlive a test, so they are cleared before the new host, frame-loop
        // component and bus listener are set up.
        IEnumeratorTool.ResetForTests();
        DataListenerServer.DeleteALLService();
        EngineLog.AddSink(Log);
        ZorviDebug.isLog = true;
        Host = new HeadlessHost(0);
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        Host.Step();
        DataListenerServer.Create(WebSocketManager.ServiceName).AddListener<JsonObject>(WebSocketManager.EventName, reply =>
        {
            // Recorded before OnReply runs, so a reply whose handler throws still counts as
            // delivered.
            Delivered.Add((Host.FramesRun, reply));
            OnReply?.Invoke(reply);
        });

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real one is known only after the start,
        // when it is read back for Url.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Run(async context =>
        {
            // Read on each request, so a test can set the refusal after the bed is built, as long
            // as it does so before connecting.
            if (RefuseWith is { } status || !context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = RefuseWith ?? 400;
                if (RefuseBody is { } body)
                    await context.Response.WriteAsync(body);
                return;
            }
            var socket = await context.WebSockets.AcceptWebSocketAsync(new Microsoft.AspNetCore.Http.WebSocketAcceptContext { DangerousEnableCompression = true });
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await _accepted.Writer.WriteAsync(new Peer(socket, context, done));
            // The socket lives only as long as its request, so the handler must not return while
            // the test still uses the peer.
            await done.Task;
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Url = "127.0.0.1:" + new Uri(address).Port;
        Manager = new WebSocketManager();
    }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public WebSocketManager Manager { get; }

    /// <summary>host:port of the endpoint, as <see cref="WebSocketManager.Connect"/> takes it.</summary>
    public string Url { get; }

    public int? RefuseWith { get; set; }

    /// <summary>What the refusal says in its body.</summary>
    public string? RefuseBody { get; set; }

    public List<(int Code, string Message)> Reports { get; } = new();

    public List<(int Frame, JsonObject Reply)> Delivered { get; } = new();

    public Action<JsonObject>? OnReply { get; set; }

    public void Connect() => Manager.Connect(Url, (code, msg) => Reports.Add((code, msg)));

    public async Task<Peer> Accept()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var peer = await _accepted.Reader.ReadAsync(timeout.Token);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>Connects and waits for the open report.</summary>
    public async Task<Peer> Open()
    {
        Connect();
        var peer = await Accept();
        // No frame has run since Connect, so the open report is still to come and the pump waits
        // for one more than are already there.
        var reports = Reports.Count;
        PumpUntil(() => Reports.Count > reports);
        Assert.Equal((0, "OnOpen"), Reports[^1]);
        return peer;
    }

    /// <summary>Runs frames without moving the clock until the condition holds (network events come in as posts).</summary>
    public void PumpUntil(Func<bool> condition)
    {
        var saved = Host.FixedStep;
        Host.FixedStep = 0;
        // The limit is in real time because game time stands still during the wait.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("the condition did not come true");
            Host.Step();
            Thread.Yield();
        }
        Host.FixedStep = saved;
    }

    /// <summary>Moves the clock frame by frame.</summary>
    public void Advance(double seconds, double step = 0.01)
    {
        Host.FixedStep = step;
        // Rounds because the division can fall just short: 0.3 / 0.1 gives slightly less than 3,
        // and a plain cast would lose a frame.
        var frames = (int)Math.Round(seconds / step);
        for (var i = 0; i < frames; i++)
            Host.Step();
        Host.FixedStep = 0;
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the waiting requests are released so that stopping the
        // server need not wait for them. The host goes last.
        Manager.Destroy();
        foreach (var peer in _peers)
            peer.End();
        await _app.StopAsync();
        await _app.DisposeAsync();
        EngineLog.RemoveSink(Log);
        IEnumeratorTool.ResetForTests();
        DataListenerServer.DeleteALLService();
        Host.Dispose();
    }
}
