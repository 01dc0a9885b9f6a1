/*
 * Builds a DataManager that tests can drive without a network or windows. The constructor points
 * the engine at a temporary folder, copies the table database there, opens it and only then
 * initialises the manager. Tests push replies in through Receive, usually after LoggedIn, and read
 * the results from Data, Sent, Delivered and Log. Paths, database, save and log are static and
 * shared with other code, so Dispose has to restore or close what the bed changed.
 */
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Game.Net;
using Game.Tests.UI;
using Game.UI;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Net;

/// <summary>
/// A state cache over the real built "Local.db" (copied into a temporary persistent folder), a fake clock, a
/// fresh player save in that folder, and lists of what was sent and what reached the windows.
/// </summary>
public sealed class DataBed : IDisposable
{
    /// <summary>
    /// The paths are static, so the previous values are read by these initialisers before the
    /// constructor body overwrites them.
    /// </summary>
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly string _oldStreaming = Application.StreamingAssetsPath;

    public DataBed(TimeZoneInfo? zone = null, DateTimeOffset? now = null, string? database = null)
    {
        Persistent = Directory.CreateTempSubdirectory("tavix-net-data-").FullName;
        Application.StreamingAssetsPath = TestPackage.Streaming;
        Application.PersistentDataPath = Persistent;
        Directory.CreateDirectory(Path.Combine(Persistent, "Android"));
        File.Copy(database ?? Path.Combine(TestPackage.Streaming, "Android", SqliteLoder.DBPATH), Path.Combine(Persistent, "Android", SqliteLoder.DBPATH));
        // Loading reads from the persistent path, so the path must be set and the copy finished
        // before this call.
        SqliteLoder.Load(AssetLoadPath.Persistent);
        // Removes save data left by an earlier bed; otherwise flags such as IsDeviceActive would
        // carry over and suppress what a test expects to be sent.
        LocalDataManager.getInst.RemoveLocalData();
        EngineLog.AddSink(Log);
        ZorviDebug.isLog = true;

        Clock = new FakeTimeProvider(now ?? new DateTimeOffset(2026, 7, 15, 12, 0, 0, TimeSpan.Zero));
        Clock.SetLocalTimeZone(zone ?? TimeZoneInfo.Utc);
        // The clock, the random source and the delegates are set before Init runs. The seed 7 is
        // repeated in a test that predicts the chosen node, so the two must change together.
        Data = new DataManager
        {
            Time = Clock,
            Random = new Random(7),
            Sender = (route, body) =>
            {
                Sent.Add((route, body));
                return 0;
            },
            DeliverToWindows = message => Delivered.Add(message),
            DeviceInfo = () => new ClientDeviceInfo { ProdName = "kirt_monaxe", MacID = "hashed", NatrualMac = "plain", Idfa = "", Ua = "" },
        };
        Data.Init();
    }

    public string Persistent { get; }

    public FakeTimeProvider Clock { get; }

    public DataManager Data { get; }

    public GameData Game => Data.gameData!;

    public MemoryLogSink Log { get; } = new();

    public List<(string Route, object? Body)> Sent { get; } = new();

    public List<UIMessageData> Delivered { get; } = new();

    public long NowSec => Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// rspData is pasted in as raw JSON and must be valid by itself; null becomes a JSON null,
    /// which stands for a reply without a body.
    /// </summary>
    public static JsonObject Envelope(string rspName, string? rspData) =>
        (JsonObject)JsonNode.Parse("{\"Code\":200,\"Message\":\"\",\"RspID\":0,\"RspName\":\"" + rspName + "\",\"RspData\":" + (rspData ?? "null") + "}")!;

    /// <summary>
    /// Returns the very tree that was passed in, so that a test can check that the windows got the
    /// same instance.
    /// </summary>
    public JsonObject Receive(string rspName, string? rspData)
    {
        var tree = Envelope(rspName, rspData);
        Data.onBinaryRecvConnectServer(tree);
        return tree;
    }

    public JsonObject Receive(string rspName, object record) => Receive(rspName, RequestWriter.Write(record));

    /// <summary>The lobby and the game node have let the player in: coins, two items and the game progress.</summary>
    public DataBed LoggedIn(long serverSkewSeconds = 0, TavixGameData? tavix = null)
    {
        // Two replies with the same name are needed: IfGameServer false fills the account data,
        // and true brings the game progress.
        Receive(RspNames.ClientUserRes, "{\"IfGameServer\":false,\"NickName\":\"玩家\",\"GameCoin\":1000,\"THAccSrc\":3,"
            + "\"PropList\":[{\"prop_id\":1,\"prop_count\":1000},{\"prop_id\":10102,\"prop_count\":40}],"
            + "\"ExtInfo\":{\"IsGray\":1,\"GrayChannelID\":9,\"ExtUUID\":\"ext-1\"}}");
        tavix ??= new TavixGameData { CurStones = "[]", CompleteGuideStep = "10", TodayLookAdCount = 4 };
        // A login time behind the local clock makes the server look slow by that many seconds: a
        // skew of 3600 gives an offset of 3600. This writes into the object that the caller
        // passed.
        tavix.LoginTime = NowSec - serverSkewSeconds;
        // The node's coin count of 1 differs on purpose from the lobby's 1000, so a node reply
        // that overwrote the account would be noticed.
        var node = new JsonObject
        {
            ["IfGameServer"] = true,
            ["GameCoin"] = 1,
            ["THAccSrc"] = 3,
            ["ExtInfo"] = new JsonObject { ["TavixGameData"] = JsonNode.Parse(RequestWriter.Write(tavix)) },
        };
        Receive(RspNames.ClientUserRes, node.ToJsonString());
        // Drops the traffic of the login itself, so that tests can expect a single message for
        // their own reply.
        Delivered.Clear();
        Sent.Clear();
        return this;
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        // The database lies inside the folder removed below, so it is closed first; an open file
        // can block the deletion.
        SqliteLoder.Close();
        Application.PersistentDataPath = _oldPersistent;
        Application.StreamingAssetsPath = _oldStreaming;
        try
        {
            // A folder that cannot be removed is left behind, so that cleanup does not fail a test
            // that has passed.
            Directory.Delete(Persistent, true);
        }
        catch (IOException)
        {
        }
    }
}
