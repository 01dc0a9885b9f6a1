namespace Game.Net;

/// <summary>Sells the cut stone; true after a watched advert for the doubled reward.</summary>
public class C2S_StoneSaleReq
{
    public bool IsLookAd;
}
