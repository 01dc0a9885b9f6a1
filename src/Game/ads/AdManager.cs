/*
 * Runs a rewarded advert from the request to the verdict handed to the calling window. showAd
 * registers a callback name and starts the advert through the Android host; states arriving under
 * that name go to OnState, which turns them into statistics, tips and callback results. On other
 * platforms showAd reports a successful close at once, with no advert. The click, show and close
 * events go through sendMd, which finds their ids in the table that Init parses, so Init must run
 * before the first advert or those events are only logged.
 */
using System.Text.Json;
using Engine;
using Framework;
using Game.UI;

namespace Game.Host;

/// <summary>Shows the host's rewarded videos and tells the calling window whether the reward was earned.</summary>
public class AdManager : Singleton<AdManager>
{
    /// <summary>
    /// Sent as the scene of each event; the JSON below gives no scene_id, so that property stays at
    /// -1.
    /// </summary>
    public const int AdScene = 666;
    /// <summary>
    /// The tip ids double as the rv given to the callback, so they must stay non-zero: zero means
    /// success.
    /// </summary>
    public const int LoadFailTip = 548;
    public const int ClosedEarlyTip = 555;
    public const string CallBackPrefix = "adStateCallBack_";
    private const string HostClass = "com/ad/AdManager";

    /// <summary>
    /// The outer key is the action given to showAd, the inner key the state given to sendMd. Field
    /// names must match the AdMdStateCfg properties exactly, because the default serializer options
    /// are case-sensitive.
    /// </summary>
    public static string adMdCfgsStr = """
        {
          "freecoinReceive": {
            "click": { "group_id": 13, "action_id": 1131, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1015, "desc": "点击-赚游戏币" },
            "show": { "group_id": 16, "action_id": 1132, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1015, "desc": "开播-赚游戏币" },
            "close": { "group_id": 14, "action_id": 1133, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1015, "desc": "完成-赚游戏币" }
          },
          "chainsaw": {
            "click": { "group_id": 13, "action_id": 1134, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1016, "desc": "点击-补足锯片" },
            "show": { "group_id": 16, "action_id": 1135, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1016, "desc": "开播-补足锯片" },
            "close": { "group_id": 14, "action_id": 1136, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1016, "desc": "完成-补足锯片" }
          },
          "stoneSculpture": {
            "click": { "group_id": 13, "action_id": 1137, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1017, "desc": "点击-结算领奖" },
            "show": { "group_id": 16, "action_id": 1138, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1017, "desc": "开播-结算领奖" },
            "close": { "group_id": 14, "action_id": 1139, "advert_plat_id": 9, "advert_type_id": 1, "advert_pose_id": 1017, "desc": "完成-结算领奖" }
          }
        }
        """;

    public Dictionary<string, Dictionary<string, AdMdCfg.AdMdStateCfg>> adMdCfgs = new(StringComparer.Ordinal);

    /// <summary>
    /// Malformed JSON throws here; the empty dictionary only covers a JSON text of null.
    /// </summary>
    public void Init() =>
        adMdCfgs = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, AdMdCfg.AdMdStateCfg>>>(adMdCfgsStr)
            ?? new Dictionary<string, Dictionary<string, AdMdCfg.AdMdStateCfg>>(StringComparer.Ordinal);

    /// <summary>
    /// An unknown action or state is logged and dropped, so the advert itself goes on without
    /// statistics. For example, "chainsaw" with "close" sends group 14, action 1136 and pose 1016.
    /// </summary>
    public void sendMd(string action, string state)
    {
        if (!adMdCfgs.TryGetValue(action, out var states))
        {
            EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "action:{0} not exist", action));
            return;
        }
        if (!states.TryGetValue(state, out var cfg))
        {
            EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "action:{0} state{1} not exist", action, state));
            return;
        }
        StatisticsManager.getInst.SendMd(AdScene, cfg.group_id, cfg.action_id, cfg.advert_plat_id, cfg.advert_type_id, cfg.advert_pose_id, cfg.desc);
    }

    public void showAd(string action, AdStateCallBack callBack)
    {
        sendMd(action, "click");
        var name = CallBackPrefix + action;
        // One flag per showAd call, captured by the listener and passed by ref, so a reward
        // reported in one callback is still known when a later one reports the close.
        var hasReward = false;
        // Registered before the host call, so that a state reported while showAD is still running
        // finds its listener.
        TavixController.AddCallBack(name, values => OnState(action, callBack, values, ref hasReward));
        if (HostPlatform.IsAndroid)
        {
            var started = jsb.reflection.callStaticMethod<int>(HostClass, "showAD", action, name);
            // Zero means the host took the request. The listener stays registered, since the
            // states are still to come.
            if (started == 0)
                return;
            CommonTool.ShowErrorTips(LoadFailTip);
            callBack(LoadFailTip, AdStateEnum.LoadFail, AdTypeEnum.RewardVideo);
            TavixController.RemoveAllListeners(name);
            return;
        }
        // Without the Android host the whole run is reported here, and callBack has already
        // returned when showAd does.
        sendMd(action, "show");
        sendMd(action, "close");
        callBack(0, AdStateEnum.Close, AdTypeEnum.RewardVideo);
        TavixController.RemoveAllListeners(name);
    }

    public void closeAd(string action)
    {
        if (HostPlatform.IsAndroid)
            jsb.reflection.callStaticMethod<int>(HostClass, "closeAD", action);
    }

    /// <summary>
    /// Off Android this is true without asking the host, in line with the immediate success showAd
    /// gives there.
    /// </summary>
    public bool adIsOpen() => !HostPlatform.IsAndroid || jsb.reflection.callStaticMethod<bool>(HostClass, "isOpen");

    private void OnState(string action, AdStateCallBack callBack, object?[] values, ref bool hasReward)
    {
        var state = (AdStateEnum)IntAt(values, 0);
        var adType = (AdTypeEnum)IntAt(values, 1);
        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "state:{0} adType:{1} adCodeID:{2} ad_name:{3} sdkName:{4}",
            state, adType, TextAt(values, 2), TextAt(values, 3), TextAt(values, 4)));
        // States without a case, such as SkippedVideo, are only logged.
        switch (state)
        {
            case AdStateEnum.Show:
                sendMd(action, "show");
                callBack(0, AdStateEnum.Show, adType);
                break;
            case AdStateEnum.Close:
                sendMd(action, "close");
                // Only a rewarded video depends on the flag. With type 2, state 8 followed by
                // state 2 gives rv 0, while state 2 alone shows tip 555 and gives rv 555.
                if (adType != AdTypeEnum.RewardVideo || hasReward)
                {
                    callBack(0, AdStateEnum.Close, adType);
                }
                else
                {
                    CommonTool.ShowErrorTips(ClosedEarlyTip);
                    callBack(ClosedEarlyTip, AdStateEnum.Close, AdTypeEnum.RewardVideo);
                }
                break;
            case AdStateEnum.Click:
                callBack(0, AdStateEnum.Click, adType);
                break;
            case AdStateEnum.VideoComplete:
            case AdStateEnum.Reward:
                // The window is not told yet; the reward counts once the close arrives.
                hasReward = true;
                break;
            case AdStateEnum.NotSupport:
            case AdStateEnum.LoadFail:
                CommonTool.ShowErrorTips(LoadFailTip);
                callBack(LoadFailTip, state, adType);
                break;
        }
    }

    /// <summary>
    /// A missing value, or one that is not a boxed int, gives 0, which is no member of either enum,
    /// so OnState runs no case for such a state.
    /// </summary>
    private static int IntAt(object?[] values, int index) => index < values.Length && values[index] is int i ? i : 0;

    private static string TextAt(object?[] values, int index) => index < values.Length ? values[index]?.ToString() ?? "" : "";
}
