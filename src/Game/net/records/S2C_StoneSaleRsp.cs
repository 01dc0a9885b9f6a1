/*
 * Holds the sale request record beside its error, progress and rewards.
 */
namespace Game.Net;

public class S2C_StoneSaleRsp
{
    public C2S_StoneSaleReq? Req;
    public int Error;
    public TavixGameData? TavixGameData;
    public RewardData[]? Rewards;
}
