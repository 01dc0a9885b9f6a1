/*
 * Checks that the resource loader and the table database run on the framework's shared services:
 * the frame-loop task service and the logger switch. Tests that load something build a temporary
 * bed or folder, set static state such as ZorviDebug.isLog or Application.Platform, and then read
 * results or captured log lines. Asynchronous loads move only when the test steps frames, so an
 * assert on a callback needs steps before it.
 */
using Engine;
using Framework.Tests.Storage;

namespace Framework.Tests.Assets;

/// <summary>The loader and the database use the framework's own services: the frame-loop service and the switchable logger.</summary>
public sealed class LoaderServicesTests
{
    [Fact]
    public void Stopping_all_tasks_stops_a_background_load()
    {
        using var bed = new ResourceTestBed();
        var mgr = bed.NewManager();
        var arrived = 0;
        mgr.AsyncLoad<GameObject>("Win/A", _ => arrived++);
        bed.Host.Step();
        // After one frame the load may be running or still queued, so the sum of both counts is
        // checked.
        Assert.True(IEnumeratorTool.RunningTaskCount + IEnumeratorTool.WaitingTaskCount > 0, "the load is a task of the service");

        IEnumeratorTool.StopAllTasks();
        // Thirty more frames give a load that survived the stop time to call back, so zero
        // arrivals means stopped and not merely late.
        bed.Host.Step(30);

        Assert.Equal(0, arrived);
        Assert.Equal(0, IEnumeratorTool.RunningTaskCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loader_lines_follow_the_switch_and_a_missing_asset_is_red(bool on)
    {
        using var bed = new ResourceTestBed();
        var mgr = bed.NewManager();
        // The switch exists on the scene component and as a static; both get the same value so
        // they cannot disagree.
        GameObject.Find("ZorviFrame")!.GetComponent<ZorviDebug>()!.IsLog = on;
        ZorviDebug.isLog = on;
        // With its bundle file gone, Single/One must load as null, while Multi/Cup still loads and
        // exercises the download line.
        File.Delete(Path.Combine(bed.StreamingArt, "single", "one.ab"));
        string? text = null;

        Assert.Null(mgr.Load<TextAsset>("Single/One"));
        mgr.AsyncLoad<TextAsset>("Multi/Cup", t => text = t!.Text);
        bed.StepUntil(() => text != null);

        // Comparing with the switch tests both ways: the line must be present when it is on and
        // absent when it is off.
        Assert.Equal(on, bed.Log.Lines.Contains((LogLevel.Info, "<color=red>资源不存在:runtime/single/one - single/one.ab</color>")));
        Assert.Equal(on, bed.Log.Lines.Any(l => l.Message.StartsWith("开始下载 fullpath", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_database_line_follows_the_switch(bool on)
    {
        using var folder = new StorageTestFolder();
        Directory.CreateDirectory(folder.Persistent + "/Android");
        // Opening in create mode and disposing leaves a database file behind, so Load finds one to
        // open.
        SqliteLoder.Open(folder.Persistent + "/Android/Local.db", DatabaseMode.ReadWriteCreate).Dispose();
        ZorviDebug.isLog = on;

        SqliteLoder.Load(AssetLoadPath.Persistent);

        Assert.NotNull(SqliteLoder.Connection);
        Assert.Equal(on, folder.Log.Lines.Any(l => l.Message == "<color=red>DB加载路径:" + folder.Persistent + "/Android/Local.db</color>"));
    }

    [Fact]
    public void On_a_device_the_first_scene_still_reads_the_shipped_package_before_any_check()
    {
        using var bed = new ResourceTestBed();
        Application.Platform = RuntimePlatform.LinuxPlayer;

        ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
        Assert.Null(ZorviResources.Load<TextAsset>("Single/One"));

        ZorviResources.LoadFromPackage();
        Assert.Equal("one", ZorviResources.Load<TextAsset>("Single/One")!.Text);
    }

    [Fact]
    public void The_launcher_steps_are_the_real_services_unless_a_test_sets_its_own()
    {
        // Steps is static and may hold another test's replacement, so it is reset before its
        // default is checked.
        ZorviLauncher.ResetForTests();
        Assert.IsType<GameLaunchSteps>(ZorviLauncher.Steps);
    }
}
