namespace Game.Net;

/// <summary>Routes of the login-chain servers and the message names sent to the game node (after its node prefix).</summary>
public static class Routes
{
    public const string GateAskConn = "GateServer.AskConn";
    public const string ConfigerEnterScene = "ConfigerServer.EnterScene";
    public const string DeviceActive = "CheckPointServer.ShortConnReq.DeviceActive";
    public const string AccountEnterScene = "AccountServer.EnterScene";
    public const string LobbyEnterScene = "LobbyServer.EnterScene";
    public const string LobbyLeaveScene = "LobbyServer.LeaveScene";
    public const string KeepAlive = "ConnectServer.KeepAlive";

    // Message names on the chosen room's game node: NodeName + "." + name.
    public const string EnterScene = "EnterScene";
    public const string SitDown = "SitDown";
    public const string C2S_StonesReq = "C2S_StonesReq";
    public const string C2S_StoneBuyReq = "C2S_StoneBuyReq";
    public const string C2S_StoneIncisionReq = "C2S_StoneIncisionReq";
    public const string C2S_StoneSaleReq = "C2S_StoneSaleReq";
    public const string C2S_ChainsawLookAdReq = "C2S_ChainsawLookAdReq";
    public const string C2S_ExchangeProxyReq = "C2S_ExchangeProxyReq";
    public const string C2S_GuideFinishReq = "C2S_GuideFinishReq";
    public const string C2S_PropLookAdRewardReq = "C2S_PropLookAdRewardReq";
    public const string C2S_ReceiveInitPropReq = "C2S_ReceiveInitPropReq";

    /// <summary>The game node's route for a message name.</summary>
    public static string OnNode(string nodeName, string messageName) => nodeName + "." + messageName;
}
