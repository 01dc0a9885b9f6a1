/*
 * Receives the ExtInfo part of a lobby entry reply as plain fields. DataManager.ApplyClientUser
 * copies three of them into GameData and does not keep the object, so another value needed later
 * must be copied there too.
 */
namespace Game.Net;

/// <summary>The lobby's ExtInfo; the client uses IsGray, GrayChannelID and ExtUUID.</summary>
public class LobbyPlayerInfo
{
    public int GoldBean;
    public float CashWithDrawProcess;
    public int CashWithDraw;
    public int MaxCashWithDraw;
    public string? MaxCash;
    public int ExchangeRatio;
    public int VipUpExp;
    public string? Desc;
    public VipRechargeTimesDef[]? VipRechargeTimes;
    public int GuideGameID;
    public int VipNoAd;
    public int LeftGetGiftTimes;
    public short IsGray;
    public string? BigVer;
    public string? UpdateMsg;
    public int ExchangePlus;
    public int PlatGameWinTimes;
    public int PlatGameLoseTimes;
    public int GrayChannelID;
    public string? ExtUUID;
    public short SeePay;
    public short SeeGame;
    public short SeePush;
    public int KeepLogin;
}
