namespace Server.Rules;

/// <summary>
/// One band of cut chances: it applies while the player's withdraw amount (item 10102) is below
/// <see cref="CurStoneWithDrawMg"/> and above the bound of the band before; <see cref="IncisionSuccRate"/> is the
/// success chance in percent and
/// <see cref="SizeLevelReward"/> the 10102 reward of a successful cut by stone size (index SizeLevel - 1).
/// </summary>
public sealed record IncisionRow(int Id, int CurStoneWithDrawMg, int IncisionSuccRate, int[] SizeLevelReward)
{
    public int RewardFor(int sizeLevel) =>
        SizeLevelReward.Length == 0 ? 0 : SizeLevelReward[Math.Clamp(sizeLevel - 1, 0, SizeLevelReward.Length - 1)];
}
