namespace Engine;

public enum LogLevel
{
    Info,

    /// <summary>An information line a player needs on a quiet terminal: where the data, the log file or a server is.</summary>
    Notice,
    Warning,
    Error,
}

/// <summary>Where log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine log. Every line goes to every sink; a failing sink never stops the others.</summary>
public static class EngineLog
{
    private static readonly object s_lock = new();
    private static ILogSink[] s_sinks = { new ConsoleLogSink() };

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock)
            s_sinks = s_sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
            s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    public static void ClearSinks()
    {
        lock (s_lock)
            s_sinks = Array.Empty<ILogSink>();
    }

    public static IReadOnlyList<ILogSink> Sinks => s_sinks;

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");

    public static void LogNotice(object? message) => Write(LogLevel.Notice, message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");

    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    public static void LogException(Exception ex) => Write(LogLevel.Error, ex.GetType().Name + ": " + ex.Message + "\n" + ex.StackTrace);

    public static void Write(LogLevel level, string message)
    {
        foreach (var sink in s_sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch
            {
                // A broken sink (a closed file, a full disk) must not take the game down.
            }
        }
    }
}
