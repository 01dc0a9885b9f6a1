/*
 * Holds one withdraw tier: its product id and three total counts.
 */
namespace Server.Rules;

public sealed record WithdrawRow(int Id, int ProductID, int TotalLookAdCount, int TotalStoneIncisionCount, int TotalLoginCount);
