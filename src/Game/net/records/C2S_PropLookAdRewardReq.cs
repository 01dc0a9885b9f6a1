namespace Game.Net;

/// <summary>Claims the item reward of a watched advert.</summary>
public class C2S_PropLookAdRewardReq
{
    public int Id;
}
