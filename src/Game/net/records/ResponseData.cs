using System.Text.Json.Nodes;

namespace Game.Net;

/// <summary>The reply envelope as declared; the client reads the queued tree by these key names instead.</summary>
public struct ResponseData
{
    public int Code;
    public string? Message;
    public int RspID;
    public string? RspName;
    public JsonNode? RspData;
}
