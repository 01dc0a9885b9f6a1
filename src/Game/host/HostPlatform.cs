using Framework;

namespace Game.Net;

/// <summary>
/// Which of the game's platform branches run. "phone" takes the Android branches (answered on the desktop by the
/// host stand-in); anything else takes the branches for other platforms.
/// </summary>
public static class HostPlatform
{
    public const string Phone = "phone";
    public const string Desktop = "desktop";

    /// <summary>Set by tests to pick a branch without a launcher.</summary>
    public static string? Override { get; set; }

    public static string Mode => Override ?? ZorviLauncher.Inst?.GameConfig?.HostMode ?? Desktop;

    public static bool IsAndroid => Mode == Phone;

    /// <summary>Never on the desktop: the stand-in plays an Android host.</summary>
    public static bool IsIPhone => false;

    public static GameConfig Config => ZorviLauncher.Inst?.GameConfig ?? s_defaults;

    private static readonly GameConfig s_defaults = new();
}
