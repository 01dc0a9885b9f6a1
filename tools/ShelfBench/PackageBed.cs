using System.Text.Json.Nodes;
using Engine;
using Framework;
using Game;
using Game.Net;
using Game.UI;

namespace ShelfBench;

/// <summary>
/// The framework over the real package in a scene of the caller's host: tables in a temporary persistent
/// folder, the resource loader, "UIRoot", the window manager, silent audio, the state cache with a sender that
/// sends nothing. Replies are fed to the cache as the connection would.
/// </summary>
public sealed class PackageBed : IDisposable
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("tavix-shelfbench-").FullName;

    public PackageBed(string streaming)
    {
        Application.StreamingAssetsPath = Path.GetFullPath(streaming);
        Application.PersistentDataPath = _persistent;
        var android = Path.Combine(_persistent, "Android");
        Directory.CreateDirectory(Path.Combine(android, "Art"));
        // SqliteLoder is told below to load from the persistent folder, so both files must be
        // copied there first.
        File.Copy(Path.Combine(Application.StreamingAssetsPath, "Android", SqliteLoder.DBPATH), Path.Combine(android, SqliteLoder.DBPATH));
        File.Copy(Path.Combine(Application.StreamingAssetsPath, "Android", ZorviResources.CONFIGPATH), Path.Combine(android, ZorviResources.CONFIGPATH));
        SqliteLoder.Load(AssetLoadPath.Persistent);
        Preferences.FilePath = Path.Combine(_persistent, "prefs.json");
        // Both endpoints name the local machine, so a connection attempt can't reach a real
        // server.
        Game.Host.HostPlatform.ConfigOverride = new GameConfig { ConnectIP = "127.0.0.1:9", StatisticsBaseUrl = "http://127.0.0.1:9" };

        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
        GameObject.Instantiate(ZorviResources.Load<GameObject>("UIRoot/UIRoot")!).Name = "UIRoot";
        foreach (var type in typeof(UIManager).Assembly.GetTypes())
            UIManager.Inst.CheckType(type);
        UIManager.Inst.Init();
        AudioSystem.Device = new SilentAudioDevice();
        AudioManager.Inst.Init();
        AudioManager.Inst.Start();
        var data = DataManager.getInst;
        // A fixed seed gives separate processes the same random sequence, which keeps engine and
        // bare runs comparable.
        data.Random = new Random(11);
        data.Sender = (_, _) => 0;
        data.Init();
        GuideManager.getInst.isNotNeedGuide = true;
    }

    /// <summary>The lobby's and the game node's account replies: coins, and the tutorial and the gift done or not yet.</summary>
    public static void LogIn(DataManager data, long coins, bool tutorialDone = true)
    {
        Receive(data, "ClientUserRes", "{\"IfGameServer\":false,\"NickName\":\"玩家\",\"GameCoin\":" + coins + ",\"THAccSrc\":3,"
            + "\"PropList\":[{\"prop_id\":1,\"prop_count\":" + coins + "},{\"prop_id\":10101,\"prop_count\":3500}]}");
        var tavix = new TavixGameData
        {
            CurStones = "[]", CompleteGuideStep = tutorialDone ? "1111111111" : "0000000000", IsReceivedInitProp = tutorialDone ? 1 : 0, UserID = 880042,
        };
        var node = new JsonObject
        {
            ["IfGameServer"] = true,
            ["GameCoin"] = coins,
            ["THAccSrc"] = 3,
            ["ExtInfo"] = new JsonObject { ["TavixGameData"] = JsonNode.Parse(RequestWriter.Write(tavix)) },
        };
        Receive(data, "ClientUserRes", node.ToJsonString());
        data.gameData!.gameServerRoomData = new RoomData { NodeName = "GameNode1" };
    }

    /// <summary>
    /// rspData is spliced in unquoted, so it must itself be valid JSON, such as {"Error":0};
    /// malformed text throws in Parse.
    /// </summary>
    public static void Receive(DataManager data, string rspName, string rspData) =>
        data.onBinaryRecvConnectServer((JsonObject)JsonNode.Parse(
            "{\"Code\":200,\"Message\":\"\",\"RspID\":0,\"RspName\":\"" + rspName + "\",\"RspData\":" + rspData + "}")!);

    public void Dispose()
    {
        // Close the database before deleting its folder, as an open file can block the delete; a
        // folder left behind doesn't fail the run.
        SqliteLoder.Close();
        try
        {
            Directory.Delete(_persistent, true);
        }
        catch (IOException)
        {
        }
    }
}
