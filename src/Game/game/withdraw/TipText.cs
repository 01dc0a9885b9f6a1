using System.Globalization;
using Engine;
using Game.UI;

namespace Game.UI;

/// <summary>Texts of the tips table, plain or used as a format.</summary>
public static class TipText
{
    public static string Of(int id) => UIHooks.TipsRow(id)?.Des ?? "";

    /// <summary>A table text whose placeholders do not fit the values is shown as it stands rather than thrown.</summary>
    public static string Format(int id, params object?[] args) => FormatText(Of(id), args);

    public static string FormatText(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            EngineLog.LogWarning("text does not fit its values: " + format);
            return format;
        }
    }
}
