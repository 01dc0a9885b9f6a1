namespace Server.Net;

/// <summary>One reply envelope: the status, the reply's name and its body (a message record, or a JSON tree).</summary>
public sealed record Reply(string RspName, object? RspData, int Code = 200, string Message = "")
{
    public static Reply Failure(string rspName, int code, string message) => new(rspName, null, code, message);
}
