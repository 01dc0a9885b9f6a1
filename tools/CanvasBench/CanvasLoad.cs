using System.Numerics;
using Engine;

namespace CanvasBench;

/// <summary>
/// The load both programs draw: half of the elements plain coloured squares, half short Chinese texts, in
/// drawing order image, text, image, text, ... laid out on a grid over the window (canvas units, 720 wide).
/// </summary>
public static class CanvasLoad
{
    public const int Width = 540;
    public const int Height = 960;
    public const int ReferenceWidth = 720;
    public const int FontSize = 20;
    public const float ImageSize = 44;

    /// <summary>The least time both sides draw before they are timed: the engine's methods reach their
    /// optimised tier by then, so a short frame is timed on the same footing as a long one.</summary>
    public const double WarmupSeconds = 2;
    public static readonly string[] Words = ["石头", "切割台", "原石一号", "翡翠", "开窗", "玉石商店", "金币", "幸运"];

    private const int Columns = 6;
    private const int Rows = 20;

    /// <summary>The upper-left corner of element i's cell, in canvas units from the canvas's top-left.</summary>
    public static Vector2 Cell(int pair)
    {
        var cell = pair % (Columns * Rows);
        // Past one screenful the cells are reused, shifted a little, so the overdraw grows with the count.
        var layer = pair / (Columns * Rows);
        return new Vector2(cell % Columns * 120f + 4 + layer * 3, cell / Columns * 64f + 4 + layer * 2);
    }

    public static Color32 ImageColor(int pair) =>
        new((byte)(60 + pair * 37 % 190), (byte)(60 + pair * 91 % 190), (byte)(60 + pair * 53 % 190), 255);

    public static string Word(int pair) => Words[pair % Words.Length];

    public static float Scale => Width / (float)ReferenceWidth;
}
