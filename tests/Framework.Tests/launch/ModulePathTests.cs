/*
 * Checks which folder the hotfix module, art and tables are loaded from, for each platform and
 * configured root. The constructor replaces the two engine data paths with fixed ones, so that
 * expected paths can be written out in full, and Dispose restores them with the platform. A path
 * is built as data folder, then platform folder, then the part for the content kind.
 */
using Engine;

namespace Framework.Tests;

public sealed class ModulePathTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the values from before the
    /// paths are replaced.
    /// </summary>
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly string _streaming = Application.StreamingAssetsPath;
    private readonly string _persistent = Application.PersistentDataPath;

    public ModulePathTests()
    {
        Application.StreamingAssetsPath = "/pkg/streaming";
        Application.PersistentDataPath = "/user/persistent";
    }

    public void Dispose()
    {
        Application.Platform = _platform;
        Application.StreamingAssetsPath = _streaming;
        Application.PersistentDataPath = _persistent;
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Android")]
    [InlineData(RuntimePlatform.OSXPlayer, "Android")]
    [InlineData(RuntimePlatform.WindowsEditor, "Android")]
    [InlineData(RuntimePlatform.OSXEditor, "Android")]
    // The desktop players and editors all use the Android layout; an empty name would point the package
    // check's wipe at the whole persistent folder.
    [InlineData(RuntimePlatform.LinuxPlayer, "Android")]
    [InlineData(RuntimePlatform.LinuxEditor, "Android")]
    public void Platform_folder_names(RuntimePlatform platform, string folder) =>
        Assert.Equal(folder, ZorviApplication.GetPlatformPath(platform));

    [Theory]
    // Outside the editor the module always comes from the persistent folder, whatever the code root says.
    [InlineData(AssetLoadPath.Persistent, false, RuntimePlatform.LinuxPlayer, "/user/persistent/Android/Hotfix/hotfix.dll")]
    [InlineData(AssetLoadPath.StreamingAsset, false, RuntimePlatform.LinuxPlayer, "/user/persistent/Android/Hotfix/hotfix.dll")]
    [InlineData(AssetLoadPath.StreamingAsset, false, RuntimePlatform.IPhonePlayer, "/user/persistent/iOS/Hotfix/hotfix.dll")]
    [InlineData(AssetLoadPath.Persistent, true, RuntimePlatform.LinuxEditor, "/user/persistent/Android/Hotfix/hotfix.dll")]
    [InlineData(AssetLoadPath.StreamingAsset, true, RuntimePlatform.LinuxEditor, "/pkg/streaming/Android/Hotfix/hotfix.dll")]
    public void Module_path_table(AssetLoadPath root, bool isEditor, RuntimePlatform platform, string expected)
    {
        // The editor flag is passed as an argument, but the platform folder comes from this
        // global: the IPhonePlayer row gets "iOS" in its path.
        Application.Platform = platform;
        // StreamingAsset takes effect only with the editor flag: true gives
        // /pkg/streaming/Android/Hotfix/hotfix.dll, while false gives the same tail under
        // /user/persistent.
        Assert.Equal(expected, ScriptLoder.GetModulePath(root, isEditor));
    }

    [Theory]
    // Art, manifest, tables and code follow one rule: a device is anything but the desktop editor.
    [InlineData(RuntimePlatform.LinuxPlayer, AssetLoadPath.StreamingAsset, "/user/persistent")]
    [InlineData(RuntimePlatform.WindowsPlayer, AssetLoadPath.StreamingAsset, "/user/persistent")]
    [InlineData(RuntimePlatform.Android, AssetLoadPath.StreamingAsset, "/user/persistent")]
    [InlineData(RuntimePlatform.IPhonePlayer, AssetLoadPath.Persistent, "/user/persistent")]
    [InlineData(RuntimePlatform.LinuxEditor, AssetLoadPath.StreamingAsset, "/pkg/streaming")]
    [InlineData(RuntimePlatform.LinuxEditor, AssetLoadPath.Persistent, "/user/persistent")]
    public void Art_tables_and_code_share_the_device_rule(RuntimePlatform platform, AssetLoadPath root, string dataFolder)
    {
        Application.Platform = platform;
        var folder = ZorviApplication.GetPlatformPath(platform);
        try
        {
            // Load publishes its loader in the static ResLoader, which is read on the next line
            // and cleared in the finally block.
            ZorviResources.Load(root, "");
            var art = (AssetBundleMgrV2)ZorviResources.ResLoader!;
            Assert.Equal(dataFolder + "/" + folder + "/Art", art.firstArtDirectory);
            // Tables are rooted at the bare data folder; unlike art and code, no platform folder
            // is added here.
            Assert.Equal(dataFolder, SqliteLoder.RootFor(root));
            // GetModulePath wants an editor flag, so the device test is negated. With LinuxPlayer
            // that passes false, and the persistent folder wins even for StreamingAsset.
            Assert.Equal(dataFolder + "/" + folder + "/Hotfix/hotfix.dll", ScriptLoder.GetModulePath(root, !ZorviApplication.IsDevice));
        }
        finally
        {
            ZorviResources.ResLoader = null;
        }
    }
}
