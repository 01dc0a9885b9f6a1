/*
 * Lists plain fields for a request; RecordFields holds their order, so an added field must be
 * named there as well.
 */
namespace Game.Net;

/// <summary>Declared by the protocol, never sent.</summary>
public class C2S_FieldReq
{
    public string? AppID;
    public int ChannelID;
    public int THAccSrc;
    public string? RegTime;
    public int PlatGameWinTimes;
    public int PlatGameLoseTimes;
    public int GrayStatus;
    public string? LoginIP;
    public string? City;
    public short SeePay;
    public short SeeGame;
    public short SeePush;
    public int KeepLogin;
}
