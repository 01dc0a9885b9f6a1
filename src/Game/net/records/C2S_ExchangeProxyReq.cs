namespace Game.Net;

/// <summary>Withdraw request for one exchange product.</summary>
public class C2S_ExchangeProxyReq
{
    public int ProductID;
    public int ExchangeType;
    public string? ZvrTk;
    public string? ZvrTUid;
}
