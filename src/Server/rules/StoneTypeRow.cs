/*
 * Holds the two chainsaw costs that GameRules looks up by stone type id.
 */
namespace Server.Rules;

public sealed record StoneTypeRow(int Id, int CostChainsawIncision, int CostChainsawOpenWindow);
