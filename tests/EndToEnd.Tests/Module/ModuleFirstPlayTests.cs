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
            // The slow play holds the server's replies with its stall switch.
            EnableFaults = true,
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
        // The in-process host steps faster than the server answers in real time: no login step may time out.
        config["ReplyTimeoutSeconds"] = 3600;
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
        StartPageHooks.ResetForTests();
        ResetProxies();
        PhoneHost.ResetForTests();
        Application.Platform = _platform;
        Application.StreamingAssetsPath = _streaming;
        Application.PersistentDataPath = _persistent;
        Application.ConfigPath = _configFolder;
    }

    // Each behaviour proxy keeps the methods of the module it was first bound to; a new run binds a new module.
    private static void ResetProxies()
    {
        var proxies = AppDomain.CurrentDomain.GetAssemblies()
            .SelectMany(a =>
            {
                try
                {
                    return a.GetTypes();
                }
                catch (System.Reflection.ReflectionTypeLoadException e)
                {
                    return e.Types.OfType<Type>().ToArray();
                }
            })
            .Where(t => !t.IsAbstract && t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(HXLMonoProxy<>));
        foreach (var proxy in proxies)
        {
            proxy.BaseType!.GetMethod("ResetForTests", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null);
            // A proxy's own extra methods are found by name once per process, as a program runs one module.
            foreach (var slot in proxy.GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static).Where(f => f.FieldType == typeof(System.Reflection.MethodInfo)))
                slot.SetValue(null, null);
        }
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
            .Where(g => (int)ModuleCode.Get(g, "Index")! == 0).Select(g => (int)ModuleCode.Get(g, "Id")!).ToList();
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
        Assert.True(state.PlatformAccount);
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
    private static Transform? HostScreen(string name) =>
        GameObject.Find("UIRoot/Top")?.Transform.Children.FirstOrDefault(t => t.Name.StartsWith(name, StringComparison.Ordinal) && t.IsAlive());

    private static bool UnderStartPage(Transform t) =>
        EventSystem.RaycastTop(new Vector2(t.Position.X, t.Position.Y), Scene.Active) is { } hit && hit.GameObject.Name == "Init";

    // The guide button is what the event system finds on top where it shows: the step can be pressed.
    private void PressOnTop(Transform t)
    {
        var hit = EventSystem.RaycastTop(new Vector2(t.Position.X, t.Position.Y), Scene.Active);
        Assert.True(hit is { } h && (h.GameObject.Transform == t || h.GameObject.Transform.IsChildOf(t)), $"{t.Name} can be pressed: {hit?.GameObject.Name}");
        Press(t);
    }

    private static int? PendingStep(object guides) =>
        ((System.Collections.IEnumerable)ModuleCode.Get(guides, "Guides")!).Cast<object>().Select(g => (int?)(int)ModuleCode.Get(g, "Id")!).FirstOrDefault();

    [Fact]
    public void A_first_play_read_slowly_stalled_and_restarted_in_its_first_cut_still_ends_after_a_cut_a_sale_and_the_first_withdrawal()
    {
        var config = Config();
        StartInProcess(config);
        StepUntil(() => Lines.Contains("进入 Main"), "the main screen");
        Assert.Contains(Lines, l => l.Contains("解释执行:True", StringComparison.Ordinal));
        var data = ModuleCode.Singleton("DataManager");
        var send = (Func<string, object?, int>)ModuleCode.Get(data, "Sender")!;
        float? stalledAt = null;
        var sender = data.GetType().GetProperty("Sender")!;
        sender.SetValue(data, (Func<string, object?, int>)((route, body) =>
        {
            // The server holds its replies from the forced buy on, for seven seconds of game time.
            if (stalledAt == null && route.EndsWith("C2S_StoneBuyReq", StringComparison.Ordinal))
            {
                stalledAt = Time.time;
                _server!.Faults.Stall = true;
            }
            return send(route, body);
        }));

        var restarted = false;
        var swiped = false;
        var answered = 0;
        float? dialogAt = null;
        var underMask = 0f;
        var user = 0L;
        StepUntil(() =>
        {
            if (stalledAt is { } from && _server!.Faults.Stall && Time.time - from >= 7f)
                _server.Faults.Stall = false;
            var guides = ModuleCode.Singleton("GuideManager");
            var panel = ModuleCode.Window("Win_Guide");
            if (!ModuleCode.IsOpen(panel))
                return !(bool)ModuleCode.Call(guides, "IsNeedGuide")!;
            var main = ModuleCode.Window("Win_Main");
            var buying = main != null && ModuleCode.Get(main, "BuyPending") is true;
            var asking = HostScreen("AuthDialog") != null || HostScreen("AdScreen") != null;
            underMask = (bool)ModuleCode.Get(panel!, "CatchesEveryPress")! && !asking && !buying ? underMask + Time.deltaTime : 0f;
            Assert.True(underMask < 6f, "a dark screen with nothing to press, at step " + PendingStep(guides));

            if (HostScreen("AuthDialog") is { } dialog)
            {
                // The player reads the dialog for five seconds of game time.
                dialogAt ??= Time.time;
                if (Time.time - dialogAt.Value >= 5f)
                {
                    answered++;
                    PressOnTop(dialog.Find("box/allow")!);
                }
                else
                {
                    _host!.Step();
                }
                return false;
            }
            if (HostScreen("AdScreen") is { } advert)
            {
                if (advert.Find("countdown")?.GameObject.GetComponent<Text>()?.text == "奖励已获得")
                    PressOnTop(advert.Find("close")!);
                else
                    _host!.Step();
                return false;
            }
            if (ShownGuideButton(panel!) is { } shown)
            {
                // After the restart the start page may still lie over the first step while the launch ends on a
                // slow machine: the player waits for it to go.
                if (UnderStartPage(shown))
                {
                    _host!.Step();
                    return false;
                }
                PressOnTop(shown);
            }
            var table = ModuleCode.Window("Win_SliceStone");
            var ready = ModuleCode.IsOpen(table) && ModuleCode.Get(table!, "isWait") is false && PendingStep(guides) == 32;
            if (ready && !restarted)
            {
                // In the middle of the first cut the stone is turned a little, then the game is closed and started again.
                var at = new Vector2(300, 420);
                Pointer(at, true);
                for (var i = 0; i < 8; i++)
                    Pointer(at += new Vector2(12, 0), true);
                user = (long)ModuleCode.Get(ModuleCode.Get(ModuleCode.Get(data, "gameData")!, "basicData")!, "UserID")!;
                restarted = true;
                StopInProcess();
                Assert.True(_server!.Store.Load(user).CurStoneBuyId > 0, "the stone is held on the server");
                StartInProcess(config);
                PhoneHost.AdSeconds = 1;
                StepUntil(() => Lines.Count(l => l == "进入 Main") >= 2, "the main screen again");
                return false;
            }
            if (ready && !swiped)
            {
                swiped = true;
                Swipe();
            }
            return false;
        }, "the end of the tutorial", 180);

        Assert.True(restarted);
        Assert.True(swiped, "the stone was pushed through the saw");
        Assert.Equal(1, answered);
        var done = ModuleCode.Singleton("GuideManager");
        StepUntil(() => !(bool)ModuleCode.Call(done, "IsNeedGuide")!, "the finish reply");
        // Paid only on the grant the host sent when 授权 was pressed.
        StepUntil(() => _server!.Store.Load(user).ExchangeTimes.Values.Sum() == 1, "the first withdrawal paid");
        var state = _server!.Store.Load(user);
        Assert.True(state.TutorialDone, "the server recorded the finish");
        Assert.Equal(1, state.TotalStoneIncisionCount);
        // After the restart the rest of the tutorial ran: the sale, the withdrawal, the last go-cut and the end.
        var after = Lines.SkipWhile(l => l != "guide resumes at id:11").ToList();
        Assert.Contains("guide id:33", after);
        Assert.Contains("guide id:35", after);
        Assert.Equal("guide id:38", after.Last(l => l.StartsWith("guide id:", StringComparison.Ordinal)));
    }
}
