namespace Game.Net;

/// <summary>Gate request: the client's app id and the literal text "MacID".</summary>
public class AskConn
{
    public string? AppID;
    public string? MacID;
}
