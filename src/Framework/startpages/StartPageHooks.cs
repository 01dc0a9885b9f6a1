using Engine;

namespace Framework;

/// <summary>
/// What the start pages need from the launcher, the package check and the hot update, wired at start-up.
/// Launching goes through <see cref="Launch"/>, which lets the game launch once whatever the pages do.
/// </summary>
public static class StartPageHooks
{
    public const int CompareVersionConfig = 0;
    public const int Repair = 1;

    /// <summary>The launcher's launch, by game id.</summary>
    public static Action<string>? LaunchAction { get; set; }

    public static Func<bool> IsHotfix { get; set; } = () => false;

    public static Func<string> FileServerUrl { get; set; } = () => "";

    /// <summary>The package check for the running platform; calls the action once when it is done.</summary>
    public static Action<Action> CheckPackage { get; set; } = done => done();

    /// <summary>The hot update: mode, server address, local folder, progress (done, total), error (message).</summary>
    public static Action<int, string, string, Action<int, int>, Action<string>>? StartHotUpdate { get; set; }

    public static bool Launched { get; private set; }

    /// <summary>Launches the first time only; a second page asking again is refused with a warning.</summary>
    public static bool Launch(string gameId)
    {
        if (Launched)
        {
            EngineLog.LogWarning("已经启动过，忽略再次启动");
            return false;
        }
        Launched = true;
        if (LaunchAction == null)
            EngineLog.LogError("启动器未接入，无法启动");
        else
            LaunchAction(gameId);
        return true;
    }

    internal static void ResetForTests()
    {
        Launched = false;
        LaunchAction = null;
        IsHotfix = () => false;
        FileServerUrl = () => "";
        CheckPackage = done => done();
        StartHotUpdate = null;
    }
}
