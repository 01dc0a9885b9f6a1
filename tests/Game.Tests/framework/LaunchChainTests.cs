/*
 * Follows a launch of the built-in code from Launch to the started managers, and the ways in which
 * it ends early. LaunchScene provides the scene and the captured log, and messages meant for the
 * player are collected in _shown through the static OnLaunchFailed event. The tests then look at
 * the order of log lines, at the calls recorded by replacement launch steps, or at the single
 * message shown.
 */
using Framework;

namespace Game.Tests;

public sealed class LaunchChainTests : IDisposable
{
    private readonly LaunchScene _scene = new();
    private readonly List<string> _shown = new();

    /// <summary>
    /// Field initialisers run before this body, so LaunchScene has already reset the launcher's
    /// static state when the handler is added.
    /// </summary>
    public LaunchChainTests() => ZorviLauncher.OnLaunchFailed += _shown.Add;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_built_in_code_starts_in_the_documented_order()
    {
        var launcher = _scene.Build(LaunchScene.Config(AssetLoadPath.Editor, 0));
        _scene.Host.Step();
        launcher.Launch("");

        var order = new[]
        {
            "框架版本:1.0.0", "主工程代码启动!", "内置code模式!", "解释执行:False",
            "加载管理器-Game.AudioManager", "加载管理器-Game.UI.ScreenViewManager", "加载管理器-Game.DebuggerServerProcessManager",
            "加载管理器-Game.ComponentValueAdaptorManager", "加载管理器-Game.UI.UIManager", "启动器1 启动成功!",
        }.Select(_scene.IndexOf).ToList();
        // The list holds the position of the first log line containing each text. Comparing it
        // with its sorted copy proves the order and still allows other lines in between.
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal(5, ZorviLauncherBridge.Managers.Count);
        Assert.True(HotfixGameStart.IsStarted);
        Assert.False(HoxlHelper.IsRunning);
        // This scene has no canvas root and no package: the window manager says so, and nothing else goes wrong.
        var expected = new[] { "UIRoot的三个层级不存在", "窗口资源不存在:Windows/Login/Login", "加载UI 失败：Win_Login" };
        Assert.Contains("UIRoot的三个层级不存在", _scene.Errors);
        // Each error has to equal one of the three expected texts, but only the first of them is
        // required to appear.
        Assert.All(_scene.Errors, e => Assert.Contains(e, expected));
        Assert.Empty(_shown);
    }

    [Fact]
    public void The_chain_runs_package_check_then_resources_then_tables_then_code()
    {
        var steps = new RecordingSteps();
        ZorviLauncher.Steps = steps;
        var launcher = _scene.Build(new GameConfig { ArtRoot = AssetLoadPath.StreamingAsset, CustomArtRoot = "x", SQLRoot = AssetLoadPath.Persistent }.ToJson());
        ZorviLauncher.OnZorviFrameInitialized = () => steps.Calls.Add("bridge");

        launcher.Launch("");
        // The package check has been called but has not reported back, so the chain must wait
        // here; invoking Done below releases the remaining steps.
        Assert.Equal(new[] { "check" }, steps.Calls);

        steps.Done!();
        Assert.Equal(new[] { "check", "resources StreamingAsset x", "tables Persistent", "bridge" }, steps.Calls);
    }

    [Fact]
    public void A_missing_game_configuration_is_reported_and_ends_the_launch_visibly()
    {
        var launcher = _scene.Build(null);
        // The error is already logged when the scene wakes, before Launch is called; Launch then
        // adds the message for the player.
        Assert.Contains("GameConfig配置为null,请检查!", _scene.Errors);

        launcher.Launch("");

        Assert.Single(_shown);
        Assert.Equal(_shown[0], ZorviLauncher.LaunchError);
        // A launch that gets as far as running code writes this text, so its absence shows that
        // the chain stopped earlier.
        Assert.DoesNotContain(_scene.Lines, l => l.Contains("解释执行", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_framework_configuration_ends_the_launch_visibly()
    {
        var launcher = _scene.Build(LaunchScene.Config(AssetLoadPath.Editor, 0));
        launcher.FrameConfig = null;

        launcher.Launch("");

        Assert.Contains("ZorviFrameConfig", Assert.Single(_shown));
        Assert.DoesNotContain(_scene.Lines, l => l.Contains("解释执行", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_run_mode_writes_the_built_in_line_and_ends_the_launch_visibly()
    {
        // Config casts the number to the run mode without a check, so 7 reaches the launcher
        // unchanged, and the message shown must contain it.
        var launcher = _scene.Build(LaunchScene.Config(AssetLoadPath.Persistent, 7));

        launcher.Launch("");

        Assert.Contains(_scene.Lines, l => l == "<color=red>Dll路径:内置</color>");
        Assert.Contains("7", Assert.Single(_shown));
        Assert.False(HoxlHelper.IsRunning);
    }

    [Fact]
    public void Launch_runs_once()
    {
        var launcher = _scene.Build(LaunchScene.Config(AssetLoadPath.Editor, 0));
        launcher.Launch("");
        launcher.Launch("");

        Assert.Single(_scene.Lines, l => l.Contains("解释执行", StringComparison.Ordinal));
    }
}
