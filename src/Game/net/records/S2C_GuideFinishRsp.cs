/*
 * Returns guide progress as text, without a TavixGameData to replace.
 */
namespace Game.Net;

public class S2C_GuideFinishRsp
{
    public int Error;
    public string? CompleteGuideStep;
    public long SevenDayTaskStartTime;
}
