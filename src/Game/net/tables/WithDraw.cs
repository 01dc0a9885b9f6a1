/*
 * Plain settable row with no checks of its own, so a count left unset reads as 0.
 */
namespace Game.Data;

/// <summary>Thresholds of a withdraw tier.</summary>
public class WithDraw
{
    public int Id { get; set; }

    public int ProductID { get; set; }

    public int TotalLookAdCount { get; set; }

    public int TotalStoneIncisionCount { get; set; }

    public int TotalLoginCount { get; set; }
}
