using Engine;
using Framework;

namespace Game.Tests;

/// <summary>
/// A first scene in temporary data folders with the launcher's class-wide state reset; captures both logs.
/// </summary>
public sealed class LaunchScene : IDisposable
{
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly string _streaming = Application.StreamingAssetsPath;
    private readonly string _persistent = Application.PersistentDataPath;
    private readonly bool _wasLogging = ZorviDebug.isLog;

    public LaunchScene()
    {
        Reset();
        Root = Directory.CreateTempSubdirectory("tavix-launch-").FullName;
        Application.StreamingAssetsPath = Path.Combine(Root, "streaming");
        Application.PersistentDataPath = Path.Combine(Root, "persistent");
        Application.Platform = RuntimePlatform.LinuxPlayer;
        EngineLog.AddSink(Log);
        Host = new HeadlessHost(0.1);
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public List<string> Lines => Log.Lines.Select(l => l.Message).ToList();

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Wakes "ZorviFrame" with the logger on, the launcher and the given configuration text.</summary>
    public ZorviLauncher Build(string? configJson, System.Reflection.Assembly? main = null)
    {
        ZorviLauncher.MainAssembly = main ?? typeof(LocalGameStart).Assembly;
        var frame = new GameObject("ZorviFrame");
        frame.SetActive(false);
        frame.AddComponent<ZorviDebug>().IsLog = true;
        var launcher = frame.AddComponent<ZorviLauncher>();
        if (configJson != null)
            launcher.ConfigContent = new TextAsset("GameConfig", configJson);
        frame.SetActive(true);
        return launcher;
    }

    public static string Config(AssetLoadPath codeRoot, int runMode, bool debugger = false) =>
        new GameConfig { CodeRoot = codeRoot, CodeRunMode = (HotfixCodeRunMode)runMode, IsDebuggerHoxl = debugger }.ToJson();

    /// <summary>Index of the first line containing the text; fails when there is none.</summary>
    public int IndexOf(string text)
    {
        var index = Lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(index >= 0, "no line with: " + text);
        return index;
    }

    public void Dispose()
    {
        Host.Dispose();
        EngineLog.RemoveSink(Log);
        Reset();
        ZorviDebug.isLog = _wasLogging;
        Application.Platform = _platform;
        Application.StreamingAssetsPath = _streaming;
        Application.PersistentDataPath = _persistent;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A module file may still be held open by the host; the temp folder is cleaned up later.
        }
    }

    private static void Reset()
    {
        ZorviLauncher.ResetForTests();
        // These scenes test the chain around the steps; the package, bundles and tables are tested on their own.
        ZorviLauncher.Steps = new NoPackageSteps();
        ZorviLauncherBridge.ResetForTests();
        HoxlHelper.ResetForTests();
        ScriptLoder.ResetForTests();
        IEnumeratorTool.ResetForTests();
        Game.UI.UIManager.Inst.ResetForTests();
        Game.UI.ScreenViewManager.Inst.ResetForTests();
        HotfixGameStart.IsStarted = false;
        Journal.Lines.Clear();
    }

    private sealed class NoPackageSteps : ILaunchSteps
    {
        public void PackageCheck(Action done) => done();

        public void LoadResources(AssetLoadPath artRoot, string customArtRoot)
        {
        }

        public void LoadTables(AssetLoadPath sqlRoot)
        {
        }
    }
}
