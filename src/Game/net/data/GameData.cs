namespace Game.Net;

/// <summary>The player's server state, as the replies left it. One instance per <see cref="DataManager.Init"/>.</summary>
public class GameData
{
    public BasicData basicData = DataManager.NewBasicData();
    public int IsGray;
    public int GrayChannelID;
    public string LoginIP = "";
    public string ExtUUID = "";
    public Dictionary<int, List<RoomData>> roomDataDic = new();
    public ThirdLoginKeyDef[]? ThirdLoginInfo;
    public TavixGameData? tavixGameData;
    /// <summary>Local seconds minus server seconds at the game node's entry.</summary>
    public long offsetTime;
    public S2C_ExchangeInfo exchangeInfo = new();
    public RoomData? gameServerRoomData;
    /// <summary>Node names that said they closed; the room choice passes them over.</summary>
    public HashSet<string> closedNodes = new(StringComparer.Ordinal);
}
