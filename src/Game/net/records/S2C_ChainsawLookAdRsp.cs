/*
 * Carries an error code and the player's progress, null when absent.
 */
namespace Game.Net;

public class S2C_ChainsawLookAdRsp
{
    public int Error;
    public TavixGameData? TavixGameData;
}
