namespace Game.Net;

/// <summary>One room; NodeName is the route prefix of its game node.</summary>
public class RoomData
{
    public int GameID;
    public int RoomLevel;
    public string? GameName;
    public string? ServerName;
    public string? NodeName;
    public int RoomCoinDownLimit;
    public int RoomCoinUpLimit;
    public int BasePoint;
    public string? RewardDisplay;
    public List<TableData>? TableList;
}
