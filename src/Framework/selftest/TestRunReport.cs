namespace Framework.SelfTest;

/// <summary>What one run of the self-tests gave; done once its last asynchronous test has been reported.</summary>
public sealed class TestRunReport
{
    private readonly object _lock = new();
    private readonly List<string> _passed = new();
    private readonly List<string> _failed = new();

    public IReadOnlyList<string> Passed
    {
        get
        {
            lock (_lock)
                return _passed.ToArray();
        }
    }

    /// <summary>"Class.Test: message" per failed test.</summary>
    public IReadOnlyList<string> Failed
    {
        get
        {
            lock (_lock)
                return _failed.ToArray();
        }
    }

    public bool IsDone { get; private set; }

    /// <summary>Set when the run was refused: self-tests run only in a session of their own.</summary>
    public bool Refused { get; private set; }

    internal void Pass(string test)
    {
        lock (_lock)
            _passed.Add(test);
    }

    internal void Fail(string test, string message)
    {
        lock (_lock)
            _failed.Add(test + ": " + message);
    }

    internal void Finish() => IsDone = true;

    internal static TestRunReport Refuse()
    {
        var report = new TestRunReport { Refused = true };
        report.Finish();
        return report;
    }
}
