/*
 * Sets up a game state for the withdraw tests and lets them act as player, server and clock. The
 * constructor starts the host, then initialises the DataManager and replaces its sender, so
 * requests land in Sent and get no reply by themselves. A test changes the cached state, shows a
 * window, feeds replies through Receive and passes time with Step. That state sits behind static
 * accessors, so two beds alive at once would share it.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Game.Host;
using Game.Net;
using Game.Tests.Login;
using Game.Tests.Net;
using Game.UI;
using Microsoft.Data.Sqlite;

namespace Game.Tests.Withdraw;

/// <summary>
/// The host test bed with a seated player: the state cache over the real table database, a game room, the
/// player's counts, and a list of what the windows sent. Replies go through the cache to every loaded window.
/// </summary>
public sealed class WindowBed : IDisposable
{
    /// <summary>
    /// Routes to the game node are this name, a dot and the message name. ToNode strips that
    /// prefix, so the room data must carry the same name.
    /// </summary>
    public const string Node = "tavix-node-1";

    public WindowBed(string mode = HostPlatform.Desktop, string? statisticsBase = null)
    {
        Host = new HostTestBed(mode, statisticsBase);
        Data.Init();
        Data.Sender = (route, body) =>
        {
            Sent.Add((route, body));
            return 0;
        };
        Data.gameData!.gameServerRoomData = new RoomData { NodeName = Node };
        Data.gameData.tavixGameData = new TavixGameData { CurStones = "[]", CompleteGuideStep = "1" };
    }

    public HostTestBed Host { get; }

    public static DataManager Data => DataManager.getInst;

    public TavixGameData Tavix => Data.gameData!.tavixGameData!;

    public List<(string Route, object? Body)> Sent { get; } = new();

    /// <summary>The messages sent to the game node, by name.</summary>
    public IEnumerable<(string Name, object? Body)> ToNode =>
        Sent.Where(s => s.Route.StartsWith(Node + ".", StringComparison.Ordinal)).Select(s => (s.Route[(Node.Length + 1)..], s.Body));

    public IEnumerable<string> Toasts => Host.Toasts;

    public void Step(double seconds) => Host.Host.StepSeconds(seconds);

    /// <summary>
    /// Changes the cached record without telling any window; an open one shows the new numbers at
    /// its next refresh.
    /// </summary>
    public void Counts(int ads, int logins, int cuts)
    {
        Tavix.TotalLookAdCount = ads;
        Tavix.TotalLoginCount = logins;
        Tavix.TotalStoneIncisionCount = cuts;
    }

    /// <summary>
    /// Replaces the count and does not add to it: removing first keeps one entry per id.
    /// </summary>
    public void Item(int id, int count)
    {
        var props = Data.gameData!.basicData.PropList ??= new List<CPropInfo>();
        props.RemoveAll(p => p.prop_id == id);
        props.Add(new CPropInfo { prop_id = id, prop_count = count });
    }

    /// <summary>
    /// Replaces the whole record, so products left out become untaken. Each is stored as taken once
    /// under its id as text, and a repeated id makes ToDictionary throw.
    /// </summary>
    public void Taken(params int[] products) =>
        Data.gameData!.exchangeInfo.ExchangeTimes = products.ToDictionary(
            p => p.ToString(System.Globalization.CultureInfo.InvariantCulture), p => new GameUserExchangeTimes { ExchangeTimes = 1, Goodsid = p });

    public T Show<T>(WinEnum tag, UILayer layer = UILayer.Center) where T : class
    {
        UIManager.Inst.ShowWindow(tag, true, layer);
        return (T)UIManager.Inst.GetWindow(tag)!;
    }

    public void Receive(string rspName, string rspData) => Data.onBinaryRecvConnectServer(DataBed.Envelope(rspName, rspData));

    /// <summary>
    /// A string argument picks the overload above and is passed on as finished JSON; other objects
    /// are serialised here first.
    /// </summary>
    public void Receive(string rspName, object record) => Receive(rspName, RequestWriter.Write(record));

    /// <summary>Changes the player's copy of the table database, as a new package would.</summary>
    public void UpdateTable(string sql)
    {
        // The loader has to let go of the file before it is written. Pooling is off so that
        // disposing the connection really closes the file before it is loaded again.
        SqliteLoder.Close();
        var path = Path.Combine(Application.PersistentDataPath, "Android", SqliteLoder.DBPATH);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        SqliteLoder.Load(AssetLoadPath.Persistent);
    }

    /// <summary>Messages queued for a window that is not loaded.</summary>
    public static List<UIMessageData> Queued(WinEnum tag)
    {
        // Reads a private field by its name, so renaming it in UIManager still compiles but fails
        // here at run time.
        var map = (Dictionary<int, List<UIMessageData>>)typeof(UIManager)
            .GetField("uiDataCacheMap", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(UIManager.Inst)!;
        return map.GetValueOrDefault((int)tag) ?? new List<UIMessageData>();
    }

    public static JsonObject Json(object? body) => (JsonObject)JsonNode.Parse(RequestWriter.Write(body!))!;

    public void Dispose() => Host.Dispose();
}
