/*
 * Pairs an Id and error code with progress and rewards.
 */
namespace Game.Net;

public class S2C_PropLookAdRewardRsp
{
    public int Id;
    public int Error;
    public TavixGameData? TavixGameData;
    public RewardData[]? Rewards;
}
