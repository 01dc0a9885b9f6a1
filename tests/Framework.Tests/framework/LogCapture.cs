/*
 * Attaches a sink to the engine log for the length of one test and offers its lines by level, read
 * afresh on each access.
 */
using Engine;

namespace Framework.Tests;

/// <summary>Captures engine log lines for one test and restores the logger switch afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Read before the test can change the static switch, so Dispose can put the same value back.
    /// </summary>
    private readonly bool _wasLogging = ZorviDebug.isLog;

    public LogCapture()
    {
        EngineLog.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public IEnumerable<string> Errors => Sink.Messages(LogLevel.Error);

    public IEnumerable<string> Warnings => Sink.Messages(LogLevel.Warning);

    public IEnumerable<string> Infos => Sink.Messages(LogLevel.Info);

    public IEnumerable<string> All => Sink.Lines.Select(l => l.Message);

    public void Dispose()
    {
        EngineLog.RemoveSink(Sink);
        ZorviDebug.isLog = _wasLogging;
    }
}
