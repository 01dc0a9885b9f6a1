using Server.Store;

namespace Server.Net;

/// <summary>
/// What an account entry comes to: the account and the password the client keeps, whether this entry made the
/// account, or a refusal (the reply's code and the message the login window shows).
/// </summary>
public sealed record SignInResult(AccountRow? Account, string Password, bool Created, int Code = 200, string Message = "")
{
    public static SignInResult Refused(int code, string message) => new(null, "", false, code, message);
}
