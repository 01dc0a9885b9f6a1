/*
 * Gives each binding test a running engine, a started adaptor manager and a widget to bind to. The
 * constructor clears state left by earlier tests, starts capturing logs, creates the host and the
 * frame service, registers the adaptors and only then builds the widget. Push sends a state
 * through the binding, and the List and Errors properties read back what it did. The manager, the
 * probe's records and the log sinks are static, so two beds alive at once would disturb each
 * other.
 */
using Engine;
using Engine.UI;
using Framework;
using Game.UI;

namespace Game.Tests.Binding.State;

/// <summary>
/// A headless host with the frame-loop service, the binding manager started over the game's and the tests'
/// adaptors, a capture of the logs, and a widget node: children c0 (text), c1 (image), c2 (button),
/// c3 (press button) and c4, which holds five items i0 to i4, each with a "label" text.
/// </summary>
public sealed class BindBed : IDisposable
{
    public BindBed()
    {
        IEnumeratorTool.ResetForTests();
        ProbeAdaptor.Seen.Clear();
        ProbeAdaptor.OnSet = null;
        EngineLog.AddSink(Log);
        ZorviDebug.isLog = true;
        Host = new HeadlessHost(1.0 / 60);
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        Manager.ResetForTests();
        // Both assemblies are scanned before Start so that the test probes are registered beside
        // the game's adaptors.
        foreach (var type in typeof(ComponentValueAdaptorManager).Assembly.GetTypes().Concat(typeof(BindBed).Assembly.GetTypes()))
            Manager.CheckType(type);
        Manager.Start();
        Host.Step();
        Node = NewWidget();
    }

    public static ComponentValueAdaptorManager Manager => ComponentValueAdaptorManager.Inst;

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public Transform Node { get; }

    /// <summary>
    /// Looked up by path on each call, so it finds the current c4 even after a test has replaced
    /// the children.
    /// </summary>
    public Transform List => Node.Find("c4")!;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    public bool[] ListActivity => Enumerable.Range(0, List.ChildCount).Select(i => List.GetChild(i).GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// One entry per child in sibling order, matching ListActivity, so index i means the same item
    /// in both.
    /// </summary>
    public string[] ListLabels => Enumerable.Range(0, List.ChildCount).Select(i => List.GetChild(i).Find("label")!.GameObject.GetComponent<Text>()!.text).ToArray();

    public T On<T>(string path) where T : Component => Node.Find(path)!.GameObject.GetComponent<T>()!;

    public static Transform NewWidget()
    {
        var node = new GameObject("widget", rectTransform: true).Transform;
        Child(node, "c0").AddComponent<Text>();
        Child(node, "c1").AddComponent<Image>();
        Child(node, "c2").AddComponent<Button>();
        Child(node, "c3").AddComponent<IButton>();
        var list = Child(node, "c4");
        // Five is a fixed number that the expected arrays in the tests depend on.
        for (var i = 0; i < 5; i++)
            Child(Child(list, "i" + i).Transform, "label").AddComponent<Text>();
        return node;
    }

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        return go;
    }

    private static GameObject Child(GameObject parent, string name) => Child(parent.Transform, name);

    /// <summary>
    /// Binds a node other than the bed's own, for tests that need a second widget.
    /// </summary>
    public static void Push(Transform node, AStateBase state) => Wavel.SetComponentValue(node, state);

    public void Push(AStateBase state) => Push(Node, state);

    /// <summary>
    /// Undoes the static setup before the host goes, so the next bed starts from a reset manager
    /// and frame service.
    /// </summary>
    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        ZorviDebug.isLog = false;
        ProbeAdaptor.OnSet = null;
        Manager.ResetForTests();
        IEnumeratorTool.ResetForTests();
        Host.Dispose();
    }
}
