/*
 * Gathers the credentials, device identity and channel fields that a server needs on entry into
 * one flat record. RecordFields lists the same names in the same order, and a field added only
 * here would be missing from what RecordFields.Of returns.
 */
namespace Game.Net;

/// <summary>Entry request of the configuration, account, lobby and game-node servers.</summary>
public class EnterSceneMsg
{
    public string? Account;
    public string? Passwd;
    public string? Token;
    public string? ProdName;
    public string? AppID;
    public string? MacID;
    public int OsType;
    public string? LoginIP;
    public string? OpenID;
    public string? UnionID;
    public int LoginMethod;
    public int ChannelID;
    public string? LongChannel;
    public string? BigVer;
    public string? SmallVer;
    public string? Platform;
    public string? Imei;
    public string? Idfa;
    public string? Oaid;
    public string? AndroidID;
    public string? NatrualMac;
    public string? UserSource;
    public string? Ua;
    public string? City;
    public int SDKAcType;
    public int IsGray;
    public int GrayChannelID;
}
