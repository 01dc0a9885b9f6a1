using Microsoft.Extensions.Time.Testing;

namespace Server.Tests;

/// <summary>
/// A game server on 127.0.0.1 (free ports) over a temporary folder, with a fake game clock and a fake socket clock
/// the test steps, its fault switches on and its log kept.
/// </summary>
public sealed class GameRig : IAsyncDisposable
{
    private GameRig(string root, FakeTimeProvider time)
    {
        Root = root;
        Time = time;
        _log = TextWriter.Synchronized(_text);
    }

    private readonly StringWriter _text = new();
    // The server writes through this wrapper, which locks itself; reading the text takes the same lock.
    private readonly TextWriter _log;

    public string Root { get; }
    public FakeTimeProvider Time { get; }
    /// <summary>The clock of the connections' limits: idle time, send time, flood gate.</summary>
    public FakeTimeProvider SocketTime { get; } = new(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
    public GameServer Server { get; private set; } = null!;
    public string DataFolder => Path.Combine(Root, "data");

    public string[] LogLines
    {
        get
        {
            lock (_log)
                return _text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>A client of the control route that carries this run's secret.</summary>
    public HttpClient ControlClient()
    {
        var http = new HttpClient { BaseAddress = new Uri(Server.HttpUrl) };
        http.DefaultRequestHeaders.Add(GameServer.ControlSecretHeader, Server.ControlSecret);
        return http;
    }

    public static async Task<GameRig> StartAsync(Action<GameServerOptions>? configure = null, int seed = 7)
    {
        var root = Directory.CreateTempSubdirectory("tavix-game-").FullName;
        // Noon UTC keeps the daily reset away from the test's own steps in any zone.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        var rig = new GameRig(root, time);
        try
        {
            rig.Server = new GameServer(Options(root, rig._log, configure), time, new Random(seed), rig.SocketTime);
            await rig.Server.StartAsync();
        }
        catch
        {
            await rig.DisposeAsync();
            throw;
        }
        return rig;
    }

    /// <summary>Stops the server and starts a new one on the same database.</summary>
    public async Task RestartAsync(Action<GameServerOptions>? configure = null)
    {
        await Server.StopAsync();
        Server = new GameServer(Options(Root, _log, configure), Time, new Random(11), SocketTime);
        await Server.StartAsync();
    }

    public async Task<GameClient> LoginAsync(string account = "", string password = "", string ticket = "", string? device = null)
    {
        var client = await GameClient.ConnectAsync(Server.GateUrl);
        if (device != null)
            client.Device = device;
        await client.LoginAsync(account, password, ticket);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is { } server)
            await server.StopAsync();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static GameServerOptions Options(string root, TextWriter log, Action<GameServerOptions>? configure)
    {
        var tables = Path.Combine(root, "tables");
        Directory.CreateDirectory(tables);
        var db = Path.Combine(tables, "Local.db");
        if (!File.Exists(db))
            TestTables.Write(tables);
        var options = new GameServerOptions
        {
            GatePort = 0,
            ConnectPort = 0,
            HttpPort = 0,
            DataFolder = Path.Combine(root, "data"),
            TableDatabase = db,
            EnableFaults = true,
            Log = log,
        };
        configure?.Invoke(options);
        return options;
    }
}
