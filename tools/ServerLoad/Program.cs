/*
 * Measures how the game server's speed compares with its store alone and with a plain WebSocket
 * echo. Main hands the command line to Run, which starts the server on a temporary folder, times
 * it and stops it, lets StoreBound work on the database left behind, and times the echo last.
 * GameLoop and EchoLoop share ILoop, so one timing method starts, runs and disposes either kind.
 * Both talk through RoundTrip, which has one socket and one receive buffer and so carries one
 * request at a time. StoreBound needs the rows the game clients made, so the order of the phases
 * matters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Game.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Benchmarks;
using Server;

namespace ServerLoad;

/// <summary>
/// Load run: many clients over loopback doing buy-cut-sell loops against the game server for a bounded time; then
/// SQLite alone doing the same read-modify-write transaction on the server's own players.db (the bound of the
/// store); then the same request frames against a bare Kestrel WebSocket echo; and the figures of all three.
/// </summary>
public static class Program
{
    private const string Usage = """
        ServerLoad: many clients over loopback doing buy-cut-sell loops against the game server for a bounded
        time, then the same request frames against a bare Kestrel WebSocket echo; prints the figures of both.
          ServerLoad [--clients N] [--seconds S] [--tables Local.db]
        The table database comes from scripts/build-content.sh Release (the default path is relative to the
        repository's root). Opens only ephemeral ports on 127.0.0.1.
        """;

    /// <summary>
    /// The exit code is Run's own, 0 after help, or 2 for a wrong command line, whose
    /// UsageException is caught in BenchArgs.
    /// </summary>
    public static Task<int> Main(string[] args) => BenchArgs.RunAsync(args, Usage, Run);

    private static async Task<int> Run(BenchArgs a)
    {
        // Options and words are checked before a folder, port or server exists, so a typo leaves
        // nothing to clean up.
        a.Allow("--clients", "--seconds", "--tables");
        if (a.Words.Count > 0)
            throw a.Wrong("no argument " + a.Words[0]);
        var clients = a.Option("--clients", 100);
        var seconds = a.Option("--seconds", 10.0);
        // A relative path is resolved against the current directory, so the default is found only
        // when the program is started from the repository's root.
        var tables = a.Option("--tables") ?? "src/Desktop/bin/Release/net10.0/StreamingAssets/Android/Local.db";
        if (!File.Exists(tables))
        {
            Console.Error.WriteLine("no table database at " + tables + " (build it with scripts/build-content.sh, or pass --tables)");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("tavix-load-").FullName;
        try
        {
            // Port 0 lets the system pick free ports, which is why GateUrl is read only after
            // StartAsync. A client connects twice in turn, first to the gate and then to the
            // address it is given; 100 clients therefore get 2 * 100 + 16 = 216 connections.
            var options = new GameServerOptions
            {
                GatePort = 0,
                ConnectPort = 0,
                HttpPort = 0,
                DataFolder = data,
                TableDatabase = tables,
                // A loop of round trips outruns the per-connection flood limit that a player never reaches, and every
                // client is a new player at once.
                FloodPerSecond = 1_000_000,
                FloodBurst = 1_000_000,
                NewAccountBurst = clients,
                MaxConnections = 2 * clients + 16,
            };
            var server = new GameServer(options);
            await server.StartAsync();
            var next = 0;
            // Interlocked.Increment gives the clients the device numbers 1, 2, 3 and so on, no two
            // alike, so each one gets an account of its own.
            var game = await Run("game server", clients, seconds, () => GameLoop.StartAsync(server.GateUrl, Interlocked.Increment(ref next)));
            var store = server.Store.Path;
            // Stopped before SQLite is timed, so that the server's own work on the file does not
            // compete with StoreBound.
            await server.StopAsync();

            var sqlite = StoreBound.Run(store, seconds);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "sqlite alone: the same read-modify-write transaction on {0} rows of players.db, {1:F1} s, {2:F0} transactions/s",
                sqlite.Rows, seconds, sqlite.PerSecond));

            await using var echo = await EchoServer.StartAsync();
            var bare = await Run("bare echo", clients, seconds, () => EchoLoop.StartAsync(echo.Url));

            // One game request is set against one SQLite transaction: 5,000 requests/s beside
            // 20,000 transactions/s prints 0.250. The latency ratios run the other way, so there a
            // larger number means a slower game server.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "ratio game/sqlite: {0:F3} of the store's bound; game/echo: {1:F3} of the requests per second; median {2:F1}x, p99 {3:F1}x the echo's latency",
                game.PerSecond / sqlite.PerSecond, game.PerSecond / bare.PerSecond, game.Median / bare.Median, game.P99 / bare.P99));
            return 0;
        }
        finally
        {
            // Pooled SQLite connections keep their files open after they are closed; on Windows
            // that would make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Times one kind of client. The loops are started together and all of them must be ready
    /// before the clock runs, so connecting and logging in count in neither the rate nor the
    /// latencies.
    /// </summary>
    private static async Task<Figures> Run(string name, int clients, double seconds, Func<Task<ILoop>> start)
    {
        var loops = await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => start()));
        // The countdown begins here, after the logins; created any earlier, it would take their
        // time out of the measured run.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = Stopwatch.StartNew();
        // A loop ends its current round after the stop, so the run lasts a little longer than
        // asked. The rate is therefore divided by the clock's time and not by the seconds option.
        var latencies = await Task.WhenAll(loops.Select(l => l.RunAsync(stop.Token)));
        clock.Stop();
        foreach (var loop in loops)
            await loop.DisposeAsync();
        // The clients' times are merged and sorted ascending, as Percentile picks by position.
        var all = latencies.SelectMany(l => l).Order().ToArray();
        var figures = new Figures(all.Length / clock.Elapsed.TotalSeconds, Percentile(all, 0.5), Percentile(all, 0.99));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} clients, {2:F1} s, {3} round trips, {4:F0} requests/s, median {5:F3} ms, p99 {6:F3} ms",
            name, clients, clock.Elapsed.TotalSeconds, all.Length, figures.PerSecond, figures.Median, figures.P99));
        return figures;
    }

    /// <summary>
    /// Takes the element at p times the length, cut to a whole number: of 150 times, p = 0.99 gives
    /// 148.5 and so index 148, the second largest. Min keeps p = 1 inside the array, and an empty
    /// run gives NaN instead of an index error.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// PerSecond is the sum over all clients; Median and P99 are milliseconds of single requests.
    /// </summary>
    private sealed record Figures(double PerSecond, double Median, double P99);
}

/// <summary>One client's loop; returns the round-trip time of every request in milliseconds.</summary>
public interface ILoop : IAsyncDisposable
{
    /// <summary>
    /// Stopping is a normal end: implementations look at the token between rounds and return the
    /// times gathered so far, rather than throw in the middle of a request.
    /// </summary>
    Task<List<double>> RunAsync(CancellationToken stop);
}

/// <summary>A socket that sends a text frame and waits for one binary frame back.</summary>
public sealed class RoundTrip : IAsyncDisposable
{
    /// <summary>
    /// Reused for each message, so a message has to fit in 65,536 bytes and two receives must not
    /// overlap.
    /// </summary>
    private readonly byte[] _buffer = new byte[64 * 1024];

    public RoundTrip(ClientWebSocket socket) => Socket = socket;

    /// <summary>
    /// ReconnectAsync replaces the socket, so read it from here each time instead of keeping a
    /// reference.
    /// </summary>
    public ClientWebSocket Socket { get; private set; }

    public static async Task<RoundTrip> ConnectAsync(string url)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(url), CancellationToken.None);
        return new RoundTrip(socket);
    }

    public async Task ReconnectAsync(string url)
    {
        await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        Socket.Dispose();
        Socket = new ClientWebSocket();
        await Socket.ConnectAsync(new Uri(url), CancellationToken.None);
    }

    public async Task SendAsync(string frame) =>
        await Socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

    public async Task<JsonObject> ReceiveAsync()
    {
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // A message may come in pieces, each placed behind the last: 3,000 and then 1,000
            // bytes are parsed as one text of 4,000. A close frame brings no bytes, and parsing
            // nothing throws, which ends the client's loop.
            result = await Socket.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
            length += result.Count;
        } while (!result.EndOfMessage);
        return JsonNode.Parse(_buffer.AsSpan(0, length))!.AsObject();
    }

    /// <summary>Sends and waits for the reply of that name; its body's "Error" (pushes on the way are skipped).</summary>
    public async Task<int> AskErrorAsync(string frame, string reply)
    {
        await SendAsync(frame);
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await Socket.ReceiveAsync(_buffer.AsMemory(length), CancellationToken.None);
                length += result.Count;
            } while (!result.EndOfMessage);
            // The document reads straight from the buffer without a copy. It is disposed at the
            // end of each turn, before the next receive overwrites those bytes, and the number is
            // taken out first.
            using var document = System.Text.Json.JsonDocument.Parse(_buffer.AsMemory(0, length));
            var envelope = document.RootElement.GetProperty("ResponseData");
            // Another name means a push, and the loop reads on. There is no time limit, and the
            // time spent on pushes counts in the caller's latency.
            if (envelope.GetProperty("RspName").GetString() == reply)
                return envelope.GetProperty("RspData").GetProperty("Error").GetInt32();
        }
    }

    /// <summary>Sends and waits for the reply of that name (pushes on the way are skipped).</summary>
    public async Task<JsonObject> AskAsync(string frame, string reply)
    {
        await SendAsync(frame);
        while (true)
        {
            // Callers get the content of "ResponseData" and reach the body through its "RspData".
            var next = (await ReceiveAsync())["ResponseData"]!.AsObject();
            if ((string?)next["RspName"] == reply)
                return next;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // If the other side has already dropped the connection, the closing handshake fails; that
        // must not keep the remaining loops from being disposed.
        try
        {
            await Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        Socket.Dispose();
    }
}

/// <summary>A player: logs in, takes the gift, finishes the tutorial, then buys, cuts and sells until stopped.</summary>
public sealed class GameLoop : ILoop
{
    private readonly RoundTrip _socket;
    private readonly string _node;

    private GameLoop(RoundTrip socket, string node)
    {
        _socket = socket;
        _node = node;
    }

    /// <summary>
    /// Each step needs something from an earlier one: the gate gives the address to reconnect to,
    /// the room list the node name, the account its name and password, and the lobby the token for
    /// entering the node. Only then can the client sit down and send the node's game requests.
    /// </summary>
    public static async Task<ILoop> StartAsync(string gate, int device)
    {
        // Binds this client's device name, so that each login step below sends the same one.
        EnterSceneMsg Entry(string account, string password, string token) => GameLoop.Entry(account, password, token, "load-" + device);
        var socket = await RoundTrip.ConnectAsync(gate);
        var conn = await socket.AskAsync(RequestWriter.Frame(Routes.GateAskConn, new AskConn { AppID = "load", MacID = "MacID" }), RspNames.AskConnRes);
        await socket.ReconnectAsync("ws://" + (string)conn["RspData"]!["ConnAddr"]!);
        var rooms = await socket.AskAsync(RequestWriter.Frame(Routes.ConfigerEnterScene, Entry("", "", "")), RspNames.GameInfo);
        var node = (string)rooms["RspData"]!["RoomList"]![0]!["NodeName"]!;
        var account = (await socket.AskAsync(RequestWriter.Frame(Routes.AccountEnterScene, Entry("", "", "")), RspNames.GetAccountRes))["RspData"]!;
        var (name, password) = ((string)account["Account"]!, (string)account["Passwd"]!);
        var lobby = (await socket.AskAsync(RequestWriter.Frame(Routes.LobbyEnterScene, Entry(name, password, "")), RspNames.ClientUserRes))["RspData"]!;
        await socket.AskAsync(RequestWriter.Frame(Routes.OnNode(node, Routes.EnterScene), Entry(name, password, (string)lobby["Token"]!)), RspNames.ClientUserRes);
        await socket.AskAsync(RequestWriter.Frame(Routes.OnNode(node, Routes.SitDown), new SitDown()), RspNames.SitDownRes);
        var loop = new GameLoop(socket, node);
        // The error numbers of these two requests are not looked at; the loop starts whatever they
        // say.
        await loop.Ask(Routes.C2S_ReceiveInitPropReq, null, RspNames.S2C_ReceiveInitPropRsp);
        await loop.Ask(Routes.C2S_GuideFinishReq, null, RspNames.S2C_GuideFinishRsp);
        return loop;
    }

    public async Task<List<double>> RunAsync(CancellationToken stop)
    {
        var times = new List<double>(4096);
        var watch = new Stopwatch();
        // One stopwatch is enough because a client's requests follow one another. The time covers
        // sending, the server's work, skipped pushes and parsing the reply.
        async Task<int> Timed(string message, object? body, string reply)
        {
            watch.Restart();
            var error = await Ask(message, body, reply);
            times.Add(watch.Elapsed.TotalMilliseconds);
            return error;
        }
        // The token is checked only here, so a round that has begun is finished. A plain round is
        // four requests, one with a refused cut six.
        while (!stop.IsCancellationRequested)
        {
            await Timed(Routes.C2S_StonesReq, new C2S_StonesReq { PrefabMaxCount = 4 }, RspNames.S2C_StonesRsp);
            // On error 2 nothing is cut or sold: the client asks for the ad reward and starts a
            // new round, which makes this one three requests long.
            if (await Timed(Routes.C2S_StoneBuyReq, new C2S_StoneBuyReq { StoneIndex = 0 }, RspNames.S2C_StoneBuyRsp) == 2)
            {
                await Timed(Routes.C2S_PropLookAdRewardReq, new C2S_PropLookAdRewardReq { Id = 1 }, RspNames.S2C_PropLookAdRewardRsp);
                continue;
            }
            // On error 3 the chainsaw request is sent and the cut tried once more; the second
            // answer is timed but not checked.
            if (await Timed(Routes.C2S_StoneIncisionReq, null, RspNames.S2C_StoneIncisionRsp) == 3)
            {
                await Timed(Routes.C2S_ChainsawLookAdReq, null, RspNames.S2C_ChainsawLookAdRsp);
                await Timed(Routes.C2S_StoneIncisionReq, null, RspNames.S2C_StoneIncisionRsp);
            }
            // The count is read before this sale is added. In a first plain round it is 3, so
            // IsLookAd is false; a round of three requests shifts the parity for later sales.
            await Timed(Routes.C2S_StoneSaleReq, new C2S_StoneSaleReq { IsLookAd = times.Count % 2 == 0 }, RspNames.S2C_StoneSaleRsp);
        }
        return times;
    }

    // The load is the server's: each request's frame is written once per client, not once per request.
    private readonly Dictionary<(string, bool), string> _frames = new();

    /// <summary>Every request of the loop has one body, but the sale's has two.</summary>
    private Task<int> Ask(string message, object? body, string reply)
    {
        // The flag is true only for a sale with IsLookAd set, which keeps the two sale frames
        // apart. Another request whose body varies would need its own part in this key, or the
        // first body would be sent again each time.
        var key = (message, body is C2S_StoneSaleReq { IsLookAd: true });
        if (!_frames.TryGetValue(key, out var frame))
            _frames[key] = frame = RequestWriter.Frame(Routes.OnNode(_node, message), body);
        return _socket.AskErrorAsync(frame, reply);
    }

    public ValueTask DisposeAsync() => _socket.DisposeAsync();

    // Each client is a device of its own: one device gets one guest account.
    private static EnterSceneMsg Entry(string account, string password, string token, string device) =>
        new() { Account = account, Passwd = password, Token = token, AppID = "load", MacID = device, UnionID = "UnionID" };
}

/// <summary>The same buy, cut and sell frames against an endpoint that only echoes them.</summary>
public sealed class EchoLoop : ILoop
{
    /// <summary>
    /// Written once and shared by all clients, with a fixed node name because no room list is asked
    /// for here.
    /// </summary>
    private static readonly string[] s_frames =
    [
        RequestWriter.Frame("TavixGame1." + Routes.C2S_StonesReq, new C2S_StonesReq { PrefabMaxCount = 4 }),
        RequestWriter.Frame("TavixGame1." + Routes.C2S_StoneBuyReq, new C2S_StoneBuyReq { StoneIndex = 0 }),
        RequestWriter.Frame("TavixGame1." + Routes.C2S_StoneIncisionReq, null),
        RequestWriter.Frame("TavixGame1." + Routes.C2S_StoneSaleReq, new C2S_StoneSaleReq { IsLookAd = true }),
    ];

    private readonly RoundTrip _socket;

    private EchoLoop(RoundTrip socket) => _socket = socket;

    public static async Task<ILoop> StartAsync(string url) => new EchoLoop(await RoundTrip.ConnectAsync(url));

    public async Task<List<double>> RunAsync(CancellationToken stop)
    {
        var times = new List<double>(4096);
        var watch = new Stopwatch();
        for (var i = 0; !stop.IsCancellationRequested; i++)
        {
            watch.Restart();
            // The frames go round in order: i = 0 to 3 sends each once, and i = 4 starts again
            // with the first.
            await _socket.SendAsync(s_frames[i % s_frames.Length]);
            // The echoed text is parsed as JSON too, so this latency, like the game's, includes
            // reading the reply.
            await _socket.ReceiveAsync();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    public ValueTask DisposeAsync() => _socket.DisposeAsync();
}

/// <summary>A bare Kestrel WebSocket endpoint on 127.0.0.1 that sends every text frame back as a binary frame.</summary>
public sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EchoServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    public string Url { get; }

    public static async Task<EchoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 on loopback takes any free port, known only once the application has started.
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(async context =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // Each connection runs this handler with a buffer of its own, so clients share no
            // state here.
            var buffer = new byte[64 * 1024];
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answers the client's close; RoundTrip's CloseAsync waits for this frame
                    // before it returns.
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                await socket.SendAsync(buffer.AsMemory(0, result.Count), WebSocketMessageType.Binary, true, CancellationToken.None);
            }
        });
        await app.StartAsync();
        // Read after StartAsync, when the address holds the real port; the scheme is then changed
        // to the one ClientWebSocket takes.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EchoServer(app, address.Replace("http://", "ws://", StringComparison.Ordinal));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
