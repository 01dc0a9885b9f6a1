namespace Game.Net;

/// <summary>Cut request; sent without a body.</summary>
public class C2S_StoneIncisionReq
{
}
