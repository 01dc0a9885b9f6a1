namespace Game.Net;

/// <summary>Buys the stone at this index of the current shelf list.</summary>
public class C2S_StoneBuyReq
{
    public int StoneIndex;
}
