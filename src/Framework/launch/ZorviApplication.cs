using Engine;

namespace Framework;

/// <summary>The platform folder used in every data-folder path.</summary>
public static class ZorviApplication
{
    /// <summary>
    /// Everything outside the desktop editor is a device: code, art, manifest and tables all come from the
    /// persistent data folder there, so what the hot update downloads is what runs.
    /// </summary>
    public static bool IsDevice => !Application.IsEditor;

    /// <summary>
    /// "iOS" on the iPhone, "Android" everywhere else: the desktop players use the Android layout, and an empty
    /// name would let the package check's wipe take the whole persistent folder with the player save.
    /// </summary>
    public static string GetPlatformPath(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android
            or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor
            or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer or RuntimePlatform.LinuxPlayer => "Android",
        _ => "",
    };
}
