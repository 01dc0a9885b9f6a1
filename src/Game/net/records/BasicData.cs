/*
 * Carries the player's account as plain public fields with no behaviour. RecordFields finds them
 * by name, so a field added here joins the wire order only once it is listed there too.
 */
namespace Game.Net;

/// <summary>The player's account data of the lobby and game-node replies.</summary>
public class BasicData
{
    public long UserID;
    public int ErrCode;
    public string? Account;
    public string? Token;
    public int AcIndex;
    public short AcType;
    public string? AppID;
    public int SID;
    public short IsValid;
    public string? NickName;
    public long GameCoin;
    public int PTicket;
    public int AllPTicket;
    public long Diamond;
    public int RegChan;
    public string? RegTime;
    public int RegSID;
    public short Gender;
    public int HeadID;
    public string? THUrl;
    public short THAccSrc;
    public string? PhNum;
    public string? WxAddr;
    public string? WxAppID;
    public string? AliAddr;
    public int VipExp;
    public int VipLevel;
    public int VipLevel9;
    public int GameExp;
    public int GameID;
    public string? ServerID;
    public int ServerLevel;
    public string? OpenID;
    public string? UnionID;
    /// <summary>
    /// May be null after mapping; DataManager puts an empty list there before caching a lobby
    /// reply.
    /// </summary>
    public List<CPropInfo>? PropList;
    public short NewPlayer;
    public bool IfGameServer;
    public int MJBHongBao;
    public string? City;
    public int LeftGetPowerTimes;
}
