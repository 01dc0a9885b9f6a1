namespace Engine.UI;

/// <summary>
/// Typed characters fed by the host; the event system hands them to the focused input field once per frame.
/// Control characters: '\b' deletes backwards, '\n' (or '\r') ends the edit, '\u001b' ends it too.
/// </summary>
public static class TextInput
{
    private static readonly System.Text.StringBuilder s_pending = new();

    public const char Backspace = '\b';
    public const char Submit = '\n';
    public const char Escape = '\u001b';

    public static void Feed(string typed) => s_pending.Append(typed);

    public static void Feed(char typed) => s_pending.Append(typed);

    /// <summary>Takes everything typed since the last call.</summary>
    public static string Take()
    {
        var text = s_pending.ToString();
        s_pending.Clear();
        return text;
    }

    public static void Reset() => s_pending.Clear();
}
