using System.Globalization;

namespace Benchmarks;

/// <summary>
/// The benchmark programs' command line: words in order, then "--name value" options. "--help" (or "-h")
/// prints the usage and ends the program with 0 before anything opens a window or a port.
/// </summary>
public sealed class BenchArgs
{
    private readonly List<string> _words = new();
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);
    private readonly string _usage;

    private BenchArgs(string usage) => _usage = usage;

    /// <summary>The arguments read; none when help was asked for (the usage is printed then).</summary>
    /// <param name="flags">Options that take no value.</param>
    public static BenchArgs? Read(string[] args, string usage, params string[] flags)
    {
        var read = new BenchArgs(usage);
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (AnswersHelp([a], usage))
                return null;
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
            {
                if (Array.IndexOf(flags, a) >= 0)
                    read._options[a] = "true";
                else if (i + 1 < args.Length)
                    read._options[a] = args[++i];
                else
                    throw read.Wrong(a + " needs a value");
            }
            else
                read._words.Add(a);
        }
        return read;
    }

    /// <summary>For programs that hand their arguments on (BenchmarkDotNet's): prints the usage when asked.</summary>
    public static bool AnswersHelp(string[] args, string usage)
    {
        if (!args.Any(a => a is "--help" or "-h" or "-?"))
            return false;
        Console.WriteLine(usage.TrimEnd());
        return true;
    }

    /// <summary>The words in order (modes, counts), options left out.</summary>
    public IReadOnlyList<string> Words => _words;

    public string Word(int index, string fallback) => index < _words.Count ? _words[index] : fallback;

    public string? Word(int index) => index < _words.Count ? _words[index] : null;

    public T Word<T>(int index, T fallback) where T : IParsable<T> =>
        index < _words.Count ? Parse<T>(_words[index], "argument " + (index + 1)) : fallback;

    public T Option<T>(string name, T fallback) where T : IParsable<T> =>
        _options.TryGetValue(name, out var value) ? Parse<T>(value, name) : fallback;

    public string? Option(string name) => _options.GetValueOrDefault(name);

    public bool Flag(string name) => _options.ContainsKey(name);

    /// <summary>Stops on options the program does not know, so a typo does not run the whole benchmark.</summary>
    public BenchArgs Allow(params string[] names)
    {
        foreach (var name in _options.Keys)
        {
            if (Array.IndexOf(names, name) < 0)
                throw Wrong("unknown option " + name);
        }
        return this;
    }

    /// <summary>An error that carries the usage, for a program to print and end with 2.</summary>
    public UsageException Wrong(string message) => new(message + Environment.NewLine + _usage.TrimEnd());

    private T Parse<T>(string value, string what) where T : IParsable<T> =>
        T.TryParse(value, CultureInfo.InvariantCulture, out var parsed) ? parsed : throw Wrong($"{what}: cannot read \"{value}\"");

    /// <summary>Runs a program's body; a wrong command line prints its message and the usage and ends with 2.</summary>
    public static int Run(string[] args, string usage, Func<BenchArgs, int> body, params string[] flags)
    {
        try
        {
            return Read(args, usage, flags) is { } read ? body(read) : 0;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    public static async Task<int> RunAsync(string[] args, string usage, Func<BenchArgs, Task<int>> body, params string[] flags)
    {
        try
        {
            return Read(args, usage, flags) is { } read ? await body(read) : 0;
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
