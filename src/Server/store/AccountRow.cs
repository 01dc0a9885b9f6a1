/*
 * Carries an account's identity and password hash without its player state.
 */
namespace Server.Store;

public sealed record AccountRow(long UserId, string Account, string PasswordHash);
