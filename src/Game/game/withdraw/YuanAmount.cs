using System.Globalization;

namespace Game.UI;

/// <summary>Amounts in yuan as the tables write them ("0.29"), read as decimals so no fen is lost.</summary>
public static class YuanAmount
{
    public static bool TryParse(string? text, out decimal yuan) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out yuan);

    /// <summary>The amount in fen, cut toward zero; none when the text is not an amount.</summary>
    public static int? Fen(string? text)
    {
        if (!TryParse(text, out var yuan))
            return null;
        var fen = decimal.Truncate(yuan * 100);
        return fen is >= int.MinValue and <= int.MaxValue ? (int)fen : null;
    }
}
