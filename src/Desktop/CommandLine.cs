/*
 * Turns the argument array into one immutable options record and holds the help text. Parse walks
 * the arguments once, splits an inline value from its option name, and passes each value through a
 * checker that returns it in usable form or throws. Options that exclude each other are compared
 * only after the walk, so their order does not matter. Main turns the exception into a message and
 * exit code 2.
 */
using System.Globalization;

namespace Desktop;

/// <summary>Parses the program's options. A mistake is reported as a <see cref="CommandLineException"/>.</summary>
public static class CommandLine
{
    /// <summary>The help text (the same file that ./run.sh --help prints).</summary>
    public static string Usage { get; } = ReadUsage();

    /// <summary>
    /// Runs once, from the initializer of Usage. A missing resource therefore reaches the caller
    /// wrapped in a TypeInitializationException, which Main's handler for wrong options does not
    /// catch.
    /// </summary>
    private static string ReadUsage()
    {
        using var stream = typeof(CommandLine).Assembly.GetManifestResourceStream("usage.txt")
            ?? throw new InvalidOperationException("the help text is not built into the program");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().TrimEnd();
    }

    /// <summary>
    /// Repeating an option replaces its earlier value, except for --until, which collects them.
    /// Files are not looked up here; that is left to the callers.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Both "--frames 10" and "--frames=10".
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            // Only the first "=" splits, so "--until=a=b" gives the value "a=b". Single-dash
            // arguments are never split.
            if (eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Call this at most once per option: without an inline value it moves the loop on. A
            // following argument that starts with "--" counts as the next option, so such a value
            // must be written inline.
            string Value()
            {
                if (inline != null)
                    return inline.Length > 0 ? inline : throw new CommandLineException($"{arg} needs a value");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{arg} needs a value");
                // Advances the loop's own index: for "--frames 10 --verbose", i goes from 0 to 1
                // here, and the loop's i++ then lands on --verbose.
                return args[++i];
            }

            void NoValue()
            {
                if (inline != null)
                    throw new CommandLineException($"{arg} takes no value");
            }

            switch (arg)
            {
                case "--headless":
                    NoValue();
                    o = o with { Headless = true };
                    break;
                case "--fixed-step":
                    o = o with { FixedStep = PositiveSeconds(arg, Value()) };
                    break;
                case "--frames":
                    o = o with { Frames = PositiveCount(arg, Value()) };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = PathValue(arg, Value()) };
                    break;
                case "--config":
                    o = o with { Config = PathValue(arg, Value()) };
                    break;
                case "--file-server":
                    o = o with { FileServer = HttpUrl(arg, Value()) };
                    break;
                case "--gate":
                    o = o with { Gate = HostAndPort(arg, Value()) };
                    break;
                case "--statistics":
                    o = o with { Statistics = HttpUrl(arg, Value()) };
                    break;
                case "--data":
                    o = o with { Data = PathValue(arg, Value()) };
                    break;
                case "--streaming":
                    o = o with { Streaming = PathValue(arg, Value()) };
                    break;
                case "--log":
                    o = o with { Log = PathValue(arg, Value()) };
                    break;
                case "--verbose":
                    NoValue();
                    o = o with { Verbose = true };
                    break;
                case "--until":
                    var text = Value();
                    // Value() refuses an empty inline text, but an empty separate argument gets
                    // through it.
                    if (text.Length == 0)
                        throw new CommandLineException($"{arg} needs a text to wait for");
                    o = o with { Until = o.Until.Append(text).ToArray() };
                    break;
                case "--selftest":
                    NoValue();
                    o = o with { SelfTest = true };
                    break;
                case "--help" or "-h":
                    NoValue();
                    o = o with { Help = true };
                    break;
                default:
                    // Shows args[i] rather than arg, so the message keeps any "=value" that was
                    // split off.
                    throw new CommandLineException($"unknown option: {args[i]}");
            }
        }
        if (o.Headless && o.Screenshot != null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        return o;
    }

    // A path that no file system can hold is a wrong option, not a failed launch.
    private static string PathValue(string option, string text)
    {
        // GetFullPath accepts a blank name on some systems, so blanks are refused first.
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0', StringComparison.Ordinal))
            throw new CommandLineException($"{option} needs a path, not '{text}'");
        try
        {
            // Called only for its exceptions. The text is returned as typed, so a relative path
            // stays relative.
            Path.GetFullPath(text);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new CommandLineException($"{option} needs a path, not '{text}': {ex.Message}");
        }
        return text;
    }

    /// <summary>
    /// The scheme test also catches "localhost:8000", which parses as an absolute URI with the
    /// scheme "localhost". Trailing slashes are cut.
    /// </summary>
    private static string HttpUrl(string option, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text.TrimEnd('/')
            : throw new CommandLineException($"{option} needs an http:// or https:// address, not '{text}'");

    // The gate is a WebSocket address without its scheme, as the configuration names it.
    private static string HostAndPort(string option, string text)
    {
        // The last colon separates the port, so "[::1]:8620" splits into "[::1]" and "8620".
        var colon = text.LastIndexOf(':');
        if (colon > 0 && text.IndexOfAny(new[] { '/', '?', '#', '@', ' ' }) < 0
            && Uri.CheckHostName(text[..colon].Trim('[', ']')) != UriHostNameType.Unknown
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is > 0 and <= 65535)
            return text;
        throw new CommandLineException($"{option} needs HOST:PORT (for example 127.0.0.1:8620), not '{text}'");
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so "-5", "+5" and "1,000" fail, as does 2147483648,
    /// which overflows an int.
    /// </summary>
    private static int PositiveCount(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new CommandLineException($"{option} needs a whole number above 0, not '{text}'");

    /// <summary>
    /// Exponents are allowed: "1e-2" gives 0.01. NaN fails the comparison with 0, and infinity
    /// fails IsFinite.
    /// </summary>
    private static double PositiveSeconds(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new CommandLineException($"{option} needs a number of seconds above 0, not '{text}'");
}
