using System.Collections.Concurrent;
using System.Net;
using Game.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Net;
using Server.Node;
using Server.Rules;
using Server.Stats;
using Server.Store;

namespace Server;

/// <summary>
/// The local game server: the gate and the connection server (WebSockets), and an HTTP port for the statistics
/// endpoint and, when the fault switches are on, the control route. Loopback addresses only.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string StatisticsPath = "/api/morvane/hangars/branch{branch:int}/cooks/www";
    /// <summary>The header that carries the control secret; a page in a browser cannot send it without asking first.</summary>
    public const string ControlSecretHeader = "X-Tavix-Control";

    private readonly List<WebApplication> _apps = new();
    private readonly ConcurrentDictionary<ConnectionSession, byte> _sessions = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly FaultSwitches? _faults;
    private readonly FloodGate _newAccounts;
    private int _open;
    private int _refusedLogged;

    /// <param name="socketTime">The clock of the connections' limits (idle, send, flood); the system clock when not given.</param>
    public GameServer(GameServerOptions options, TimeProvider? time = null, Random? random = null, TimeProvider? socketTime = null)
    {
        if (!IPAddress.IsLoopback(options.Bind))
            throw new ArgumentException("the game server listens on a loopback address only", nameof(options));
        Options = options;
        Time = time ?? TimeProvider.System;
        SocketTime = socketTime ?? TimeProvider.System;
        Log = TextWriter.Synchronized(options.Log ?? Console.Error);
        Clock = new GameClock(Time);
        Rules = GameRules.Load(options.TableDatabase);
        if (options.EnableFaults)
        {
            _faults = new FaultSwitches();
            ControlSecret = options.ControlSecret.Length > 0 ? options.ControlSecret : Credentials.NewSecret();
        }
        _newAccounts = new FloodGate(SocketTime, options.NewAccountBurst, options.NewAccountsPerMinute / 60.0);
        Store = new PlayerStore(options.DataFolder, options.StoreBusyTimeout);
        Node = new GameNode(Store, Rules, Clock, random ?? new Random(), () => _faults?.Cut ?? CutOutcome.Chance);
        Login = new LoginService(Store, Node, options.NodeName, options.AccountsPerDevice, AdmitNewAccount);
        Statistics = new StatisticsLog(Path.Combine(options.DataFolder, StatisticsLog.FileName));
    }

    public GameServerOptions Options { get; }
    public TimeProvider Time { get; }
    public TimeProvider SocketTime { get; }
    public TextWriter Log { get; }
    public GameClock Clock { get; }
    public GameRules Rules { get; }
    public PlayerStore Store { get; }
    public GameNode Node { get; }
    public LoginService Login { get; }
    public StatisticsLog Statistics { get; }
    public ServerCounters Counters { get; } = new();

    /// <summary>The fault switches; only a server started with <see cref="GameServerOptions.EnableFaults"/> has them.</summary>
    public FaultSwitches Faults => _faults ?? throw new InvalidOperationException("the fault switches are off: start the server with them on");

    /// <summary>The switches when they are on, else null.</summary>
    internal FaultSwitches? ActiveFaults => _faults;

    /// <summary>The secret of this run's control route; empty when the fault switches are off.</summary>
    public string ControlSecret { get; } = "";

    /// <summary>"ws://127.0.0.1:{port}" of the gate, once started.</summary>
    public string GateUrl { get; private set; } = "";
    /// <summary>Host and port of the connection server, as the gate hands it out.</summary>
    public string ConnectionAddress { get; private set; } = "";
    /// <summary>"http://127.0.0.1:{port}" of the statistics and control port.</summary>
    public string HttpUrl { get; private set; } = "";

    /// <summary>The error ids this server answers with that the table database has no Tips row for.</summary>
    public IReadOnlyList<int> MissingTips => ServerErrors.All.Where(id => !Rules.TipIds.Contains(id)).ToList();

    public int SessionCount => _sessions.Count;

    /// <summary>Takes one of the server-wide new accounts; false when the burst is spent.</summary>
    internal bool AdmitNewAccount()
    {
        lock (_newAccounts)
            return _newAccounts.Admit();
    }

    /// <summary>
    /// Call once after construction. If a later port is taken, the hosts already started stay in
    /// the list, so the caller must still call StopAsync.
    /// </summary>
    public async Task StartAsync()
    {
        // The connection server first: the gate hands out its address.
        var connect = await Listen("connection server", Options.ConnectPort, app => MapSockets(app, gate: false)).ConfigureAwait(false);
        ConnectionAddress = connect.Replace("http://", "", StringComparison.Ordinal);
        GateUrl = (await Listen("gate server", Options.GatePort, app => MapSockets(app, gate: true)).ConfigureAwait(false))
            .Replace("http://", "ws://", StringComparison.Ordinal);
        HttpUrl = await Listen("statistics endpoint", Options.HttpPort, MapHttp).ConfigureAwait(false);
    }

    /// <summary>Sends every seated player the closing of the game node.</summary>
    public void PushNodeClosed()
    {
        // Keys is a snapshot, so sessions that end during the loop do not disturb it.
        foreach (var session in _sessions.Keys)
            session.Push(new Reply(RspNames.GameServerClose, new GameServerClose { Route = Options.NodeName }));
    }

    /// <summary>Drops every open connection without a close handshake.</summary>
    public void DropConnections()
    {
        // Abort makes the session's RunAsync return, and the handler in MapSockets then takes it
        // out of the table; nothing is removed here.
        foreach (var session in _sessions.Keys)
            session.Abort();
    }

    public async Task StopAsync()
    {
        // Sessions must end first: their requests last as long as their sockets, and stopping a
        // host waits for running requests. The store goes last because session handlers load
        // players from it.
        _shutdown.Cancel();
        DropConnections();
        foreach (var app in _apps)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
        _apps.Clear();
        Store.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Blocks until the process is asked to end (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _apps.Count > 0 ? _apps[0].WaitForShutdownAsync() : Task.CompletedTask;

    /// <summary>
    /// Starts one host and returns its base address without a trailing slash. A failed bind
    /// disposes the host and surfaces as PortInUseException naming the service, so the host list
    /// never holds one that did not start.
    /// </summary>
    private async Task<string> Listen(string service, int port, Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(Options.Bind, port);
            // Set on all three hosts, though only the statistics route reads a body; going over it
            // makes the body read in MapHttp throw.
            k.Limits.MaxRequestBodySize = Options.MaxStatisticsBytes;
        });
        var app = builder.Build();
        map(app);
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new PortInUseException(service, Options.Bind + ":" + port, e);
        }
        _apps.Add(app);
        // Read from the running server rather than from the argument, because with port 0 the real
        // port is known only after the bind.
        return app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    private void MapSockets(WebApplication app, bool gate)
    {
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.Run(async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            if (Interlocked.Increment(ref _open) > Options.MaxConnections)
            {
                Interlocked.Decrement(ref _open);
                Counters.CountRefusedConnection();
                // One line per spell of refusals, not one per refused socket.
                if (Interlocked.Exchange(ref _refusedLogged, 1) == 0)
                    Log.WriteLine("connections refused: " + Options.MaxConnections + " are open, the most this server takes");
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            ConnectionSession? session = null;
            try
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { DangerousEnableCompression = true }).ConfigureAwait(false);
                var remote = context.Connection.RemoteIpAddress?.ToString() ?? "127.0.0.1";
                session = new ConnectionSession(socket, this, gate, remote);
                _sessions[session] = 0;
                await session.RunAsync(_shutdown.Token).ConfigureAwait(false);
            }
            finally
            {
                if (Interlocked.Decrement(ref _open) < Options.MaxConnections)
                    Volatile.Write(ref _refusedLogged, 0);
                if (session != null)
                    _sessions.TryRemove(session, out _);
            }
        });
    }

    private void MapHttp(WebApplication app)
    {
        var statistics = Options.StatisticsBase.TrimEnd('/') + StatisticsPath;
        app.MapPost(statistics, async (HttpContext context, int branch) =>
        {
            using var body = new MemoryStream();
            try
            {
                await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }
            return Statistics.Append(body.GetBuffer().AsSpan(0, (int)body.Length))
                ? Results.Text("{}", "application/json", null, StatusCodes.Status200OK)
                : Results.Text("{}", "application/json", null, StatusCodes.Status400BadRequest);
        });
        PlatformNotices.Map(app, Options.StatisticsBase, Node.Grants);
        if (_faults == null)
            return;
        app.MapPost("/control/{name}", (string name, HttpContext context) =>
            Allowed(context.Request) ? Control(_faults, name, context.Request.Query) : Results.StatusCode(StatusCodes.Status403Forbidden));
        app.MapGet("/control", (HttpContext context) =>
            Allowed(context.Request) ? Results.Json(State(_faults)) : Results.StatusCode(StatusCodes.Status403Forbidden));
    }

    /// <summary>
    /// A control request comes from a test on this machine: it carries this run's secret and no Origin (a page in a
    /// browser always sends one).
    /// </summary>
    private bool Allowed(HttpRequest request)
    {
        if (request.Headers.ContainsKey("Origin"))
            return false;
        var given = request.Headers[ControlSecretHeader].ToString();
        return given.Length > 0 && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(ControlSecret));
    }

    /// <summary>The fault switches, by name: "refuse-seat", "code500", "stall" (on=1|0), "cut" (outcome=success|failure|chance),
    /// "close-node", "drop", "blades" (account, count).</summary>
    private IResult Control(FaultSwitches faults, string name, IQueryCollection query)
    {
        bool On() => query["on"].ToString() is "1" or "true" or "on";
        switch (name)
        {
            case "refuse-seat":
                faults.RefuseSeat = On();
                break;
            case "code500":
                faults.AnswerCode500 = On();
                break;
            case "stall":
                faults.Stall = On();
                break;
            case "cut":
                if (!Enum.TryParse<CutOutcome>(query["outcome"].ToString(), true, out var outcome))
                    return Results.BadRequest("outcome is success, failure or chance");
                faults.Cut = outcome;
                break;
            case "close-node":
                PushNodeClosed();
                break;
            case "drop":
                DropConnections();
                break;
            case "blades":
                if (Store.FindByAccount(query["account"].ToString()) is not { } account
                    || !int.TryParse(query["count"].ToString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count))
                    return Results.BadRequest("blades needs a known account and a count");
                Node.SetBlades(account.UserId, count);
                break;
            default:
                return Results.NotFound("no such switch: " + name);
        }
        return Results.Json(State(faults));
    }

    private object State(FaultSwitches faults) => new
    {
        refuseSeat = faults.RefuseSeat,
        code500 = faults.AnswerCode500,
        stall = faults.Stall,
        cut = faults.Cut.ToString().ToLowerInvariant(),
        sessions = SessionCount,
        malformed = Counters.Malformed,
        flooded = Counters.Flooded,
        oversized = Counters.Oversized,
        unknownRoutes = Counters.UnknownRoutes,
    };
}
