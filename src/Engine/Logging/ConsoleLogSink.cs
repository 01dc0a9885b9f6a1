namespace Engine;

/// <summary>
/// Errors to standard error, the rest to standard output. Information lines are written plainly (a colour in them
/// marks the record, not an alarm); on a terminal the colour marks of the other lines become terminal colours.
/// Without <see cref="Everything"/> only notices, warnings and errors are written.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;
    private readonly bool? _terminal;

    /// <summary>The process's console, coloured when the stream written to is a terminal.</summary>
    public ConsoleLogSink(bool everything = true)
    {
        Everything = everything;
    }

    /// <summary>Given writers, coloured or not as told.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error, bool terminal, bool everything = true)
    {
        _out = output;
        _error = error;
        _terminal = terminal;
        Everything = everything;
    }

    /// <summary>Whether information lines are written too.</summary>
    public bool Everything { get; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && !Everything)
            return;
        var isError = level == LogLevel.Error;
        var writer = isError ? _error ?? Console.Error : _out ?? Console.Out;
        var terminal = level != LogLevel.Info && (_terminal ?? !(isError ? Console.IsErrorRedirected : Console.IsOutputRedirected));
        var text = terminal ? LogColour.ToTerminal(message) : LogColour.Strip(message);
        writer.WriteLine(level switch
        {
            LogLevel.Warning => "[warning] " + text,
            LogLevel.Error => "[error] " + text,
            _ => text,
        });
    }
}
