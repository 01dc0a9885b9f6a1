/*
 * Holds the purchase request record beside its error, progress and rewards.
 */
namespace Game.Net;

public class S2C_StoneBuyRsp
{
    public C2S_StoneBuyReq? Req;
    public int Error;
    public TavixGameData? TavixGameData;
    public RewardData[]? Rewards;
}
