/*
 * Lists rewards beside an error code, without any updated progress.
 */
namespace Game.Net;

public class S2C_ReceiveInitPropRsp
{
    public int Error;
    public RewardData[]? Rewards;
}
