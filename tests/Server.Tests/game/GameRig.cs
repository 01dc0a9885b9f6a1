/*
 * Runs a game server inside the test process on ports the system picks, with its data and tables
 * in one temporary folder. StartAsync prepares the folder, the clock and the server, LoginAsync
 * connects clients to whichever server is current, and DisposeAsync stops that server before
 * deleting the folder. The folder and the clock outlive RestartAsync, so the new server finds the
 * old one's files and time.
 */
using Microsoft.Extensions.Time.Testing;

namespace Server.Tests;

/// <summary>A game server on 127.0.0.1 (free ports) over a temporary folder, with a fake clock the test steps.</summary>
public sealed class GameRig : IAsyncDisposable
{
    private GameRig(string root, FakeTimeProvider time, GameServer server)
    {
        Root = root;
        Time = time;
        Server = server;
    }

    public string Root { get; }
    public FakeTimeProvider Time { get; }
    public GameServer Server { get; private set; }
    public string DataFolder => Path.Combine(Root, "data");

    public static async Task<GameRig> StartAsync(Action<GameServerOptions>? configure = null, int seed = 7)
    {
        var root = Directory.CreateTempSubdirectory("tavix-game-").FullName;
        // Noon UTC keeps the daily reset away from the test's own steps in any zone.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        var server = new GameServer(Options(root, configure), time, new Random(seed));
        await server.StartAsync();
        return new GameRig(root, time, server);
    }

    /// <summary>Stops the server and starts a new one on the same database.</summary>
    public async Task RestartAsync(Action<GameServerOptions>? configure = null)
    {
        await Server.StopAsync();
        // Options are built afresh, so settings given to StartAsync do not carry over unless
        // configure is passed again.
        Server = new GameServer(Options(Root, configure), Time, new Random(11));
        await Server.StartAsync();
    }

    public async Task<GameClient> LoginAsync(string account = "", string password = "", string ticket = "")
    {
        var client = await GameClient.ConnectAsync(Server.GateUrl);
        await client.LoginAsync(account, password, ticket);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        // A file still held open makes the delete fail; a leftover temporary folder must not fail
        // the test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static GameServerOptions Options(string root, Action<GameServerOptions>? configure)
    {
        var tables = Path.Combine(root, "tables");
        Directory.CreateDirectory(tables);
        var db = Path.Combine(tables, "Local.db");
        // On a restart the database is already there, and writing it again would fail on the
        // CREATE TABLE statements.
        if (!File.Exists(db))
            TestTables.Write(tables);
        var options = new GameServerOptions
        {
            GatePort = 0,
            ConnectPort = 0,
            HttpPort = 0,
            DataFolder = Path.Combine(root, "data"),
            TableDatabase = db,
        };
        // Runs last so a test can override any default above, the table database included.
        configure?.Invoke(options);
        return options;
    }
}
