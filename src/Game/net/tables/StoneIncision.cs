namespace Game.Data;

/// <summary>A bracket of the player's withdraw amount: the chance that a cut shows a gem face and the reward by stone size.</summary>
public class StoneIncision
{
    public int Id { get; set; }

    /// <summary>Upper bound (exclusive) of the withdraw amount, in thousandths, for this bracket.</summary>
    public int CurStoneWithDrawMg { get; set; }

    /// <summary>Chance of a gem face, in percent.</summary>
    public int IncisionSuccRate { get; set; }

    /// <summary>Withdraw amount in thousandths granted for sizes 1, 2 and 3.</summary>
    public int[]? SizeLevelReward { get; set; }
}
