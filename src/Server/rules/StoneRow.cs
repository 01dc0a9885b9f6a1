/*
 * Holds one Stone row; IncisionRow.RewardFor takes a SizeLevel counted from 1.
 */
namespace Server.Rules;

public sealed record StoneRow(int Id, int Type, int SizeLevel, int Price);
