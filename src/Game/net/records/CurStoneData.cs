namespace Game.Net;

/// <summary>One stone of the shelf.</summary>
public class CurStoneData
{
    public int Id;
    public int Prefab;
}
