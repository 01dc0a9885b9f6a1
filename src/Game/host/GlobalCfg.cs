/*
 * Supplies the identity values that go into the entry record and the activation report: fixed ids
 * and versions, addresses built from HostPlatform.Config, and device ids asked of the phone host
 * through jsb. Configuration values are read anew at each access, while the version name and MacID
 * are kept in static fields after the first read. MacID is put together by ReadMacID, which tries
 * several sources in turn, and DeviceInfo then sends it both hashed and plain.
 */
using System.Globalization;
using Engine;
using Framework;
using Game.Net;

namespace Game.Host;

/// <summary>The client's constants and the device's identity. Addresses and the app id come from the game configuration.</summary>
public static class GlobalCfg
{
    public static int GameID = 1010;
    public static int BranchID = 1033;
    public static bool isDebug;
    public static string ProdName = "kirt_monaxe";
    public static string ChannelName = "brenlix";
    public static string BigVer = "V1.0.0";
    public static string SmallVer = "2.4.8";
    public static string? _VersionName;
    public static string? _MacID;

    private const string SDKManager = "com/manager/SDKManager";
    private const string MsaManip = "com/msa/MsaManip";

    public static string AppID => HostPlatform.Config.AppID;

    /// <summary>
    /// Trimming first leaves exactly one slash between the parts, whether or not the configured
    /// base ends in one: "base" and "base/" both give "base/1010/".
    /// </summary>
    public static string CdnUrl => HostPlatform.Config.CdnBaseUrl.TrimEnd('/') + "/" + GameID.ToString(CultureInfo.InvariantCulture) + "/";

    public static string BaseUrl => HostPlatform.Config.BaseUrl;

    public static string ConnectIP => HostPlatform.Config.ConnectIP;

    public static string MdUrl => string.Format(CultureInfo.InvariantCulture, "{0}/api/morvane/hangars/branch{1}/cooks/www",
        HostPlatform.Config.StatisticsBaseUrl.TrimEnd('/'), BranchID);

    /// <summary>
    /// Android is tested first, so phone mode gives 2 and desktop mode gives 1.
    /// </summary>
    public static int OsType => HostPlatform.IsAndroid ? 2 : HostPlatform.IsIPhone ? 3 : 1;

    public static int ChannelID => 0;

    /// <summary>
    /// Only null triggers a read. An empty answer from the host is kept like any other and not
    /// asked for again.
    /// </summary>
    public static string VersionName => _VersionName ??=
        HostPlatform.IsAndroid ? jsb.reflection.callStaticMethod<string>(SDKManager, "getVersionName") ?? "" : "1.0.0";

    /// <summary>
    /// The extra 0 matters: jsb picks a method by name and argument count, so this finds a
    /// one-parameter getIMEI.
    /// </summary>
    public static string IMEI => HostPlatform.IsAndroid ? jsb.reflection.callStaticMethod<string>(SDKManager, "getIMEI", 0) ?? "" : "";

    public static string OAID
    {
        get
        {
            if (!HostPlatform.IsAndroid)
                return "";
            // The host is asked for support first, and getOAID is called only on a yes. Without
            // support the result is empty, which ReadMacID takes as the sign to try the next id.
            var supported = jsb.reflection.callStaticMethod<bool>(MsaManip, "isSupported");
            EngineLog.Log("isSupported:" + (supported ? "True" : "False"));
            return supported ? jsb.reflection.callStaticMethod<string>(MsaManip, "getOAID") ?? "" : "";
        }
    }

    public static string AndroidID => HostPlatform.IsAndroid ? jsb.reflection.callStaticMethod<string>(SDKManager, "getAndroidID") ?? "" : "";

    public static string PacakageName => HostPlatform.IsAndroid ? jsb.reflection.callStaticMethod<string>(SDKManager, "getPackgeName") ?? "" : "";

    public static string MacID => _MacID ??= ReadMacID();

    /// <summary>
    /// On Android the first non-empty of OAID, IMEI and AndroidID wins. Elsewhere the id comes from
    /// the save, or is made from the clock when there is none.
    /// </summary>
    private static string ReadMacID()
    {
        if (HostPlatform.IsAndroid)
        {
            var id = OAID;
            EngineLog.Log("getOAID:" + id);
            if (id.Length == 0)
            {
                id = IMEI;
                EngineLog.Log("getIMEI:" + id);
            }
            if (id.Length == 0)
            {
                id = AndroidID;
                EngineLog.Log("getAndroidID:" + id);
            }
            // The product name is appended even when no id was found, so the result is never
            // empty: id "abc" gives "abckirt_monaxe".
            return id + ProdName;
        }
        if (HostPlatform.IsIPhone)
            return ProdName;
        var save = LocalDataManager.getInst.localData;
        // MacID can be read before the login window has loaded the save, so it is loaded here on
        // demand.
        if (save == null)
        {
            LocalDataManager.getInst.Init();
            save = LocalDataManager.getInst.localData;
        }
        if (save == null)
            return "no-device-" + Protocol.CurTimeSec.ToString(CultureInfo.InvariantCulture) + ProdName;
        // The made-up id contains the current second, so it is stored on the save; making it again
        // later would give another device id.
        if (save.MacID.Length == 0)
            save.MacID = "no-device-" + Protocol.CurTimeSec.ToString(CultureInfo.InvariantCulture) + ProdName;
        return save.MacID;
    }

    /// <summary>The device's side of the activation report; the state cache adds the addresses.</summary>
    public static ClientDeviceInfo DeviceInfo() => new()
    {
        ProdName = ProdName,
        MacID = Protocol.EncryptWithMD5(MacID),
        BigVer = BigVer,
        SmallVer = SmallVer,
        LongChannel = AppID,
        ChannelID = ChannelID,
        PacakageName = PacakageName,
        Imei = IMEI,
        Idfa = "",
        Oaid = OAID,
        AndroidID = AndroidID,
        NatrualMac = MacID,
        Ua = "",
    };

    /// <summary>
    /// Clears the two cached values so the next read follows the current host mode. An id already
    /// stored on the save stays.
    /// </summary>
    public static void ResetForTests()
    {
        _VersionName = null;
        _MacID = null;
    }
}
