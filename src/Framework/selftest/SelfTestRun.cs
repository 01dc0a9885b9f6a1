using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Framework.SelfTest;

/// <summary>
/// One headless self-test run: a session of its own on a copy of the package, the suites of the given code,
/// a wait for the asynchronous tests, and a summary. The exit code is 0 only when every test passed.
/// </summary>
public static class SelfTestRun
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    public static int Execute(string packageFolder, SelfTestCodeMode mode, Func<IEnumerable<Type>> types, TextWriter output,
        TimeSpan? timeout = null)
    {
        using var session = SelfTestSession.Begin(packageFolder);
        var host = new HeadlessHost();
        var nativeTypes = TestRunner.NativeTypes;
        var hotfixTypes = HotfixTestRunner.HotfixTypes;
        var interpreter = Assert.IsInterpreterRunning;
        try
        {
            new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
            host.Step();
            // As the launch does before the managers start: the resources of the package.
            ZorviResources.Load(AssetLoadPath.StreamingAsset, "");

            TestRunReport report;
            if (mode == SelfTestCodeMode.BuiltIn)
            {
                TestRunner.NativeTypes = types;
                report = TestRunner.RunAPIUnitTest();
            }
            else
            {
                HotfixTestRunner.HotfixTypes = types;
                Assert.IsInterpreterRunning = () => true;
                report = HotfixTestRunner.RunHotfixUnitTest();
            }

            var watch = Stopwatch.StartNew();
            var limit = timeout ?? DefaultTimeout;
            while (!report.IsDone && watch.Elapsed < limit)
            {
                host.Step();
                // Asynchronous tests wait on sockets and the thread pool; no need to spin while they do.
                if (!report.IsDone)
                    Thread.Sleep(1);
            }
            return Summarise(mode, report, limit, output);
        }
        finally
        {
            TestRunner.NativeTypes = nativeTypes;
            HotfixTestRunner.HotfixTypes = hotfixTypes;
            Assert.IsInterpreterRunning = interpreter;
            ZorviResources.UnloadAll();
            ZorviResources.ResLoader = null;
            AssetBundle.UnloadAllAssetBundles(true);
            host.Dispose();
        }
    }

    private static int Summarise(SelfTestCodeMode mode, TestRunReport report, TimeSpan limit, TextWriter output)
    {
        var code = mode == SelfTestCodeMode.BuiltIn ? "built-in code" : "hot-fix module";
        var passed = report.Passed.Count;
        var failed = report.Failed.Count;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "self-tests ({0}): {1} passed, {2} failed", code, passed, failed));
        foreach (var failure in report.Failed)
            output.WriteLine("  failed: " + failure);
        if (!report.IsDone)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "  the self-tests did not finish within {0:F0} s", limit.TotalSeconds));
            return 1;
        }
        if (report.Refused || passed == 0)
        {
            output.WriteLine("  no self-test ran");
            return 1;
        }
        return failed == 0 ? 0 : 1;
    }
}
