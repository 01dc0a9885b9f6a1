/*
 * Checks the start panel's button that wipes downloaded files and then starts a repair. The
 * persistent data path points at a temporary folder for the test, and Dispose puts back the static
 * path, folder function and hooks that the test changed.
 */
using Engine;

namespace Framework.Tests.StartPages;

public sealed class WindowPreconfigTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two still see the old values.
    /// </summary>
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly Func<string> _oldFolder = AssetBundleMgrV2.PlatformFolder;
    private readonly string _dir = Directory.CreateTempSubdirectory("tavix-panel-").FullName;
    private readonly HeadlessHost _host = new(0.1);

    public WindowPreconfigTests()
    {
        Application.PersistentDataPath = _dir;
        StartPageHooks.ResetForTests();
    }

    public void Dispose()
    {
        StartPageHooks.ResetForTests();
        AssetBundleMgrV2.PlatformFolder = _oldFolder;
        Application.PersistentDataPath = _oldPersistent;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// With an empty folder name the joined path would be the persistent folder itself, and wiping
    /// it would take the player save along. That row therefore expects no deletion, but still one
    /// repair.
    /// </summary>
    [Theory]
    [InlineData("Android", true)]
    [InlineData("", false)]
    public void The_wipe_takes_only_a_named_platform_folder_and_the_repair_still_runs(string folder, bool wiped)
    {
        AssetBundleMgrV2.PlatformFolder = () => folder;
        File.WriteAllText(Path.Combine(_dir, "localData.qsv"), "the player save");
        Directory.CreateDirectory(Path.Combine(_dir, "Android", "Art"));
        File.WriteAllText(Path.Combine(_dir, "Android", "Art", "x.ab"), "downloaded");
        var repairs = new List<(int Mode, string Folder)>();
        // Records the call, so no real update starts.
        StartPageHooks.StartHotUpdate = (mode, _, local, _, _) => repairs.Add((mode, local));
        var panel = new GameObject("WindowPreconfig").AddComponent<WindowPreconfig>();
        _host.Step();

        panel.Onclick_DownLoadAndLaunch();

        Assert.Equal("the player save", File.ReadAllText(Path.Combine(_dir, "localData.qsv")));
        Assert.Equal(wiped, !File.Exists(Path.Combine(_dir, "Android", "Art", "x.ab")));
        Assert.Equal(new[] { (StartPageHooks.Repair, _dir) }, repairs);
    }
}
