/*
 * Reports player events in two ways. SendMd gathers a record from the game state, serialises it
 * and posts it in the background through HTTPRequest, while sendZvrReportInfo hands a short
 * milestone to the platform's Java side. Both send on Android alone, and a failure while preparing
 * or starting a post is logged instead of thrown, so game code can call SendMd without guarding
 * it.
 */
using System.Globalization;
using Engine;
using Framework;
using Game.Net;

namespace Game.Host;

/// <summary>Records what the player does: one JSON post per event, and a few milestones to the platform; phone only.</summary>
public class StatisticsManager : Singleton<StatisticsManager>
{
    public const string ContentType = "application/json;charset=UTF-8";
    /// <summary>
    /// Milliseconds, covering the whole exchange.
    /// </summary>
    public const int PostTimeout = 5000;

    /// <summary>
    /// Set once a "role_play" milestone has been handled; later ones are then dropped for as long
    /// as this manager lives.
    /// </summary>
    public int zvrReportRolePlayCount;

    /// <summary>The post of the last event, for whoever wants to wait for it.</summary>
    internal Task? LastPost { get; private set; }

    public void Init()
    {
    }

    public void SendMd(int scene_id, int group_id, int action_id, int advert_plat_id, int advert_type_id, int advert_pose_id, string desc)
    {
        if (!HostPlatform.IsAndroid)
            return;
        try
        {
            var data = Collect(scene_id, group_id, action_id, advert_plat_id, advert_type_id, advert_pose_id);
            var json = data.ToJson();
            // The record names the device and the player: the log gets its size, not its text.
            ZorviDebug.LogFormat("SendMd desc:{0} postData:{1} ", desc, json.Length.ToString(CultureInfo.InvariantCulture) + " chars");
            // The callback normally runs on a worker thread, so it does nothing but log.
            var request = new HTTPRequest(GlobalCfg.MdUrl, "POST", PostTimeout, rsp =>
                EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "SendMd rsp: desc:{0} StatusCode:{1} error:{2} rspTest:{3}",
                    desc, rsp.StatusCode, rsp.Error, rsp.GetResponseText())))
            {
                ContentType = ContentType,
            };
            // The request is new and its body empty, so the JSON goes in without a joining '&'.
            request.SetPostData(json);
            // Each event replaces the task of the one before, so a waiter sees the latest post and
            // not those still running from earlier.
            LastPost = request.Start();
        }
        catch (Exception e)
        {
            EngineLog.LogError("SendMd exception" + e.Message);
        }
    }

    /// <summary>
    /// For events without an advertisement: the three advert fields are sent as 0.
    /// </summary>
    public void SendMd(int scene_id, int group_id, int action_id, string desc) => SendMd(scene_id, group_id, action_id, 0, 0, 0, desc);

    public void sendZvrReportInfo(string infoType)
    {
        if (infoType == "role_play")
        {
            // Other info types skip this check and are reported as often as they are called.
            if (zvrReportRolePlayCount > 0)
                return;
            zvrReportRolePlayCount++;
        }
        var json = new ZvrReportInfo { infoType = infoType }.ToJson();
        if (HostPlatform.IsAndroid)
            jsb.reflection.callStaticMethod("com/zvr/ZvrManip", "reportInfo", json);
    }

    /// <summary>
    /// Builds the record without sending it. Missing game, player or local data yields 0 or empty
    /// text rather than an exception, so an event can be recorded before those exist.
    /// </summary>
    internal static MdData Collect(int scene_id, int group_id, int action_id, int advert_plat_id, int advert_type_id, int advert_pose_id)
    {
        var state = DataManager.getInst;
        var game = state.gameData;
        var basic = game?.basicData;
        // Read once so that event_utime and event_time describe the same moment; a value of 5
        // gives an event_utime of 5000.
        var seconds = state.CurTimeSec();
        var data = new MdData
        {
            event_utime = seconds * 1000,
            event_time = state.ParseDateTime(seconds).ToString(CultureInfo.CurrentCulture),
            os_id = GlobalCfg.OsType,
            device_id = GlobalCfg.MacID,
            ip = game?.LoginIP ?? "",
            branch_id = GlobalCfg.BranchID,
            lgn_channel_id = GlobalCfg.ChannelID,
            app_version = GlobalCfg.VersionName,
            game_id = GlobalCfg.GameID,
            user_id = basic?.UserID ?? 0,
            reg_time = basic?.RegTime ?? "",
            reg_channel_id = basic?.RegChan ?? 0,
            gray_channel_id = game?.GrayChannelID ?? 0,
            gamecoin_num = state.GameCoin(),
            redpacket_num = state.RedPacket(),
            stage_id = game?.tavixGameData?.TotalStoneBuyCount ?? 0,
            event_id = 200,
            quvo_platform = (LocalDataManager.getInst.localData?.THAccSrc ?? 0).ToString(CultureInfo.InvariantCulture),
            scene_id = scene_id,
            group_id = group_id,
            action_id = action_id,
            advert_plat_id = advert_plat_id,
            advert_type_id = advert_type_id,
            advert_pose_id = advert_pose_id,
        };
        return data;
    }
}
