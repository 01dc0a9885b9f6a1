using Engine;

namespace Desktop;

/// <summary>Watches the log for the texts of --until; lines come from any thread, the frame loop reads <see cref="Met"/>.</summary>
public sealed class UntilLogSink : ILogSink
{
    private readonly object _lock = new();
    private readonly List<string> _waiting;
    private volatile bool _met;

    public UntilLogSink(IEnumerable<string> texts)
    {
        _waiting = texts.Distinct(StringComparer.Ordinal).ToList();
        _met = _waiting.Count == 0;
    }

    /// <summary>Every text has been in a line.</summary>
    public bool Met => _met;

    /// <summary>The texts no line has held yet.</summary>
    public IReadOnlyList<string> Waiting
    {
        get
        {
            lock (_lock)
                return _waiting.ToArray();
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (_met)
            return;
        // Matched as shown in the log file, so a text never has to carry the colour marks.
        var text = LogColour.Strip(message);
        lock (_lock)
        {
            _waiting.RemoveAll(t => text.Contains(t, StringComparison.Ordinal));
            _met = _waiting.Count == 0;
        }
    }
}
