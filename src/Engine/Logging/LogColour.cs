using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Colour marks in log lines ("&lt;color=red&gt;…&lt;/color&gt;", a name or "#RRGGBB"): turned into terminal
/// colours for a terminal, left out for a file or a pipe.
/// </summary>
public static class LogColour
{
    private const string Reset = "\u001b[0m";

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
    public static string Strip(string message) => Replace(message, static (_, text) => text);

    /// <summary>The text with its colour marks as terminal colour codes; an unknown colour is left out.</summary>
    public static string ToTerminal(string message) => Replace(message, static (colour, text) =>
    {
        var code = Code(colour);
        return code == null ? text : "\u001b[" + code + "m" + text + Reset;
    });

    private const string Open = "<color=";
    private const string Close = "</color>";

    // Each closed mark "<color=C>T</color>" (C an optional '#' and letters or digits, T up to the first close)
    // replaced by what the function makes of C and T; anything else is kept as written.
    private static string Replace(string message, Func<string, string, string> mark)
    {
        var open = message.IndexOf(Open, StringComparison.Ordinal);
        if (open < 0)
            return message;
        var result = new StringBuilder(message.Length);
        var copied = 0;
        for (; open >= 0; open = message.IndexOf(Open, open + 1, StringComparison.Ordinal))
        {
            if (open < copied)
                continue;
            var colourStart = open + Open.Length;
            var at = colourStart;
            if (at < message.Length && message[at] == '#')
                at++;
            var letters = at;
            while (at < message.Length && char.IsAsciiLetterOrDigit(message[at]))
                at++;
            if (at == letters || at >= message.Length || message[at] != '>')
                continue;
            var close = message.IndexOf(Close, at + 1, StringComparison.Ordinal);
            if (close < 0)
                break;
            result.Append(message, copied, open - copied)
                .Append(mark(message[colourStart..at], message[(at + 1)..close]));
            copied = close + Close.Length;
        }
        return copied == 0 ? message : result.Append(message, copied, message.Length - copied).ToString();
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
