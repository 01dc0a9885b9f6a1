namespace Game.Net;

/// <summary>Shelf reply; CurStones is JSON text of an array of CurStoneData.</summary>
public class S2C_StonesRsp
{
    public C2S_StonesReq? Req;
    public int Error;
    public string? CurStones;
}
