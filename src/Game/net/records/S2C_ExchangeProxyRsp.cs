/*
 * Joins the request record, error code and text, progress and rewards.
 */
namespace Game.Net;

public class S2C_ExchangeProxyRsp
{
    public C2S_ExchangeProxyReq? Req;
    public int Error;
    public string? ErrMsg;
    public TavixGameData? TavixGameData;
    public RewardData[]? Rewards;
}
