/*
 * Checks the two self-test runners against small fixture suites: which methods count as tests, in
 * what order they run, what is logged and what the report holds. A test usually opens a HarnessBed
 * with its suites, starts a runner, then compares Calls.Made, the coloured log lines and the
 * report. The call list and the runners' type sources are static, so the bed has to be disposed
 * before another test sets up its own.
 */
using Engine;
using Framework.SelfTest;
using Assert = Xunit.Assert;
using Check = Framework.SelfTest.Assert;

namespace Framework.Tests.SelfTest;

public sealed class TestRunnerTests
{
    private const string Header = "<color=red>----------------------开始测试-----------------------</color>";

    /// <summary>
    /// Tests are sorted by number and ties keep their declaration order: FirstOne and SecondOne
    /// share 1, while Last has 10000 although it is declared first. Helper has no attribute and
    /// WithArgument takes a parameter, so neither appears; the private SecondOne does.
    /// </summary>
    [Fact]
    public void Equal_orders_run_in_declaration_order_and_unannotated_operations_are_not_tests()
    {
        using var bed = new HarnessBed(typeof(OrderedSuite));

        var report = TestRunner.RunAPIUnitTest();

        Assert.True(report.IsDone);
        Assert.Equal(new[] { "FirstOne", "SecondOne", "Last" }, Calls.Made);
        Assert.Equal(new[]
        {
            Header,
            "<color=yellow>---->执行:Framework.Tests.SelfTest.OrderedSuite </color>",
            "<color=green>执行 first: 成功! - FirstOne</color>",
            "<color=green>执行 second: 成功! - SecondOne</color>",
            "<color=green>执行 last: 成功! - Last</color>",
        }, bed.RunLines);
        // The runner's map keeps the sorted list too, without the two methods that are not tests.
        Assert.Equal(new[] { "FirstOne", "SecondOne", "Last" }, TestRunner.testMethodDataMap[typeof(OrderedSuite)].Select(e => e.MethodInfo.Name));
    }

    [Fact]
    public void The_hotfix_runner_runs_shared_tests_first_and_module_only_classes_in_the_second_pass()
    {
        // The module-only class is passed first, so the expected order can only come from the two
        // passes.
        using var bed = new HarnessBed(typeof(HotfixOnlySuite), typeof(SharedSuite));

        var report = HotfixTestRunner.RunHotfixUnitTest();

        Assert.Equal(new[] { "Shared", "ModuleOnly" }, Calls.Made);
        Assert.Equal(new[]
        {
            Header,
            "<color=yellow>---->执行:Framework.Tests.SelfTest.SharedSuite </color>",
            "<color=green>执行 共享: 成功! - Shared</color>",
            "<color=yellow>---->执行:Framework.Tests.SelfTest.HotfixOnlySuite </color>",
            "<color=green>执行 热更: 成功! - ModuleOnly</color>",
        }, bed.RunLines);
        Assert.Equal(2, report.Passed.Count);
    }

    [Fact]
    public void The_main_code_runner_skips_module_only_classes()
    {
        using var bed = new HarnessBed(typeof(HotfixOnlySuite), typeof(SharedSuite));

        TestRunner.RunAPIUnitTest();

        Assert.Equal(new[] { "Shared" }, Calls.Made);
        Assert.DoesNotContain(bed.RunLines, l => l.Contains("HotfixOnlySuite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_check_writes_the_red_line_then_its_message_and_the_class_goes_on()
    {
        using var bed = new HarnessBed(typeof(FailingSuite));

        var report = TestRunner.RunAPIUnitTest();

        var errors = bed.Log.Messages(LogLevel.Error).ToList();
        Assert.Equal("<color=red>执行 会失败: 失败! - Fails</color>", errors[0]);
        // The message is followed by a line break and further text that names the failing method.
        Assert.StartsWith("期望的失败\n", errors[1], StringComparison.Ordinal);
        Assert.Contains("FailingSuite.Fails", errors[1], StringComparison.Ordinal);
        // Fails stops at its check, so only the next test leaves an entry.
        Assert.Equal(new[] { "RunsAfter" }, Calls.Made);
        Assert.Equal(new[] { "Framework.Tests.SelfTest.FailingSuite.Fails: 期望的失败" }, report.Failed);
    }

    [Fact]
    public void Inside_the_interpreter_a_failed_check_logs_its_message_and_fails_without_one()
    {
        using var bed = new HarnessBed(typeof(FailingSuite));
        // Set after the bed is built, because the bed saves the earlier function on creation and
        // puts it back on dispose.
        Check.IsInterpreterRunning = () => true;

        var report = TestRunner.RunAPIUnitTest();

        var errors = bed.Log.Messages(LogLevel.Error).ToList();
        Assert.StartsWith("AssertFailedException: 期望的失败", errors[0], StringComparison.Ordinal);
        Assert.Equal("<color=red>执行 会失败: 失败! - Fails</color>", errors[1]);
        // The check has already logged the message itself, so the runner's own detail line starts
        // with an empty one, and the report entry ends after the colon.
        Assert.StartsWith("\n", errors[2], StringComparison.Ordinal);
        Assert.Equal(new[] { "Framework.Tests.SelfTest.FailingSuite.Fails: " }, report.Failed);
    }

    [Fact]
    public void Asynchronous_tests_are_reported_when_their_checks_have_run()
    {
        using var bed = new HarnessBed(typeof(AsyncSuite));

        var report = TestRunner.RunAPIUnitTest();
        bed.Host.Step(5);

        // Download is still pending, so the suite stays at its first test and the later ones do
        // not start.
        Assert.False(report.IsDone);
        Assert.Empty(Calls.Made);
        Assert.DoesNotContain(bed.RunLines, l => l.Contains("成功", StringComparison.Ordinal));

        AsyncSuite.Download.SetResult("ok");
        // The rest of AwaitsText is not tied to a frame, so the bed steps until the result line
        // appears instead of counting frames.
        bed.StepUntil(() => bed.RunLines.Any(l => l.Contains("成功", StringComparison.Ordinal)));
        Assert.Contains("<color=green>执行 等待: 成功! - AwaitsText</color>", bed.RunLines);
        // The coroutine starts only after AwaitsText and then waits a second, so it has no result
        // yet.
        Assert.DoesNotContain(bed.RunLines, l => l.Contains("协程", StringComparison.Ordinal));

        // Slightly more than the coroutine's one second, so its failure and the plain After both
        // fall into this span.
        bed.Host.StepSeconds(1.1);

        Assert.True(report.IsDone);
        Assert.Equal(new[] { "AwaitsText", "WaitsASecondThenFails", "After" }, Calls.Made);
        Assert.Equal(new[]
        {
            Header,
            "<color=yellow>---->执行:Framework.Tests.SelfTest.AsyncSuite </color>",
            "<color=green>执行 等待: 成功! - AwaitsText</color>",
            "<color=red>执行 协程: 失败! - WaitsASecondThenFails</color>",
            "<color=green>执行 after: 成功! - After</color>",
        }, bed.RunLines);
        Assert.Equal(new[] { "Framework.Tests.SelfTest.AsyncSuite.WaitsASecondThenFails: checked in the callback" }, report.Failed);
    }

    [Fact]
    public void Outside_a_session_the_runners_refuse_to_run()
    {
        // A HarnessBed would begin a session, so this test does without one and sets the type
        // sources itself.
        using var capture = new LogCapture();
        var native = TestRunner.NativeTypes;
        // Both runners get a suite that would run, so the empty call list below comes from the
        // refusal and not from a lack of tests.
        TestRunner.NativeTypes = () => new[] { typeof(SharedSuite) };
        HotfixTestRunner.HotfixTypes = () => new[] { typeof(SharedSuite) };
        Calls.Made.Clear();
        try
        {
            Assert.True(TestRunner.RunAPIUnitTest().Refused);
            Assert.True(HotfixTestRunner.RunHotfixUnitTest().Refused);
        }
        finally
        {
            TestRunner.NativeTypes = native;
            HotfixTestRunner.HotfixTypes = () => Type.EmptyTypes;
        }

        Assert.Empty(Calls.Made);
        Assert.DoesNotContain(Header, capture.All);
        // One warning for each refused run.
        Assert.Equal(2, capture.Warnings.Count());
    }
}
