/*
 * Turns text messages from the phone host into calls of registered callbacks. OnAndroidMessage
 * hands the text to TryParse, which strips blanks, splits the name from the arguments and reads
 * the arguments as a JSON array; the callback found under the name then gets the values. The table
 * is static and shared by all receivers, and Awake replaces it, so listeners must be added after
 * the receiver has been created.
 */
using System.Text.Json;
using Engine;
using Framework;

namespace Game.Host;

/// <summary>
/// Receiver of the phone host's messages: "name(json values...)" plus two closing characters, dispatched to the
/// callback stored under the name.
/// </summary>
public class TavixController : BaseMono
{
    public static Dictionary<string, Action<object?[]>> callBacks = new(StringComparer.Ordinal);

    /// <summary>Each new receiver starts with an empty table.</summary>
    public void Awake() => callBacks = new Dictionary<string, Action<object?[]>>(StringComparer.Ordinal);

    public static void AddListener(string name, Action<object?[]> callBack) => AddCallBack(name, callBack);

    /// <summary>
    /// One callback per name: adding a second under the same name replaces the first.
    /// </summary>
    public static void AddCallBack(string name, Action<object?[]> callBack) => callBacks[name] = callBack;

    public static void RemoveAllListeners(string name) => callBacks.Remove(name);

    public void OnAndroidMessage(string message)
    {
        if (!TryParse(message, out var name, out var values))
            return;
        // The name only: the arguments carry tickets and user names.
        EngineLog.Log("get message from android:" + name);
        // A name without a callback is ignored after logging. The callback may remove its own
        // entry while running, as the login callback does.
        if (callBacks.TryGetValue(name, out var callBack))
            callBack(values);
    }

    /// <summary>Splits a host message; a malformed one is logged and gives false.</summary>
    public static bool TryParse(string? message, out string name, out object?[] values)
    {
        // Both results are set before any check so that a false return still leaves them non-null;
        // name may already be filled by then.
        name = "";
        values = [];
        // Blanks go first because the end is cut by count below, and a trailing line break would
        // shift that cut.
        var text = WithoutBlanksOutsideTexts(message ?? "");
        var open = text.IndexOf('(', StringComparison.Ordinal);
        if (open < 0)
        {
            EngineLog.LogWarning("host message dropped, no argument list");
            return false;
        }
        name = text[..open];
        var arguments = text[(open + 1)..];
        // Two characters is the least that can follow the bracket, since the cut below removes
        // two; exactly two means an empty argument list.
        if (name.Length == 0 || arguments.Length < 2)
        {
            EngineLog.LogWarning("host message dropped, too short: " + name);
            return false;
        }
        try
        {
            // For example, login(0,"a b"); leaves 0,"a b" after the cut, and the added brackets
            // make it a JSON array of two values.
            using var document = JsonDocument.Parse("[" + arguments[..^2] + "]");
            // ToArray reads the elements while the document is still open; a lazy query would run
            // after its disposal.
            values = document.RootElement.EnumerateArray().Select(Value).ToArray();
            return true;
        }
        catch (JsonException)
        {
            EngineLog.LogWarning("host message dropped, arguments unreadable: " + name);
            return false;
        }
    }

    // Blanks between values go; blanks inside a text are the player's and stay.
    private static string WithoutBlanksOutsideTexts(string text)
    {
        var builder = new System.Text.StringBuilder(text.Length);
        var inText = false;
        var escaped = false;
        foreach (var c in text)
        {
            if (inText)
            {
                builder.Append(c);
                // The character after a backslash is taken as it is, so an escaped quote does not
                // end the text.
                if (escaped)
                    escaped = false;
                else if (c == '\\')
                    escaped = true;
                else if (c == '"')
                    inText = false;
                continue;
            }
            if (char.IsWhiteSpace(c))
                continue;
            if (c == '"')
                inText = true;
            builder.Append(c);
        }
        return builder.ToString();
    }

    /// <summary>
    /// Whole numbers take the narrowest fit: 5 becomes an int, 5000000000 a long, 1.5 a double.
    /// Callbacks test for these types, as the login callback does with int. Null, arrays and
    /// objects all become null.
    /// </summary>
    private static object? Value(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when element.TryGetInt32(out var i) => i,
        JsonValueKind.Number when element.TryGetInt64(out var l) => l,
        JsonValueKind.Number => element.GetDouble(),
        _ => null,
    };
}
