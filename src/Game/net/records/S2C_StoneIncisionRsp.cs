/*
 * Gives error, progress and rewards, with no request record included.
 */
namespace Game.Net;

public class S2C_StoneIncisionRsp
{
    public int Error;
    public TavixGameData? TavixGameData;
    public RewardData[]? Rewards;
}
