extern alias LocalServer;
using Engine.UI;
using Game.Host;
using Game.Tests.UI;
using Game.UI;
using LocalServer::Server;
using LocalServer::Server.Stats;

namespace Game.Tests.Login;

/// <summary>
/// The login window against the real local server on 127.0.0.1 (free ports): the client's own sockets, the
/// player database in a temporary folder, the host stand-in in the chosen mode.
/// </summary>
public sealed class LoginChainBed : IAsyncDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavix-login-").FullName;
    private GameServerOptions _options;

    private LoginChainBed(string mode)
    {
        Bed = new HostTestBed(mode, receiver: false);
        _options = new GameServerOptions
        {
            GatePort = 0,
            ConnectPort = 0,
            HttpPort = 0,
            DataFolder = Path.Combine(_root, "server"),
            TableDatabase = Path.Combine(TestPackage.Streaming, "Android", Framework.SqliteLoder.DBPATH),
            EnableFaults = true,
        };
        Server = new GameServer(_options);
    }

    public HostTestBed Bed { get; }

    public GameServer Server { get; private set; }

    public string StatisticsFile => Path.Combine(_options.DataFolder, StatisticsLog.FileName);

    public static async Task<LoginChainBed> StartAsync(string mode, Action<GameServer>? before = null)
    {
        var bed = new LoginChainBed(mode);
        before?.Invoke(bed.Server);
        await bed.Server.StartAsync();
        // Later restarts come back on the same ports, as a real server would.
        var gate = new Uri(bed.Server.GateUrl);
        var http = new Uri(bed.Server.HttpUrl);
        bed._options.GatePort = gate.Port;
        bed._options.ConnectPort = int.Parse(bed.Server.ConnectionAddress.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        bed._options.HttpPort = http.Port;
        bed.Bed.Config.ConnectIP = gate.Host + ":" + gate.Port;
        bed.Bed.Config.StatisticsBaseUrl = bed.Server.HttpUrl;
        // The phone host's stand-in delivers its grants there too; it reads no game-side configuration override.
        Framework.PhoneHost.ServerUrl = bed.Server.HttpUrl;
        // The frames step faster than the server answers in real time; the steps' time-outs are tested apart.
        bed.Bed.Config.ReplyTimeoutSeconds = 3600;
        return bed;
    }

    public ScreenViewLayer Layer => ScreenViewManager.Inst.MainLayer!;

    public Game.UI.Login? Window => UIManager.Inst.GetWindow(WinEnum.Win_Login) as Game.UI.Login;

    public Button Retry => Window!.QuickLoginButton!;

    public bool OnMain => Layer.currentView is ScreenView_Main;

    public bool OnLogin => Layer.currentView is ScreenView_Login;

    /// <summary>From now on, the route of every message the client sends (without its server prefix), in order.</summary>
    public static List<string> RecordSentRoutes()
    {
        var data = Game.Net.DataManager.getInst;
        var sent = new List<string>();
        var send = data.Sender;
        data.Sender = (route, body) =>
        {
            sent.Add(route[(route.IndexOf('.') + 1)..]);
            return send(route, body);
        };
        return sent;
    }

    /// <summary>Shows the login screen, as the screen manager does at start-up.</summary>
    public void Begin()
    {
        ScreenViewManager.Inst.Init();
        ScreenViewManager.Inst.Start();
    }

    /// <summary>Steps frames until the condition holds; the sockets answer on their own threads in real time.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 20) => Bed.StepUntil(condition, what, seconds);

    public async Task StopServerAsync() => await Server.StopAsync();

    public async Task StartServerAgainAsync()
    {
        Server = new GameServer(_options);
        await Server.StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Bed.Dispose();
        await Server.StopAsync();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
