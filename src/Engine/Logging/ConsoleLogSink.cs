namespace Engine;

/// <summary>Errors to standard error, the rest to standard output; colour marks become terminal colours on a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;
    private readonly bool? _terminal;

    /// <summary>The process's console, coloured when the stream written to is a terminal.</summary>
    public ConsoleLogSink()
    {
    }

    /// <summary>Given writers, coloured or not as told.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error, bool terminal)
    {
        _out = output;
        _error = error;
        _terminal = terminal;
    }

    public void Write(LogLevel level, string message)
    {
        var isError = level == LogLevel.Error;
        var writer = isError ? _error ?? Console.Error : _out ?? Console.Out;
        var terminal = _terminal ?? !(isError ? Console.IsErrorRedirected : Console.IsOutputRedirected);
        var text = terminal ? LogColour.ToTerminal(message) : LogColour.Strip(message);
        writer.WriteLine(level switch
        {
            LogLevel.Warning => "[warning] " + text,
            LogLevel.Error => "[error] " + text,
            _ => text,
        });
    }
}
