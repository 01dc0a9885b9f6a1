/*
 * Filled in two steps: DataManager.DeviceInfo supplies the device fields, then DeviceActivation
 * sets LoginIP and IP to the same address before sending.
 */
namespace Game.Net;

/// <summary>Device activation report.</summary>
public class ClientDeviceInfo
{
    public string? ProdName;
    public string? MacID;
    public string? BigVer;
    public string? SmallVer;
    public string? LongChannel;
    public int ChannelID;
    public string? PacakageName;
    public string? Imei;
    public string? Idfa;
    public string? Oaid;
    public string? AndroidID;
    public string? NatrualMac;
    public string? LoginIP;
    public string? IP;
    public string? Ua;
}
