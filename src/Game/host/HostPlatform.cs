using Framework;

namespace Game.Host;

/// <summary>
/// Which of the game's platform branches run. "phone" takes the Android branches (answered on the desktop by the
/// host stand-in); anything else takes the branches for other platforms.
/// </summary>
public static class HostPlatform
{
    public const string Phone = "phone";
    public const string Desktop = "desktop";

    private static readonly GameConfig s_defaults = new();

    /// <summary>Set by tests to run without a launcher.</summary>
    public static GameConfig? ConfigOverride { get; set; }

    public static GameConfig Config => ConfigOverride ?? ZorviLauncher.Inst?.GameConfig ?? s_defaults;

    public static string Mode => Config.HostMode;

    public static bool IsAndroid => Mode == Phone;

    /// <summary>Never on the desktop: the stand-in plays an Android host.</summary>
    public static bool IsIPhone => false;
}
