namespace Game.Net;

/// <summary>The request envelope: the frame is {"RequestData":...} around it.</summary>
public struct RequestData
{
    public string? Route;
    public int ReqID;
    public string? Protocol;
    public object? ReqData;
}
