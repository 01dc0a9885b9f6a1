using System.Globalization;

namespace Desktop;

/// <summary>Parses the program's options. A mistake is reported as a <see cref="CommandLineException"/>.</summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: tavix [options]

          --headless              no window: the headless host at 60 frames a second of real time
                                  (with --fixed-step: as fast as it can, SECONDS per frame)
          --fixed-step SECONDS    advance the clocks by exactly SECONDS each frame
          --frames N              exit after N frames (exit code 0 unless the launch failed)
          --screenshot FILE       with a window: write a PNG of the last frame before exiting
          --config FILE           the game configuration JSON (default: the one shipped with the program)
          --data DIR              the persistent data folder (default: the user's data folder)
          --streaming DIR         the package folder (default: the one next to the program)
          --log FILE              also write the log to FILE (with frame timings at exit)
          --selftest              run the self-test suites headless and exit non-zero on a failure
          --help                  print this text

        Exit codes: 0 done, 1 the launch failed (no display, no font, ...), 2 a wrong option.
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Both "--frames 10" and "--frames=10".
            var eq = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
            if (eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string Value()
            {
                if (inline != null)
                    return inline.Length > 0 ? inline : throw new CommandLineException($"{arg} needs a value");
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"{arg} needs a value");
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
                    o = o with { Screenshot = Value() };
                    break;
                case "--config":
                    o = o with { Config = Value() };
                    break;
                case "--data":
                    o = o with { Data = Value() };
                    break;
                case "--streaming":
                    o = o with { Streaming = Value() };
                    break;
                case "--log":
                    o = o with { Log = Value() };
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
                    throw new CommandLineException($"unknown option: {args[i]}");
            }
        }
        if (o.Headless && o.Screenshot != null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless");
        return o;
    }

    private static int PositiveCount(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new CommandLineException($"{option} needs a whole number above 0, not '{text}'");

    private static double PositiveSeconds(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s)
            ? s
            : throw new CommandLineException($"{option} needs a number of seconds above 0, not '{text}'");
}
