using Engine;

namespace Framework.SelfTest;

/// <summary>
/// For a test scene: launches the game; the hot-fix self-tests then come from the launcher's timer.
/// The scene runs in a self-test session of its own, on copies of the data folders.
/// </summary>
public class HotfixTestRunnerHost : Behaviour
{
    private SelfTestSession? _session;

    protected override void Start()
    {
        var launcher = EditorTestRunnerHost.Launcher;
        if (launcher == null)
        {
            EngineLog.LogError("no launcher in the test scene");
            return;
        }
        _session = EditorTestRunnerHost.BeginSession();
        launcher.Launch("");
    }

    protected override void OnDestroy() => _session?.Dispose();
}
