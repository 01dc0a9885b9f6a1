namespace Engine;

/// <summary>The program's data folders and the platform it acts as. Hosts set them from the command line.</summary>
public static class Application
{
    private static string? s_streaming;
    private static string? s_persistent;
    private static string? s_config;

    /// <summary>The shipped package folder (read-only at run time).</summary>
    public static string StreamingAssetsPath
    {
        get => s_streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_streaming = Path.GetFullPath(value);
    }

    /// <summary>The player's writable data folder.</summary>
    public static string PersistentDataPath
    {
        get => s_persistent ??= DefaultUserFolder("XDG_DATA_HOME", ".local/share");
        set => s_persistent = Path.GetFullPath(value);
    }

    /// <summary>Where the preferences store and the program's keys live.</summary>
    public static string ConfigPath
    {
        get => s_config ??= DefaultUserFolder("XDG_CONFIG_HOME", ".config");
        set => s_config = Path.GetFullPath(value);
    }

    /// <summary>Which phone branch the game code takes; the desktop host picks it.</summary>
    public static RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static string ProductName { get; set; } = "tavix";

    public static string Version { get; set; } = "1.0.0";

    /// <summary>Set by a host when the program should end after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void ResetQuit() => QuitRequested = false;

    private static string DefaultUserFolder(string xdgVariable, string fallback)
    {
        var root = Environment.GetEnvironmentVariable(xdgVariable);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(root, "tavix");
    }
}
