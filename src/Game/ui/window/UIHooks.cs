using Framework;
using Game.Data;

namespace Game.UI;

/// <summary>
/// Where the window framework meets services that are wired at start-up: the tutorial,
/// the Android host and the tips table. Each default is safe to run without the service.
/// </summary>
public static class UIHooks
{
    /// <summary>Told about every window that opens, so the tutorial can advance.</summary>
    public static Action<IWindow>? GuideTriggerEvent { get; set; } = window => GuideManager.getInst.TriggerEvent(window);

    /// <summary>Starts the tutorial at a step index when the main screen is entered.</summary>
    public static Action<int>? GuideInit { get; set; } = index => GuideManager.getInst.Init(index);

    /// <summary>The status bar's height in pixels as the Android host reports it.</summary>
    public static Func<int> AndroidStatusBarHeight { get; set; } =
        () => Game.Host.jsb.reflection.callStaticMethod<int>("com/manager/SDKManager", "getStatusBarHeight");

    /// <summary>Whether the Android host's branches run: on a phone, or on the desktop in "phone" host mode.</summary>
    public static Func<bool> IsAndroidHost { get; set; } =
        () => Engine.Application.Platform == Engine.RuntimePlatform.Android || Game.Host.HostPlatform.IsAndroid;

    /// <summary>One row of the tips table by id; none when absent.</summary>
    public static Func<int, Tips?> TipsRow { get; set; } = ReadTipsRow;

    private static Tips? ReadTipsRow(int id)
    {
        var db = SqliteHelper.DB;
        if (db.IsClose)
            return null;
        return db.GetTableRuntime().Where("id = {0}", id).From<Tips>("*");
    }
}
