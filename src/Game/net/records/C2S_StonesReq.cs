namespace Game.Net;

/// <summary>Shelf request: how many stone models the client can show.</summary>
public class C2S_StonesReq
{
    public int PrefabMaxCount;
}
