namespace Game.Net;

/// <summary>Room list of one game.</summary>
public class GameInfo
{
    public int GameID;
    public List<RoomData>? RoomList;
}
