/*
 * Checks how the start-up bridge turns a list of types into running managers and start classes,
 * and how frames and the delayed self-test reach them. Several tests pass fixture types to
 * ZorviLauncherBridge.Run and then compare the shared Journal, where the fixtures write a line as
 * they are created and called. LaunchScene clears that journal and the static launcher state on
 * creation and on disposal, and the exact comparisons depend on it.
 */
using Framework;
using Game.UI;

namespace Game.Tests;

public sealed class BridgeTests : IDisposable
{
    private readonly LaunchScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void One_run_creates_in_list_order_checks_type_major_then_inits_starts_hooks_and_managers()
    {
        ZorviLauncher.OnZorviFrameInitialized = () => Journal.Write("initialized");
        ZorviLauncher.OnZorviFrameInitializedForTest = () => Journal.Write("initialized for test");

        // FirstFixtureManager is listed twice and there are two hotfix start classes; the expected
        // lines hold one "new First" and no "new FixtureHotfixStartB", so the repeat is dropped
        // and just the first start class is created.
        ZorviLauncherBridge.Run(new[]
        {
            typeof(FirstFixtureManager), typeof(FixtureIndexOneNotAStart), typeof(FixtureHotfixStartA),
            typeof(SecondFixtureManager), typeof(FirstFixtureManager), typeof(FixtureHotfixStartB),
        });

        var t = new[] { "FirstFixtureManager", "FixtureIndexOneNotAStart", "FixtureHotfixStartA", "SecondFixtureManager", "FixtureHotfixStartB" };
        var expected = new List<string>
        {
            "new First", "new FixtureIndexOneNotAStart", "new FixtureHotfixStartA", "new Second",
        };
        // Each type goes to both managers before the next type is taken, so five types give ten
        // check lines. The managers' own types are checked as well.
        foreach (var type in t)
        {
            expected.Add("check First " + type);
            expected.Add("check Second " + type);
        }
        expected.AddRange(new[]
        {
            "init First", "init Second", "start FixtureHotfixStartA", "initialized", "initialized for test",
            "start First", "start Second",
        });
        Assert.Equal(expected, Journal.Lines);
        Assert.IsType<FixtureHotfixStartA>(ZorviLauncherBridge.hotfixStart);
        Assert.Equal(2, ZorviLauncherBridge.Managers.Count);
    }

    [Fact]
    public void The_launcher_starts_the_first_index_0_start_class_only()
    {
        var chosen = ZorviLauncher.CreateLocalStart(new[]
        {
            typeof(FixtureIndexZeroNotAStart), typeof(FixtureHotfixStartA), typeof(FixtureLocalStartB), typeof(FixtureLocalStartA),
        });

        Assert.IsType<FixtureLocalStartB>(chosen);
        // One "new" line shows that the two types ahead of the chosen one were passed over without
        // being constructed, and that the search stopped before FixtureLocalStartA.
        Assert.Equal(new[] { "new FixtureLocalStartB" }, Journal.Lines);
    }

    [Fact]
    public void Frames_reach_the_local_start_class_first_then_the_hotfix_start_class()
    {
        // The test assembly stands in for the main code, so the launcher picks one of its index-0 fixtures.
        var launcher = _scene.Build(LaunchScene.Config(AssetLoadPath.Editor, 0), typeof(BridgeTests).Assembly);
        var local = launcher.LocalStart!.GetType().Name;
        ZorviLauncherBridge.Run(new[] { typeof(FixtureHotfixStartA) });
        // Drops the lines written while starting, so that what remains comes from the two frames
        // below.
        Journal.Lines.Clear();

        _scene.Host.Step();
        _scene.Host.Step();

        // Both updates run before either late update, so two frames must give this block of four
        // twice, eight lines in all.
        var frame = new[] { "update " + local, "update FixtureHotfixStartA", "late " + local, "late FixtureHotfixStartA" };
        Assert.Equal(frame.Concat(frame), Journal.Lines);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_hotfix_self_tests_run_5_real_seconds_after_the_managers_started(bool switchOn, bool moduleRunning, bool runs)
    {
        var config = new GameConfig { IsExcuteHotfixUnitTest = switchOn }.ToJson();
        _scene.Build(config);
        HoxlHelper.IsRunning = moduleRunning;
        var ran = 0;
        ZorviLauncher.RunHotfixUnitTest = () => ran++;
        _scene.Host.Step();
        ZorviLauncherBridge.Run(Array.Empty<Type>());

        // The two steps lie on either side of the 5 second mark: at 4.8 seconds nothing may have
        // run, and at 5.2 the action has run once if both the switch and the module flag are on.
        _scene.Host.StepSeconds(4.8);
        Assert.Equal(0, ran);
        _scene.Host.StepSeconds(0.4);
        Assert.Equal(runs ? 1 : 0, ran);
    }

    [Fact]
    public void The_built_in_managers_come_in_their_fixed_order_whatever_the_metadata_order()
    {
        // Reversing the types and adding UIManager once more means the expected list comes out
        // only if OrderTypes both sorts and removes repeats.
        var shuffled = typeof(ZorviLauncherBridge).Assembly.GetTypes().Reverse().Append(typeof(UIManager));

        var managers = ZorviLauncherBridge.OrderTypes(shuffled)
            .Where(t => t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(ManagerBase<,>))
            .ToList();

        Assert.Equal(new[]
        {
            typeof(AudioManager), typeof(ScreenViewManager), typeof(DebuggerServerProcessManager),
            typeof(ComponentValueAdaptorManager), typeof(UIManager),
        }, managers);
    }

    [Fact]
    public void A_manager_that_throws_ends_the_run_there()
    {
        Assert.Throws<InvalidOperationException>(() => ZorviLauncherBridge.Run(new[] { typeof(ThrowingFixtureManager), typeof(FixtureHotfixStartB) }));

        // The start class was already constructed when the manager threw, but no "start" line
        // follows, because the exception leaves Run before that step.
        Assert.Equal(new[] { "new FixtureHotfixStartB" }, Journal.Lines);
    }
}
