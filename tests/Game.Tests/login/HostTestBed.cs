using System.Reflection;
using Engine;
using Framework;
using Game.Host;
using Game.Net;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Login;

/// <summary>
/// The window test bed plus the phone host stand-in: its state file in the test's folder, a receiver "Tavix"
/// in the scene, the chosen host mode, and fresh class-wide services.
/// </summary>
public sealed class HostTestBed : IDisposable
{
    public HostTestBed(string mode, string? statisticsBase = null, bool receiver = true)
    {
        Reset();
        Ui = new UiTestBed();
        Config = new GameConfig { HostMode = mode, StatisticsBaseUrl = statisticsBase ?? "http://127.0.0.1:9" };
        HostPlatform.ConfigOverride = Config;
        PhoneHost.StatePath = Path.Combine(Ui.Persistent, PhoneHostState.FileName);
        // The keeper holds on to the last record it read; each test starts with none.
        typeof(LocalDataManager).GetProperty(nameof(LocalDataManager.localData))!.SetValue(LocalDataManager.getInst, null);
        LocalDataManager.getInst.Init();
        if (receiver)
        {
            Receiver = new GameObject(PhoneHost.ReceiverName);
            Receiver.AddComponent<TavixReceiver>();
        }
        AdManager.getInst.Init();
    }

    public UiTestBed Ui { get; }

    public GameConfig Config { get; }

    public GameObject? Receiver { get; }

    public HeadlessHost Host => Ui.Host;

    /// <summary>Texts of the toasts on screen, newest first.</summary>
    public IEnumerable<string> Toasts => TipsManager.getInst.showLabels.Select(l => l.text);

    /// <summary>Steps frames until the condition holds; work on other threads (a host's request) runs in real time.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(what + " not reached; log tail:\n" + string.Join("\n", Ui.Log.Lines.TakeLast(15).Select(l => l.Message)));
            Host.Step();
            Thread.Yield();
        }
    }

    public static void ResetSingleton<T>() where T : class, new() =>
        typeof(Singleton<T>).GetField("_instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

    private static void Reset()
    {
        PhoneHost.ResetForTests();
        PhoneHost.StatePath = null;
        GlobalCfg.ResetForTests();
        HostPlatform.ConfigOverride = null;
        TavixController.callBacks = new Dictionary<string, Action<object?[]>>(StringComparer.Ordinal);
        ResetSingleton<StatisticsManager>();
        ResetSingleton<AdManager>();
        ResetSingleton<DataManager>();
        WebSocketManager.getInst.Destroy();
        ResetSingleton<WebSocketManager>();
        DataListenerServer.DeleteALLService();
        jsb.inst = null;
        Protocol.Clock = TimeProvider.System;
        HTTPRequest.Clock = TimeProvider.System;
    }

    public void Dispose()
    {
        Ui.Dispose();
        Reset();
    }
}
