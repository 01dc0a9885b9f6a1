/*
 * Runs the self-test suites through SelfTestRun over a built package and checks the exit code, the
 * log lines and the text output. Most cases run twice, once with the types of the loaded game
 * assembly and once with those ModuleCode loads into a separate context. The package is a class
 * fixture shared by the tests, so a test that needs a damaged package works on a temporary copy.
 * Log and output gather over all runs within one test, which matters where a test executes more
 * than one.
 */
using Engine;
using Framework;
using Framework.SelfTest;
using Microsoft.Data.Sqlite;
using Assert = Xunit.Assert;

namespace Game.Tests.SelfTest;

public sealed class SelfTestRunTests : IClassFixture<TestPackage>, IDisposable
{
    private readonly TestPackage _package;
    private readonly MemoryLogSink _log = new();
    private readonly StringWriter _output = new();
    /// <summary>
    /// The three Application values are read when the test object is built, before any run, so that
    /// they can be compared after the runs that redirect them.
    /// </summary>
    private readonly string _streaming = Application.StreamingAssetsPath;
    private readonly string _persistent = Application.PersistentDataPath;
    private readonly RuntimePlatform _platform = Application.Platform;

    public SelfTestRunTests(TestPackage package)
    {
        _package = package;
        EngineLog.AddSink(_log);
    }

    public void Dispose() => EngineLog.RemoveSink(_log);

    /// <summary>
    /// Both modes give types with the same names, but the module's are distinct Type objects from
    /// another load context.
    /// </summary>
    private static Type[] Code(SelfTestCodeMode mode) =>
        mode == SelfTestCodeMode.BuiltIn ? typeof(GameAssemblyMarker).Assembly.GetTypes() : ModuleCode.Types;

    private IEnumerable<string> Infos => _log.Messages(LogLevel.Info);

    [Theory]
    [InlineData(SelfTestCodeMode.BuiltIn)]
    [InlineData(SelfTestCodeMode.Module)]
    public void The_suites_pass_twice_and_leave_the_package_and_the_data_folders_alone(SelfTestCodeMode mode)
    {
        var before = _package.Snapshot();

        // The second run starts in the same process, so state left behind by the first would make
        // it fail. The output and error log are attached to the assertion to show which test
        // broke.
        var first = SelfTestRun.Execute(_package.Folder, mode, () => Code(mode), _output);
        var second = SelfTestRun.Execute(_package.Folder, mode, () => Code(mode), _output);

        Assert.True(first == 0 && second == 0, _output + string.Join("\n", _log.Messages(LogLevel.Error)));
        // The main window asks for windows that may not be built yet and the login window tries its (closed) gate;
        // those lines are the game's own. No test failed.
        Assert.DoesNotContain(_log.Messages(LogLevel.Error), l => l.Contains("失败! -", StringComparison.Ordinal));
        Assert.Equal(before, _package.Snapshot());
        Assert.Equal((_streaming, _persistent, _platform),
            (Application.StreamingAssetsPath, Application.PersistentDataPath, Application.Platform));
        Assert.False(SelfTestSession.IsActive);
        // Finds a start line for each named suite, so that a suite skipped altogether does not
        // pass as a success.
        foreach (var suite in new[] { "Tests.DataListener", "Tests.APITest_Sqlite", "Tests.APITest_AssetsManager_AssetsBundle",
                     "Tests.APITest_UIManager", "Tests.AssetTest", "Tests.LogicTest_ZorviFrameworkStartCheck" })
            Assert.Contains("<color=yellow>---->执行:" + suite + " </color>", Infos);
        Assert.Contains("<color=green>执行 Where or 批量查询: 成功! - MultiSelect_WhereOr</color>", Infos);
        Assert.Contains("<color=green>执行 路径获取测试【单个】: 成功! - GetAsset</color>", Infos);
        Assert.Contains("收到值:一零零八六", Infos);
        foreach (var (des, test) in new[]
                 {
                     ("【同步】单窗口测试", "SyncSingleWindowTest"), ("【异步】单窗口测试", "AsyncSingleWindowTest"),
                     ("【异步】多窗口测试", "AsyncMultipleWindowsTest"), ("检查宝石资源是否存在", "CheckTavix"), ("", "GameStartLogic"),
                 })
            Assert.Contains("<color=green>执行 " + des + ": 成功! - " + test + "</color>", Infos);
        // The unmodified package has a clip for each sound row; the next test adds a row that has
        // none.
        Assert.DoesNotContain(Infos, l => l.Contains("音乐不存在", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(SelfTestCodeMode.BuiltIn)]
    [InlineData(SelfTestCodeMode.Module)]
    public void The_sound_check_lists_the_sound_rows_whose_clip_is_not_in_the_package(SelfTestCodeMode mode)
    {
        var copy = Directory.CreateTempSubdirectory("tavix-testpkg-sound-").FullName;
        try
        {
            // The extra row goes into a copy, because the fixture's package also serves the tests
            // that compare its snapshot.
            CopyFolder(_package.Folder, copy);
            // Without pooling, disposing the connection really closes the database file. A pooled
            // one would keep it open during the run and could block the deletion of the folder.
            using (var db = new SqliteConnection("Data Source=" + Path.Combine(copy, "Android", "Local.db") + ";Pooling=False"))
            {
                db.Open();
                using var insert = db.CreateCommand();
                insert.CommandText = "INSERT INTO MusicTips (Id, Name, Des, Path) VALUES (99, 'Gone', '', 'Sounds/Gone')";
                insert.ExecuteNonQuery();
            }

            var code = SelfTestRun.Execute(copy, mode, () => Code(mode), _output);

            // A missing clip is only logged and does not fail the run. Exactly one such line is
            // expected, for row 99 added above.
            Assert.Equal(0, code);
            var missing = Infos.Where(l => l.Contains("音乐不存在", StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { "99:音乐不存在,资源路径:Sounds/Gone" }, missing);
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }

    [Theory]
    [InlineData(SelfTestCodeMode.BuiltIn)]
    [InlineData(SelfTestCodeMode.Module)]
    public void Without_its_windows_the_window_suite_fails_with_the_load_message(SelfTestCodeMode mode)
    {
        var copy = Directory.CreateTempSubdirectory("tavix-testpkg-nowin-").FullName;
        try
        {
            CopyFolder(_package.Folder, copy);
            // A manifest without the main window: the background loads end as failures.
            var manifest = Path.Combine(copy, "Android", "Art", "Config.json");
            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(manifest))!;
            // Remove returns false when the key is absent, so the assertion stops the test if the
            // manifest no longer names the window this way and nothing was really taken out.
            Assert.True(json["ManifestMap"]!.AsObject().Remove("runtime/windows/main/main"));
            File.WriteAllText(manifest, json.ToJsonString());

            var code = SelfTestRun.Execute(copy, mode, () => Code(mode), _output);

            Assert.Equal(1, code);
            var output = _output.ToString();
            Assert.Contains("failed: Tests.APITest_UIManager.AsyncSingleWindowTest", output, StringComparison.Ordinal);
            Assert.Contains("failed: Tests.APITest_UIManager.AsyncMultipleWindowsTest", output, StringComparison.Ordinal);
            // The comparison is case-sensitive: "AsyncSingleWindowTest" contains "syncSingle" with
            // a small s, so it does not match here. The synchronous test must not be among the
            // failures.
            Assert.DoesNotContain("SyncSingleWindowTest", output, StringComparison.Ordinal);
            // The check's message: on the failure's line, or logged before it when the interpreter runs the code.
            Assert.Equal(2, _log.Messages(LogLevel.Error).Count(l => l.Contains("窗口加载失败", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(copy, true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Walks files only, so empty folders are not copied. The target's folder is created first
        // because File.Copy does not create it; creating an existing one does nothing.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    [Fact]
    public void Only_the_module_runs_the_module_suite_and_its_download_is_reported_after_it_completed()
    {
        // The built-in run comes first because the log is shared: after the module run the suite's
        // lines would be there and the absence check could not hold.
        SelfTestRun.Execute(_package.Folder, SelfTestCodeMode.BuiltIn, () => Code(SelfTestCodeMode.BuiltIn), _output);
        Assert.DoesNotContain(Infos, l => l.Contains("APITest_Hoxl", StringComparison.Ordinal));

        SelfTestRun.Execute(_package.Folder, SelfTestCodeMode.Module, () => ModuleCode.Types, _output);

        var lines = Infos.ToList();
        var downloaded = lines.IndexOf("Async Await测试:" + SelfTestSession.WebText);
        var reported = lines.IndexOf("<color=green>执行 测试Await: 成功! - AwaitAsyncTest</color>");
        // IndexOf gives -1 for a missing line, and any reported position would be greater than
        // that. This check keeps a download that was never logged from passing the order check.
        Assert.InRange(downloaded, 0, int.MaxValue);
        Assert.True(reported > downloaded, "reported at " + reported + ", downloaded at " + downloaded);
        Assert.Contains("<color=green>执行 测试Map try get 为null: 成功! - MapTryGetTest</color>", lines);
    }

    [Theory]
    [InlineData(SelfTestCodeMode.BuiltIn)]
    [InlineData(SelfTestCodeMode.Module)]
    public void One_failing_test_makes_the_run_fail_with_the_red_line_and_the_message(SelfTestCodeMode mode)
    {
        // Adds the failing suite to the normal ones, so the run has one failure among passing
        // tests and must still end with code 1.
        var types = Code(mode).Append(typeof(FailingFixtureSuite)).ToArray();

        var code = SelfTestRun.Execute(_package.Folder, mode, () => types, _output);

        Assert.Equal(1, code);
        var errors = _log.Messages(LogLevel.Error).ToList();
        var red = errors.IndexOf("<color=red>执行 故意失败: 失败! - FailsOnPurpose</color>");
        // Guards the neighbour lookup below: with -1, red + 1 would be 0 and pick an unrelated
        // first error.
        Assert.InRange(red, 0, int.MaxValue);
        // The message follows the red line in the built-in mode and precedes it in the module
        // mode. For a red line at index 4 that means index 5 or index 3.
        var message = mode == SelfTestCodeMode.BuiltIn ? errors[red + 1] : errors[red - 1];
        Assert.Contains("期望失败的自测", message, StringComparison.Ordinal);
        Assert.Contains("failed: Game.Tests.SelfTest.FailingFixtureSuite.FailsOnPurpose", _output.ToString(), StringComparison.Ordinal);
        Assert.Contains(", 1 failed", _output.ToString(), StringComparison.Ordinal);
    }
}
