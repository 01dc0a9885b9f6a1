using System.Reflection;
using Engine;
using Framework;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// One test's world: a headless host stepped at 60 frames a second, the frame-loop service, the real package
/// opened by the resource manager, the table database copied to the persistent folder, "UIRoot" from the
/// package, the window manager on it, and a capture of every log line.
/// </summary>
public sealed class UiTestBed : IDisposable
{
    private static bool s_registered;

    public UiTestBed(int screenWidth = 720, int screenHeight = 1280)
    {
        Persistent = Directory.CreateTempSubdirectory("tavix-ui-data-").FullName;
        ResetStatics();
        Screen.width = screenWidth;
        Screen.height = screenHeight;
        EngineLog.AddSink(Log);
        ZorviDebug.isLog = true;
        Host = new HeadlessHost(1.0 / 60);
        UIRoot = TestPackage.OpenInScene(Persistent);
        RegisterOnce();
        UIManager.Inst.ResetForTests();
        ScreenViewManager.Inst.ResetForTests();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public string Persistent { get; }

    public GameObject UIRoot { get; }

    public MemoryLogSink Log { get; } = new();

    public static UIManager UI => UIManager.Inst;

    public Transform Layer(string name) => UIRoot.Transform.Find(name)!;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public IEnumerable<string> Infos => Log.Messages(LogLevel.Info);

    /// <summary>Steps until the condition holds; background loads finish within a few frames.</summary>
    /// <summary>
    /// Steps frames with the clocks held until work on a worker (a background file read) has reported back: that
    /// takes real time, which a busy machine stretches, and none of it may reach the game's timers.
    /// </summary>
    public void StepWithClocksHeldUntil(Func<bool> condition, double realSeconds = 30)
    {
        var step = Host.FixedStep;
        Host.FixedStep = 0;
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > realSeconds)
                    throw new TimeoutException("condition not met after " + realSeconds + " s");
                Host.Step();
                Thread.Yield();
            }
        }
        finally
        {
            Host.FixedStep = step;
        }
    }

    /// <summary>
    /// Steps frames until the condition holds. Work on a worker reports back in real time, which a busy machine
    /// stretches: past the frames given, the steps go on, leaving the workers room, for up to 30 s.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 2000)
    {
        System.Diagnostics.Stopwatch? late = null;
        for (var i = 0; !condition(); i++)
        {
            if (i >= maxFrames)
            {
                late ??= System.Diagnostics.Stopwatch.StartNew();
                if (late.Elapsed.TotalSeconds > 30)
                    throw new TimeoutException("condition not met after " + i + " frames and 30 s");
                Thread.Sleep(1);
            }
            Host.Step();
        }
    }

    // Registration is class-wide and the same for every test: the game's windows and screens plus the probes.
    private static void RegisterOnce()
    {
        if (s_registered)
            return;
        s_registered = true;
        foreach (var type in typeof(UIManager).Assembly.GetTypes().Concat(typeof(UiTestBed).Assembly.GetTypes()))
        {
            UIManager.Inst.CheckType(type);
            ScreenViewManager.Inst.CheckType(type);
        }
    }

    private static void ResetStatics()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        ZorviResources.ResLoader = null;
        ZorviResources.TaskStatu = null;
        ZorviResources.TaskError = null;
        LoaderTaskGroup.lockSet.Clear();
        IEnumeratorTool.ResetForTests();
        StartPageHooks.ResetForTests();
        UIHooks.GuideTriggerEvent = null;
        UIHooks.GuideInit = null;
        UIHooks.AndroidStatusBarHeight = () => 0;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        // The login window connects when it opens: to a closed port here, and a connection left by one test
        // must not report into the next.
        Game.Net.WebSocketManager.getInst.Destroy();
        DataListenerServer.DeleteALLService();
        Game.Host.HostPlatform.ConfigOverride = new GameConfig { ConnectIP = "127.0.0.1:9", StatisticsBaseUrl = "http://127.0.0.1:9" };
        typeof(Singleton<TipsManager>).GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        ZorviDebug.isLog = false;
        ResetStatics();
        SqliteLoder.Close();
        Host.Dispose();
        Screen.width = 540;
        Screen.height = 960;
        try
        {
            Directory.Delete(Persistent, true);
        }
        catch (IOException)
        {
        }
    }
}
