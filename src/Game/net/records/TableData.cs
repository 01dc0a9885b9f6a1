/*
 * Describes one entry of RoomData.TableList; field names double as case-sensitive JSON keys, so
 * RoomWinLimimt and itemid must keep their spelling.
 */
namespace Game.Net;

/// <summary>One table of a room.</summary>
public class TableData
{
    public int GameID;
    public int TableLevel;
    public string? Name;
    public int ServerLevel;
    public int LimitDown;
    public int LimitUp;
    public int KickoutCoin;
    public int TableFee;
    public int BasePoint;
    public int RoomWinLimimt;
    public string? RewardCount;
    public int PersonalWinLimit;
    public int KickOutTurn;
    public int PropID;
    public int itemid;
}
