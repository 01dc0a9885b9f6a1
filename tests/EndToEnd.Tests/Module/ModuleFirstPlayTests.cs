extern alias LocalServer;
using System.Numerics;
using System.Text.Json.Nodes;
using Desktop;
using Engine;
using Engine.UI;
using Framework;
using LocalServer::Server;
using Tavix.EndToEnd.Tests.HotUpdate;
using Tavix.EndToEnd.Tests.Support;

namespace Tavix.EndToEnd.Tests.Module;

/// <summary>
/// The program's first scene in this process with the shipped configuration (the signed module in the interpreter
/// mode, the phone host), against the real local server on 127.0.0.1: a fresh player walks the whole tutorial with
/// the mouse fed frame by frame, the stone pushed through the saw of the module's table, then plays the stone the
/// tutorial ends with and buys one from the new shelf, balances checked against the server's store; then the
/// program itself, started again on the same account, shows no tutorial.
/// </summary>
[Collection(UpdateBed.Collection)]
public sealed class ModuleFirstPlayTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-module-play-").FullName;
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly string _streaming = Application.StreamingAssetsPath;
    private readonly string _persistent = Application.PersistentDataPath;
    private readonly string _configFolder = Application.ConfigPath;
    private readonly MemoryLogSink _log = new();
    private GameServer? _server;
    private HeadlessHost? _host;

    private static string ProgramFolder => Path.GetDirectoryName(TavixProcess.ProgramPath)!;

    private string Data => Path.Combine(_dir, "data");

    private string ConfigHome => Path.Combine(_dir, "config");

    public async Task InitializeAsync()
    {
        _server = new GameServer(new GameServerOptions
        {
            GatePort = 0,
            ConnectPort = 0,
            HttpPort = 0,
            DataFolder = Path.Combine(_dir, "server"),
            TableDatabase = Path.Combine(ProgramFolder, "StreamingAssets", "Android", "Local.db"),
        });
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        StopInProcess();
        if (_server != null)
            await _server.StopAsync();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // The shipped configuration, only the servers moved to this test's ports.
    private string Config()
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(ProgramFolder, "config", "GameConfig.json")))!.AsObject();
        var gate = new Uri(_server!.GateUrl);
        config["ConnectIP"] = gate.Host + ":" + gate.Port;
        config["StatisticsBaseUrl"] = _server.HttpUrl;
        config["FileServerUrl"] = _server.HttpUrl;
        // No hot update: the package next to the program is the one played.
        config["IsHotfix"] = false;
        var path = Path.Combine(_dir, "GameConfig.json");
        File.WriteAllText(path, config.ToJsonString());
        return path;
    }

    private void StartInProcess(string config)
    {
        Application.StreamingAssetsPath = Path.Combine(ProgramFolder, "StreamingAssets");
        Application.PersistentDataPath = Data;
        Application.ConfigPath = Path.Combine(ConfigHome, "tavix");
        Directory.CreateDirectory(Data);
        PhoneHost.ResetForTests();
        IEnumeratorTool.ResetForTests();
        ZorviLauncher.ResetForTests();
        Downloader.instance = null;
        EngineLog.AddSink(_log);
        _host = new HeadlessHost();
        ZorviFrameScene.Build(config);
    }

    private void StopInProcess()
    {
        if (_host == null)
            return;
        try
        {
            // The module's socket goes down with its run, as it does when the program exits.
            ModuleCode.Call(ModuleCode.Singleton("WebSocketManager"), "Destroy");
        }
        catch (InvalidOperationException)
        {
        }
        Input.Reset();
        Downloader.instance?.Clear();
        Downloader.instance = null;
        IEnumeratorTool.ResetForTests();
        _host.Dispose();
        _host = null;
        EngineLog.RemoveSink(_log);
        // The launcher and the module host are class-wide: the tests after this one start without them.
        ZorviLauncher.ResetForTests();
        HoxlHelper.ResetForTests();
        PhoneHost.ResetForTests();
        Application.Platform = _platform;
        Application.StreamingAssetsPath = _streaming;
        Application.PersistentDataPath = _persistent;
        Application.ConfigPath = _configFolder;
    }

    private IEnumerable<string> Lines => _log.Lines.Select(l => l.Message);

    /// <summary>Steps frames until the condition holds; the sockets answer on their own threads in real time.</summary>
    private void StepUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(what + " not reached; log tail:\n" + string.Join("\n", Lines.TakeLast(20)));
            _host!.Step();
            Thread.Yield();
        }
    }

    private void Pointer(Vector2 at, bool held)
    {
        Input.Feed(at, held);
        _host!.Step();
    }

    private void Press(Transform t)
    {
        var at = new Vector2(t.Position.X, t.Position.Y);
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
    }

    // Upward from the table's middle: the first frames switch to pushing, the next ones raise the stone through the saw.
    private void Swipe()
    {
        var at = new Vector2(360, 420);
        Pointer(at, false);
        Pointer(at, true);
        for (var i = 0; i < 70; i++)
        {
            at += new Vector2(0, 16);
            Pointer(at, true);
        }
        Pointer(at, false);
    }

    private static RectTransform? ShownGuideButton(object panel) =>
        new[] { "btnNormal", "btnNormalLeft", "btnArrowUp" }
            .Select(name => ModuleCode.Get(panel, name) as RectTransform)
            .FirstOrDefault(b => b != null && b.GameObject.ActiveInHierarchy && b.GameObject.GetComponent<Button>()!.onClick.ListenerCount > 0);

    private (long Coins, long Red) ServerBalances(long user)
    {
        var state = _server!.Store.Load(user);
        return (state.Count(LocalServer::Server.Rules.GameRules.CoinItem), state.Count((int)ModuleCode.Get(ModuleCode.Type("SliceStone"), null, "RedPacketRewardId")!));
    }

    private static (long Coins, long Red) ClientBalances()
    {
        var data = ModuleCode.Singleton("DataManager");
        return (Convert.ToInt64(ModuleCode.Call(data, "GameCoin"), System.Globalization.CultureInfo.InvariantCulture), Convert.ToInt64(ModuleCode.Call(data, "StoneWithDrawMg"), System.Globalization.CultureInfo.InvariantCulture));
    }

    private static bool Shown(object window, string button) =>
        ModuleCode.Get(window, button) is Button b && b.GameObject.ActiveInHierarchy;

    // The tutorial ends on the table with the stone its last step bought: the cut, the drag through the saw, the
    // sale, then a stone pressed on the new shelf.
    private void PlayOneStone(long user)
    {
        var table = ModuleCode.Window("Win_SliceStone")!;
        StepUntil(() => ModuleCode.IsOpen(table) && Shown(table, "btn_SingleSlice"), "the cut button after the tutorial");
        StepUntil(() => ServerBalances(user) == ClientBalances(), "the balances after the tutorial");
        // The table is the module's, its saw hosted by the proxy.
        Assert.Equal(ModuleCode.Assembly, table.GetType().Assembly);
        var saw = Assert.Single(InScene<HXL_SawTool>());
        Assert.Equal(ModuleCode.Assembly, saw.Self!.GetType().Assembly);
        _host!.Step(70);
        Press(((Button)ModuleCode.Get(table, "btn_SingleSlice")!).Transform);
        StepUntil(() => ModuleCode.Get(table, "isWait") is false, "the stone under the saw");
        Swipe();
        StepUntil(() => ModuleCode.Get(table, "SliceEnum")!.ToString() == "Sale", "the presentation");
        Assert.Equal(2, _server!.Store.Load(user).TotalStoneIncisionCount);
        Assert.Equal(ServerBalances(user), ClientBalances());

        StepUntil(() => Shown(table, "btn_sell") || Shown(table, "btn_continue_sell"), "a sale button", 30);
        var sell = (Button)ModuleCode.Get(table, Shown(table, "btn_sell") ? "btn_sell" : "btn_continue_sell")!;
        var before = ClientBalances().Coins;
        var main = ModuleCode.Window("Win_Main")!;
        var shelf = () => ((System.Collections.IEnumerable)ModuleCode.Get(main, "ShelfStones")!).Cast<GameObject>().ToList();
        var oldShelf = shelf();
        Press(sell.Transform);
        // The sale asks for a new shelf; it is built over frames in place of the old one.
        StepUntil(() => !ModuleCode.IsOpen(table) && ModuleCode.IsOpen(main) && shelf().Count == 6
            && shelf().All(s => !s.IsDestroyed && !oldShelf.Contains(s)), "a new shelf");
        _host!.Step(10);
        StepUntil(() => ServerBalances(user) == ClientBalances(), "the balances after the sale");
        Assert.True(ClientBalances().Coins > before, "the sale paid coins");
        // The reward flies into the top bar, which then shows the server's balance.
        var top = ModuleCode.Window("Win_Top")!;
        var shown = ModuleCode.Type("CommonTool").GetMethod("showMoney")!.Invoke(null, new object[] { ClientBalances().Coins });
        StepUntil(() => ModuleCode.IsOpen(top) && ((Text)ModuleCode.Get(top, "MoneyTxt")!).text.Equals(shown), "the balance in the top bar");

        var coins = ClientBalances().Coins;
        var onShelf = LocalServer::Game.Net.ReplyMapper.ReadCurStones(_server.Store.Load(user).CurStones);
        var prices = onShelf.Select(s => _server.Rules.Stones[s.Id].Price).ToList();
        var choice = prices.IndexOf(prices.Min());
        Assert.True(prices[choice] <= coins, "the coins pay for the cheapest stone");
        Assert.Equal(ModuleCode.Type("Main").GetMethod("PriceText")!.Invoke(null, new object[] { prices[choice] }),
            shelf()[choice].Transform.Find("Price/Count")!.GameObject.GetComponent<Text>()!.text);
        Press(shelf()[choice].Transform.Find("Button")!);
        StepUntil(() => ModuleCode.IsOpen(table), "the table for the shelf's stone");
        Assert.Equal(coins - prices[choice], ClientBalances().Coins);
        Assert.Equal(ServerBalances(user), ClientBalances());
        Assert.Equal(3, _server.Store.Load(user).TotalStoneBuyCount);
    }

    private static List<T> InScene<T>() where T : class =>
        Scene.Active!.Roots.SelectMany(r => r.GetComponentsInChildren<T>(true)).ToList();

    private static GameObject? AuthDialog() =>
        GameObject.Find("UIRoot")?.GetComponentsInChildren<Transform>()
            .Select(t => t.GameObject)
            .FirstOrDefault(o => o.Name.StartsWith("AuthDialog", StringComparison.Ordinal) && !o.IsDestroyed);

    [Fact]
    public void A_fresh_player_walks_the_tutorial_and_plays_a_stone_from_the_module_and_a_second_start_shows_no_tutorial()
    {
        var config = Config();
        StartInProcess(config);
        StepUntil(() => Lines.Contains("进入 Main"), "the main screen");
        Assert.True(HoxlHelper.IsRunning, "the game code runs from the module");
        Assert.Contains(Lines, l => l.Contains("解释执行:True", StringComparison.Ordinal));
        var module = ModuleCode.Assembly;
        Assert.NotEqual(typeof(Game.LocalGameStart).Assembly, module);

        var guides = ModuleCode.Singleton("GuideManager");
        StepUntil(() => ModuleCode.IsOpen(ModuleCode.Window("Win_Guide")), "the tutorial");
        var script = ((System.Collections.IEnumerable)ModuleCode.Get(guides, "AllGuides")!).Cast<object>()
            .Select(g => (int)ModuleCode.Get(g, "Id")!).ToList();
        var swiped = false;
        var holes = 0;
        var authorised = 0;
        StepUntil(() =>
        {
            var panel = ModuleCode.Window("Win_Guide")!;
            if (!ModuleCode.IsOpen(panel))
                return true;
            // The phone host asks the player to allow the withdrawal.
            if (AuthDialog() is { } dialog)
            {
                authorised++;
                Press(dialog.Transform.Find("box/allow")!);
                return false;
            }
            if (ShownGuideButton(panel) is { } shown)
            {
                var hole = (RectTransform)ModuleCode.Get(panel, "Hole")!;
                Assert.True(Vector3.Distance(shown.Position, hole.Position) < 0.01f, "the hole under the guide button");
                holes++;
                Press(shown);
            }
            var table = ModuleCode.Window("Win_SliceStone");
            var pending = ((System.Collections.IEnumerable)ModuleCode.Get(guides, "Guides")!).Cast<object>().FirstOrDefault();
            if (!swiped && ModuleCode.IsOpen(table) && ModuleCode.Get(table!, "isWait") is false
                && pending != null && (int)ModuleCode.Get(pending, "Id")! == 32)
            {
                swiped = true;
                // The table being cut on is the module's.
                Assert.Equal(module, table!.GetType().Assembly);
                Swipe();
            }
            return false;
        }, "the end of the tutorial", 90);

        var ran = Lines.Where(m => m.StartsWith("guide id:", StringComparison.Ordinal))
            .Select(m => int.Parse(m["guide id:".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(script, ran);
        Assert.True(swiped, "the stone was pushed through the saw");
        Assert.True(holes > 0);
        Assert.Equal(1, authorised);
        StepUntil(() => !(bool)ModuleCode.Call(guides, "IsNeedGuide")!, "the finish reply");
        var user = (long)ModuleCode.Get(ModuleCode.Get(ModuleCode.Get(ModuleCode.Singleton("DataManager"), "gameData")!, "basicData")!, "UserID")!;
        var state = _server!.Store.Load(user);
        Assert.True(state.TutorialDone, "the server recorded the finish");
        // The gift, one stone cut, one withdrawal authorised through the phone host, and the stone of the last step.
        Assert.Equal((1, 2, 1), (state.IsReceivedInitProp, state.TotalStoneBuyCount, state.TotalStoneIncisionCount));
        Assert.True(state.WithdrawAuthorised);
        Assert.Equal(1, state.ExchangeTimes.Values.Sum());

        PlayOneStone(user);

        StopInProcess();

        var second = Path.Combine(_dir, "second.log");
        var r = TavixProcess.Run(
            new[] { "--headless", "--frames", "420", "--until", "进入 Main", "--config", config, "--data", Data, "--log", second },
            env => env["XDG_CONFIG_HOME"] = ConfigHome);

        Assert.Equal(0, r.ExitCode);
        var text = File.ReadAllText(second);
        Assert.Contains("解释执行:True", text, StringComparison.Ordinal);
        Assert.Contains("进入 Main", text, StringComparison.Ordinal);
        Assert.DoesNotContain("guide id:", text, StringComparison.Ordinal);
        // The same account came back through the phone host's saved login.
        Assert.Matches("\"UserID\":" + user + "\\b", text);
    }
}
