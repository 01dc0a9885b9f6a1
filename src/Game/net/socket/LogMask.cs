using System.Text;

namespace Game.Net;

/// <summary>Hides the values of secret keys (passwords, tokens, platform keys) in JSON text before it is logged.</summary>
public static class LogMask
{
    public const string Hidden = "***";

    private static readonly string[] s_keys = { "Passwd", "Token", "ZvrTk", "ThirdAppKey" };

    /// <summary>
    /// Every <c>"Key" : "value"</c> of a secret key with its text value replaced by <see cref="Hidden"/>; the blanks
    /// around the colon are kept, and a value that is not a closed text is left as it is.
    /// </summary>
    public static string Mask(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return json ?? "";
        StringBuilder? masked = null;
        var copied = 0;
        for (var i = json.IndexOf('"'); i >= 0; i = i + 1 < json.Length ? json.IndexOf('"', i + 1) : -1)
        {
            if (!SecretAt(json, i, out var valueStart, out var end))
                continue;
            masked ??= new StringBuilder(json.Length);
            masked.Append(json, copied, valueStart - copied).Append(Hidden).Append('"');
            copied = end;
            i = end - 1;
        }
        return masked == null ? json : masked.Append(json, copied, json.Length - copied).ToString();
    }

    // At a quote: a secret key, blanks, a colon, blanks and a closed text. Gives where the text's letters start
    // and the index after its closing quote.
    private static bool SecretAt(string json, int quote, out int valueStart, out int end)
    {
        valueStart = end = 0;
        var span = json.AsSpan(quote + 1);
        var at = -1;
        foreach (var key in s_keys)
        {
            if (span.StartsWith(key, StringComparison.Ordinal) && span.Length > key.Length && span[key.Length] == '"')
            {
                at = quote + 1 + key.Length + 1;
                break;
            }
        }
        if (at < 0)
            return false;
        while (at < json.Length && char.IsWhiteSpace(json[at]))
            at++;
        if (at >= json.Length || json[at] != ':')
            return false;
        at++;
        while (at < json.Length && char.IsWhiteSpace(json[at]))
            at++;
        if (at >= json.Length || json[at] != '"')
            return false;
        valueStart = ++at;
        while (at < json.Length)
        {
            var c = json[at];
            if (c == '"')
            {
                end = at + 1;
                return true;
            }
            if (c == '\\')
            {
                // An escape takes the next character, any but a line break.
                if (at + 1 >= json.Length || json[at + 1] == '\n')
                    return false;
                at += 2;
                continue;
            }
            at++;
        }
        return false;
    }
}
