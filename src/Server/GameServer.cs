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
/// endpoint and the fault switches. Loopback addresses only.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string StatisticsPath = "/api/morvane/hangars/branch{branch:int}/cooks/www";

    private readonly List<WebApplication> _apps = new();
    private readonly ConcurrentDictionary<ConnectionSession, byte> _sessions = new();
    private readonly CancellationTokenSource _shutdown = new();

    public GameServer(GameServerOptions options, TimeProvider? time = null, Random? random = null)
    {
        if (!IPAddress.IsLoopback(options.Bind))
            throw new ArgumentException("the game server listens on a loopback address only", nameof(options));
        Options = options;
        Time = time ?? TimeProvider.System;
        Clock = new GameClock(Time);
        Rules = GameRules.Load(options.TableDatabase);
        Store = new PlayerStore(options.DataFolder);
        Node = new GameNode(Store, Rules, Clock, random ?? new Random(), () => Faults.Cut);
        Login = new LoginService(Store, Node, options.NodeName);
        Statistics = new StatisticsLog(Path.Combine(options.DataFolder, StatisticsLog.FileName));
    }

    public GameServerOptions Options { get; }
    public TimeProvider Time { get; }
    public GameClock Clock { get; }
    public GameRules Rules { get; }
    public PlayerStore Store { get; }
    public GameNode Node { get; }
    public LoginService Login { get; }
    public StatisticsLog Statistics { get; }
    public FaultSwitches Faults { get; } = new();
    public ServerCounters Counters { get; } = new();

    /// <summary>"ws://127.0.0.1:{port}" of the gate, once started.</summary>
    public string GateUrl { get; private set; } = "";
    /// <summary>Host and port of the connection server, as the gate hands it out.</summary>
    public string ConnectionAddress { get; private set; } = "";
    /// <summary>"http://127.0.0.1:{port}" of the statistics and control port.</summary>
    public string HttpUrl { get; private set; } = "";

    /// <summary>The error ids this server answers with that the table database has no Tips row for.</summary>
    public IReadOnlyList<int> MissingTips => ServerErrors.All.Where(id => !Rules.TipIds.Contains(id)).ToList();

    public int SessionCount => _sessions.Count;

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
        foreach (var session in _sessions.Keys)
            session.Push(new Reply(RspNames.GameServerClose, new GameServerClose { Route = Options.NodeName }));
    }

    /// <summary>Drops every open connection without a close handshake.</summary>
    public void DropConnections()
    {
        foreach (var session in _sessions.Keys)
            session.Abort();
    }

    public async Task StopAsync()
    {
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

    private async Task<string> Listen(string service, int port, Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(Options.Bind, port);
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
            using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { DangerousEnableCompression = true }).ConfigureAwait(false);
            var remote = context.Connection.RemoteIpAddress?.ToString() ?? "127.0.0.1";
            var session = new ConnectionSession(socket, this, gate, remote);
            _sessions[session] = 0;
            try
            {
                await session.RunAsync(_shutdown.Token).ConfigureAwait(false);
            }
            finally
            {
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
        app.MapPost("/control/{name}", (string name, HttpContext context) => Control(name, context.Request.Query));
        app.MapGet("/control", () => Results.Json(State()));
        PlatformNotices.Map(app, Options.StatisticsBase, Node.Grants);
    }

    /// <summary>The fault switches, by name: "refuse-seat", "code500", "stall" (on=1|0), "cut" (outcome=success|failure|chance),
    /// "close-node", "drop", "blades" (account, count).</summary>
    private IResult Control(string name, IQueryCollection query)
    {
        bool On() => query["on"].ToString() is "1" or "true" or "on";
        switch (name)
        {
            case "refuse-seat":
                Faults.RefuseSeat = On();
                break;
            case "code500":
                Faults.AnswerCode500 = On();
                break;
            case "stall":
                Faults.Stall = On();
                break;
            case "cut":
                if (!Enum.TryParse<CutOutcome>(query["outcome"].ToString(), true, out var outcome))
                    return Results.BadRequest("outcome is success, failure or chance");
                Faults.Cut = outcome;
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
        return Results.Json(State());
    }

    private object State() => new
    {
        refuseSeat = Faults.RefuseSeat,
        code500 = Faults.AnswerCode500,
        stall = Faults.Stall,
        cut = Faults.Cut.ToString().ToLowerInvariant(),
        sessions = SessionCount,
        malformed = Counters.Malformed,
        flooded = Counters.Flooded,
        oversized = Counters.Oversized,
        unknownRoutes = Counters.UnknownRoutes,
    };
}
