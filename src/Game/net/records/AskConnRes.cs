namespace Game.Net;

/// <summary>Gate reply: host and port of the connection to open next.</summary>
public class AskConnRes
{
    public string? ConnAddr;
}
