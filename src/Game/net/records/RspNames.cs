/*
 * Holds the reply names as constants, so they can serve as switch labels and as the rspName given
 * to RequestWriter.ReplyFrame. The values must match the wire text exactly, including case.
 */
namespace Game.Net;

/// <summary>Reply names ("RspName"), the only key by which replies are told apart.</summary>
public static class RspNames
{
    public const string AskConnRes = "AskConnRes";
    public const string ThirdLoginKeyGroup = "ThirdLoginKeyGroup";
    /// <summary>
    /// Like several others here, this name is also a record type in the namespace; inside this
    /// class the plain name means the string.
    /// </summary>
    public const string RegistePolicyInfo = "RegistePolicyInfo";
    public const string GameInfo = "GameInfo";
    public const string GetAccountRes = "GetAccountRes";
    public const string ClientUserRes = "ClientUserRes";
    public const string SitDownRes = "SitDownRes";
    public const string GameServerClose = "GameServerClose";
    public const string S2C_StonesRsp = "S2C_StonesRsp";
    public const string S2C_StoneBuyRsp = "S2C_StoneBuyRsp";
    public const string S2C_StoneIncisionRsp = "S2C_StoneIncisionRsp";
    public const string S2C_StoneSaleRsp = "S2C_StoneSaleRsp";
    public const string S2C_ChainsawLookAdRsp = "S2C_ChainsawLookAdRsp";
    public const string S2C_ExchangeProxyRsp = "S2C_ExchangeProxyRsp";
    public const string S2C_GuideFinishRsp = "S2C_GuideFinishRsp";
    public const string S2C_PropLookAdRewardRsp = "S2C_PropLookAdRewardRsp";
    public const string S2C_ReceiveInitPropRsp = "S2C_ReceiveInitPropRsp";
    /// <summary>
    /// Names a push, so it can arrive without a request.
    /// </summary>
    public const string S2C_ExchangeInfo = "S2C_ExchangeInfo";
}
