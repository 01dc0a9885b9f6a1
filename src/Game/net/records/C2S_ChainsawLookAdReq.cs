namespace Game.Net;

/// <summary>Blade refill after an advert; sent without a body.</summary>
public class C2S_ChainsawLookAdReq
{
}
