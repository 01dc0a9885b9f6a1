using System.Text.RegularExpressions;

namespace Game.Net;

/// <summary>Hides the values of secret keys (passwords, tokens, platform keys) in JSON text before it is logged.</summary>
public static partial class LogMask
{
    public const string Hidden = "***";

    [GeneratedRegex("\"(Passwd|Token|ZvrTk|ThirdAppKey)\"(\\s*):(\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant)]
    private static partial Regex SecretValue();

    public static string Mask(string? json) =>
        string.IsNullOrEmpty(json) ? json ?? "" : SecretValue().Replace(json, "\"$1\"$2:$3\"" + Hidden + "\"");
}
