/*
 * Holds one Item table row; GameRules.Load turns null cells into 0.
 */
namespace Server.Rules;

public sealed record ItemRow(int Id, int InitCount, int LookAdCount);
