/*
 * Builds one record that Login sends to four servers in turn, differing only in the state at the
 * time of each call. It combines the local save, the session data in DataManager and the constants
 * of GlobalCfg, and any source that is still null yields empty texts or zeros. Callers must
 * therefore update the save before calling: Login sets LoginType and Platform first, then
 * overwrites OpenID on the returned record.
 */
using Framework;
using Game.Net;

namespace Game.Host;

public static partial class Protocol
{
    /// <summary>The entry record of the configuration, account, lobby and game-node servers, from the state of now.</summary>
    public static EnterSceneMsg CreateEnterSceneMsg()
    {
        var save = LocalDataManager.getInst.localData;
        var game = DataManager.getInst.gameData;
        // The basic data hangs below the game data, so either may be missing early in the login;
        // the null checks below cover both cases.
        var basic = game?.basicData;
        return new EnterSceneMsg
        {
            Account = save?.Account ?? "",
            Passwd = save?.Passwd ?? "",
            Token = basic?.Token ?? "",
            ProdName = GlobalCfg.ProdName,
            AppID = GlobalCfg.AppID,
            MacID = EncryptWithMD5(GlobalCfg.MacID),
            OsType = GlobalCfg.OsType,
            LoginIP = game?.LoginIP ?? "",
            OpenID = basic?.OpenID ?? "",
            UnionID = "UnionID",
            LoginMethod = save?.LoginType ?? 0,
            ChannelID = GlobalCfg.ChannelID,
            LongChannel = GlobalCfg.AppID,
            BigVer = GlobalCfg.BigVer,
            SmallVer = GlobalCfg.SmallVer,
            Platform = save?.Platform ?? "",
            Imei = "",
            Idfa = "",
            Oaid = "",
            AndroidID = "",
            NatrualMac = "",
            UserSource = "",
            Ua = "",
            City = basic?.City ?? "",
            SDKAcType = 0,
            IsGray = game?.IsGray ?? 0,
            GrayChannelID = game?.GrayChannelID ?? 0,
        };
    }
}
