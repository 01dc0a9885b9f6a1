namespace Game.Net;

/// <summary>Account reply; Passwd is a secret and never logged.</summary>
public class GetAccountRes
{
    public string? Account;
    public string? Passwd;
    public PropInfo[]? PropList;
}
