using Engine;
using Framework.SelfTest;

namespace Framework.Tests.SelfTest;

/// <summary>A self-test session on an empty package, a headless host, a log capture; restores the runners' seams.</summary>
public sealed class HarnessBed : IDisposable
{
    private readonly Func<IEnumerable<Type>> _native = TestRunner.NativeTypes;
    private readonly Func<IEnumerable<Type>> _hotfix = HotfixTestRunner.HotfixTypes;
    private readonly Func<bool> _interpreter = Framework.SelfTest.Assert.IsInterpreterRunning;
    private readonly string _package = Directory.CreateTempSubdirectory("tavix-harness-").FullName;

    public HarnessBed(params Type[] suites)
    {
        Calls.Made.Clear();
        AsyncSuite.Download = new TaskCompletionSource<string>();
        TestRunner.NativeTypes = () => suites;
        HotfixTestRunner.HotfixTypes = () => suites;
        Host = new HeadlessHost();
        Host.Step();
        Session = SelfTestSession.Begin(_package);
        EngineLog.AddSink(Log);
    }

    public HeadlessHost Host { get; }

    public SelfTestSession Session { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>The harness's own lines: headers and results.</summary>
    public IEnumerable<string> RunLines => Log.Lines.Select(l => l.Message)
        .Where(m => m.StartsWith("<color=", StringComparison.Ordinal));

    /// <summary>Steps frames until the condition holds; work on the thread pool needs a few thousand of them.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 1_000_000)
    {
        for (var frames = 0; !condition(); frames++)
        {
            if (frames >= maxFrames)
                throw new TimeoutException("condition not met after " + maxFrames + " frames");
            Host.Step();
        }
    }

    public void Dispose()
    {
        EngineLog.RemoveSink(Log);
        Session.Dispose();
        Host.Dispose();
        TestRunner.NativeTypes = _native;
        HotfixTestRunner.HotfixTypes = _hotfix;
        Framework.SelfTest.Assert.IsInterpreterRunning = _interpreter;
        Directory.Delete(_package, true);
    }
}
