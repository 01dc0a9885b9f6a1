namespace Game.Net;

/// <summary>Tutorial finished; sent without a body.</summary>
public class C2S_GuideFinishReq
{
}
