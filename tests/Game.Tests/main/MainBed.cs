using System.Reflection;
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Framework;
using Game.Net;
using Game.Host;
using Game.Tests.Login;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Main;

/// <summary>
/// The main screen's windows over the real package: a state cache whose requests are recorded instead of sent,
/// replies fed through the cache as the connection would, the window manager delivering them.
/// </summary>
public sealed class MainBed : IDisposable
{
    private readonly Dictionary<int, ClassData?> _swapped = new();
    private readonly string _oldPreferences;

    public MainBed(int seed = 7)
    {
        Ui = new UiTestBed();
        _oldPreferences = Preferences.FilePath;
        Preferences.FilePath = Path.Combine(Ui.Persistent, "prefs.json");
        AudioManager.ResetForTests();
        AudioSystem.Device = new SilentAudioDevice();
        AudioManager.Inst.Init();
        AudioManager.Inst.Start();
        HostTestBed.ResetSingleton<StatisticsManager>();
        HostTestBed.ResetSingleton<DataManager>();
        Data = DataManager.getInst;
        Data.Random = new Random(seed);
        Data.Sender = (route, body) =>
        {
            Sent.Add((route, body));
            return 0;
        };
        Data.Init();
        GuideManager.getInst.isNotNeedGuide = true;
    }

    public UiTestBed Ui { get; }

    public DataManager Data { get; }

    public List<(string Route, object? Body)> Sent { get; } = new();

    public HeadlessHost Host => Ui.Host;

    public Game.UI.Main? Main => UIManager.Inst.GetWindow(WinEnum.Win_Main) as Game.UI.Main;

    public Game.UI.Top? Top => UIManager.Inst.GetWindow(WinEnum.Win_Top) as Game.UI.Top;

    public IEnumerable<string> Toasts => TipsManager.getInst.showLabels.Select(l => l.text);

    /// <summary>The requests of one kind, by route suffix.</summary>
    public List<T> SentOf<T>() => Sent.Select(s => s.Body).OfType<T>().ToList();

    /// <summary>Logged in with coins, the tutorial done and the gift taken, unless said otherwise.</summary>
    public MainBed LoggedIn(int cuts = 0, int receivedGift = 1, long coins = 100000, string guide = "10", int redPacket = 0)
    {
        LogIn(Data, cuts, receivedGift, coins, guide, redPacket);
        Sent.Clear();
        return this;
    }

    /// <summary>Feeds the cache the lobby's and the game node's account replies.</summary>
    public static void LogIn(DataManager data, int cuts = 0, int receivedGift = 1, long coins = 100000, string guide = "10", int redPacket = 0)
    {
        data.onBinaryRecvConnectServer(Envelope("ClientUserRes", "{\"IfGameServer\":false,\"NickName\":\"玩家\",\"GameCoin\":" + coins + ",\"THAccSrc\":3,"
            + "\"PropList\":[{\"prop_id\":1,\"prop_count\":" + coins + "},{\"prop_id\":10101,\"prop_count\":" + redPacket + "}]}"));
        var tavix = new TavixGameData { CurStones = "[]", CompleteGuideStep = guide, TotalStoneIncisionCount = cuts, IsReceivedInitProp = receivedGift, UserID = 880042 };
        var node = new JsonObject
        {
            ["IfGameServer"] = true,
            ["GameCoin"] = coins,
            ["THAccSrc"] = 3,
            ["ExtInfo"] = new JsonObject { ["TavixGameData"] = JsonNode.Parse(RequestWriter.Write(tavix)) },
        };
        data.onBinaryRecvConnectServer(Envelope("ClientUserRes", node.ToJsonString()));
        data.gameData!.gameServerRoomData = new RoomData { NodeName = "GameNode1" };
    }

    public static JsonObject Envelope(string rspName, string? rspData) =>
        (JsonObject)JsonNode.Parse("{\"Code\":200,\"Message\":\"\",\"RspID\":0,\"RspName\":\"" + rspName + "\",\"RspData\":" + (rspData ?? "null") + "}")!;

    public void Receive(string rspName, string? rspData) => Data.onBinaryRecvConnectServer(Envelope(rspName, rspData));

    public static void Receive(DataManager data, string rspName, string? rspData) => data.onBinaryRecvConnectServer(Envelope(rspName, rspData));

    public static string ShelfJson(params (int Id, int Prefab)[] stones) =>
        "[" + string.Join(",", stones.Select(s => "{\"Id\":" + s.Id + ",\"Prefab\":" + s.Prefab + "}")) + "]";

    /// <summary>A shelf reply as the server sends it.</summary>
    public void Shelf(params (int Id, int Prefab)[] stones) => Shelf(Data, stones);

    public static void Shelf(DataManager data, params (int Id, int Prefab)[] stones) =>
        Receive(data, "S2C_StonesRsp", "{\"Error\":0,\"CurStones\":" + System.Text.Json.JsonSerializer.Serialize(ShelfJson(stones)) + ",\"Req\":{\"PrefabMaxCount\":6}}");

    /// <summary>Loads the main window as the login chain does and opens it as the main screen does.</summary>
    public Game.UI.Main OpenMain()
    {
        var main = (Game.UI.Main)UIManager.Inst.LoadWindow(WinEnum.Win_Main)!;
        main.isFirstOpenMain = true;
        UIManager.Inst.ShowWindow(WinEnum.Win_Main, true, UILayer.Bottom);
        Host.Step();
        return main;
    }

    /// <summary>The main window with a shelf built from these stones.</summary>
    public Game.UI.Main MainWithShelf(params (int Id, int Prefab)[] stones)
    {
        var main = OpenMain();
        Shelf(stones);
        Host.Step(stones.Length + 3);
        return main;
    }

    public static Button BuyButton(GameObject stone) => stone.Transform.Find("Button")!.GameObject.GetComponent<Button>()!;

    /// <summary>Puts a stand-in window under a tag for one test; the registry gets its entry back at the end.</summary>
    public void Register<T>(WinEnum tag, string layout) where T : IWindow
    {
        var map = UIManager.Inst.ClassDataMap_IntKey;
        if (!_swapped.ContainsKey((int)tag))
            _swapped[(int)tag] = map.GetValueOrDefault((int)tag);
        map[(int)tag] = new ClassData { Attribute = new UIAttribute((int)tag, layout, "showStatusBar"), Type = typeof(T) };
    }

    public void Dispose()
    {
        foreach (var (tag, data) in _swapped)
        {
            if (data == null)
                UIManager.Inst.ClassDataMap_IntKey.Remove(tag);
            else
                UIManager.Inst.ClassDataMap_IntKey[tag] = data;
        }
        Input.Reset();
        Ui.Dispose();
        AudioManager.ResetForTests();
        Preferences.FilePath = _oldPreferences;
        HostTestBed.ResetSingleton<DataManager>();
        HostTestBed.ResetSingleton<StatisticsManager>();
        GuideManager.getInst.isNotNeedGuide = true;
    }
}
