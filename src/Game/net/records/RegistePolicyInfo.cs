namespace Game.Net;

/// <summary>Registration policy; the client uses only LoginIP.</summary>
public class RegistePolicyInfo
{
    public string? AppID;
    public int ChannelID;
    public int SiteID;
    public int[]? MethodList;
    public int[]? NewMacGift;
    public int[]? OldMacGift;
    public string? LoginIP;
}
