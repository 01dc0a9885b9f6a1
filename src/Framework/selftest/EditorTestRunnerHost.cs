using Engine;

namespace Framework.SelfTest;

/// <summary>
/// For a test scene: launches the game and, once the managers are initialised, runs the self-tests of the main code.
/// The scene runs in a self-test session of its own, on copies of the data folders.
/// </summary>
public class EditorTestRunnerHost : Behaviour
{
    /// <summary>The launcher of the scene; it registers itself here when it is created.</summary>
    public static ITestLauncher? Launcher { get; set; }

    private SelfTestSession? _session;

    /// <summary>The last run's result, once the launcher has run the tests.</summary>
    public TestRunReport? Report { get; private set; }

    protected override void Start()
    {
        var launcher = Launcher;
        if (launcher == null)
        {
            EngineLog.LogError("no launcher in the test scene");
            return;
        }
        _session = BeginSession();
        launcher.OnZorviFrameInitializedForTest = () =>
        {
            TestRunner.CollectTestClassData(TestType.Native);
            Report = TestRunner.ExcuteTest<UnitTestAttribute>();
        };
        launcher.Launch("");
    }

    protected override void OnDestroy() => _session?.Dispose();

    internal static SelfTestSession? BeginSession() =>
        SelfTestSession.IsActive
            ? null
            : SelfTestSession.Begin(Application.StreamingAssetsPath, Application.PersistentDataPath);
}
