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
        System.Reflection.PropertyInfo? config = null;
        try
        {
            new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
            host.Step();
            // As the launch does before the managers start: the resources of the package.
            ZorviResources.Load(AssetLoadPath.StreamingAsset, "");
            var list = types().ToList();
            config = list.FirstOrDefault(t => t.Name == HostPlatformClass)?.GetProperty(ConfigOverride);
            if (config?.PropertyType == typeof(GameConfig) && config.GetMethod is { IsStatic: true })
                config.SetValue(null, LocalConfig(session));
            else
                config = null;
            StartUp(list);

            TestRunReport report;
            if (mode == SelfTestCodeMode.BuiltIn)
            {
                TestRunner.NativeTypes = () => list;
                report = TestRunner.RunAPIUnitTest();
            }
            else
            {
                HotfixTestRunner.HotfixTypes = () => list;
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
            config?.SetValue(null, null);
            ZorviResources.UnloadAll();
            ZorviResources.ResLoader = null;
            AssetBundle.UnloadAllAssetBundles(true);
            host.Dispose();
        }
    }

    /// <summary>
    /// What the launch has done when the tests start: the window root of the package is in the scene and the code's
    /// own bridge has started its managers and its start class. The screen manager and the debug console stay out:
    /// the one opens the login screen, which goes to the game server, and the other opens a port.
    /// </summary>
    private static void StartUp(IReadOnlyList<Type> types)
    {
        if (ZorviResources.Load<GameObject>(UIRootAsset) is { } template)
            GameObject.Instantiate(template).Name = "UIRoot";
        var bridge = types.FirstOrDefault(t => t.Name == BridgeClass);
        if (bridge?.GetMethod("Run", new[] { typeof(IEnumerable<Type>) }) is not { IsStatic: true } run)
            return;
        var started = types.Where(t => Array.IndexOf(LeftOut, t.Name) < 0);
        if (bridge.GetMethod("OrderTypes", new[] { typeof(IEnumerable<Type>) }) is { IsStatic: true } order)
            started = (IEnumerable<Type>)order.Invoke(null, new object[] { started })!;
        try
        {
            run.Invoke(null, new object[] { started });
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException != null)
        {
            // The start-up check reports a start that did not happen; the other suites still run.
            EngineLog.LogException(ex.InnerException);
        }
    }

    /// <summary>
    /// The servers the game code may reach during the tests: all on this machine, the web ones the session's own
    /// server and the gate a port nobody listens on, so a game server that happens to run is never logged into.
    /// </summary>
    private static GameConfig LocalConfig(SelfTestSession session)
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var closed = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var web = session.WebAddress.TrimEnd('/');
        return new GameConfig
        {
            ConnectIP = "127.0.0.1:" + closed.ToString(CultureInfo.InvariantCulture),
            StatisticsBaseUrl = web,
            FileServerUrl = web,
            BaseUrl = web,
            CdnBaseUrl = web,
        };
    }

    private const string HostPlatformClass = "HostPlatform";
    private const string ConfigOverride = "ConfigOverride";
    private const string UIRootAsset = "UIRoot/UIRoot";
    private const string BridgeClass = "ZorviLauncherBridge";
    private static readonly string[] LeftOut = { "ScreenViewManager", "DebuggerServerProcessManager" };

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
