using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Colour marks in log lines ("&lt;color=red&gt;…&lt;/color&gt;", a name or "#RRGGBB"): turned into terminal
/// colours for a terminal, left out for a file or a pipe.
/// </summary>
public static partial class LogColour
{
    private const string Reset = "\u001b[0m";

    [GeneratedRegex("<color=(?<c>#?[A-Za-z0-9]+)>(?<t>.*?)</color>", RegexOptions.Singleline)]
    private static partial Regex Mark();

    private static readonly Dictionary<string, string> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = "30",
        ["red"] = "31",
        ["green"] = "32",
        ["yellow"] = "33",
        ["blue"] = "34",
        ["magenta"] = "35",
        ["cyan"] = "36",
        ["white"] = "37",
        ["grey"] = "90",
        ["gray"] = "90",
        ["orange"] = "38;5;208",
    };

    /// <summary>The text without its colour marks.</summary>
    public static string Strip(string message) =>
        message.Contains("<color=", StringComparison.Ordinal) ? Mark().Replace(message, m => m.Groups["t"].Value) : message;

    /// <summary>The text with its colour marks as terminal colour codes; an unknown colour is left out.</summary>
    public static string ToTerminal(string message)
    {
        if (!message.Contains("<color=", StringComparison.Ordinal))
            return message;
        return Mark().Replace(message, m =>
        {
            var code = Code(m.Groups["c"].Value);
            var text = m.Groups["t"].Value;
            return code == null ? text : "\u001b[" + code + "m" + text + Reset;
        });
    }

    private static string? Code(string colour)
    {
        if (s_names.TryGetValue(colour, out var code))
            return code;
        if (colour.Length is 7 or 9 && colour[0] == '#'
            && uint.TryParse(colour.AsSpan(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            return string.Format(CultureInfo.InvariantCulture, "38;2;{0};{1};{2}", (rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF);
        }
        return null;
    }
}
