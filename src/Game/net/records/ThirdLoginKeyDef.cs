/*
 * Describes one entry of ThirdLoginKeyGroup; LogMask finds ThirdAppKey by that exact key name to
 * hide its value.
 */
namespace Game.Net;

/// <summary>One platform login method.</summary>
public class ThirdLoginKeyDef
{
    public int MethodID;
    public string? ThirdAppID;
    public string? ThirdAppKey;
    public int LoginType;
    public string? MethodDesc;
    public string? BtnName;
    public string? AccountPrefix;
    public string? ExtData;
    public string? ChannelCode;
    public LoginProp[]? GiftList;
}
