using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Net;

/// <summary>
/// Tells whether a reply can be used before anything acts on it: its body must read as the record its name
/// stands for (unknown keys and missing keys are fine; a value of the wrong kind or a number beyond its field is not).
/// </summary>
public static class ReplyCheck
{
    public const int SuccessCode = 200;

    private static readonly Dictionary<string, Func<JsonNode, string?>> Checks = new(StringComparer.Ordinal)
    {
        [RspNames.AskConnRes] = Record<AskConnRes>,
        [RspNames.ThirdLoginKeyGroup] = Record<ThirdLoginKeyGroup>,
        [RspNames.RegistePolicyInfo] = Record<RegistePolicyInfo>,
        [RspNames.GameInfo] = Record<GameInfo>,
        [RspNames.GetAccountRes] = Record<GetAccountRes>,
        [RspNames.ClientUserRes] = ClientUser,
        [RspNames.SitDownRes] = Record<SitDownRes>,
        [RspNames.GameServerClose] = Record<GameServerClose>,
        [RspNames.S2C_StonesRsp] = node => Record<S2C_StonesRsp>(node) ?? Stones(node as JsonObject, "$.CurStones"),
        [RspNames.S2C_StoneBuyRsp] = WithGameData<S2C_StoneBuyRsp>,
        [RspNames.S2C_StoneIncisionRsp] = WithGameData<S2C_StoneIncisionRsp>,
        [RspNames.S2C_StoneSaleRsp] = WithGameData<S2C_StoneSaleRsp>,
        [RspNames.S2C_ChainsawLookAdRsp] = WithGameData<S2C_ChainsawLookAdRsp>,
        [RspNames.S2C_ExchangeProxyRsp] = WithGameData<S2C_ExchangeProxyRsp>,
        [RspNames.S2C_GuideFinishRsp] = Record<S2C_GuideFinishRsp>,
        [RspNames.S2C_PropLookAdRewardRsp] = WithGameData<S2C_PropLookAdRewardRsp>,
        [RspNames.S2C_ReceiveInitPropRsp] = Record<S2C_ReceiveInitPropRsp>,
        [RspNames.S2C_ExchangeInfo] = Record<S2C_ExchangeInfo>,
    };

    /// <summary>What is wrong with the body, naming the field; none when it can be used (a null body can).</summary>
    public static string? Problem(string? rspName, JsonNode? rspData)
    {
        if (rspData is null || rspName == null || !Checks.TryGetValue(rspName, out var check))
            return null;
        return check(rspData);
    }

    /// <summary>Whether the envelope's "Code" says success.</summary>
    public static bool Succeeded(JsonObject envelope) => CodeOf(envelope) == SuccessCode;

    /// <summary>The envelope's "Code" as a number; 0 when it is not one.</summary>
    public static int CodeOf(JsonObject envelope) =>
        int.TryParse(envelope["Code"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) ? code : 0;

    private static string? Record<T>(JsonNode node) where T : class => Read<T>(node, "$", out _);

    private static string? Read<T>(JsonNode? node, string at, out T? record) where T : class
    {
        record = null;
        try
        {
            record = ReplyMapper.Map<T>(node);
            return null;
        }
        catch (JsonException e)
        {
            return Describe(at, e);
        }
    }

    // The game progress rides along in many replies; its shelf is JSON text that the windows read in turn.
    private static string? WithGameData<T>(JsonNode node) where T : class =>
        Record<T>(node) ?? Stones((node as JsonObject)?["TavixGameData"] as JsonObject, "$.TavixGameData.CurStones");

    private static string? ClientUser(JsonNode node)
    {
        var problem = Read<BasicData>(node, "$", out var basic);
        if (problem != null)
            return problem;
        var ext = ((JsonObject)node)["ExtInfo"];
        if (ext is null)
            return null;
        if (ext is not JsonObject extObject)
            return "$.ExtInfo: not an object";
        if (!basic!.IfGameServer)
            return Read<LobbyPlayerInfo>(extObject, "$.ExtInfo", out _);
        var tavix = extObject["TavixGameData"];
        return Read<TavixGameData>(tavix, "$.ExtInfo.TavixGameData", out _)
            ?? Stones(tavix as JsonObject, "$.ExtInfo.TavixGameData.CurStones");
    }

    private static string? Stones(JsonObject? holder, string at)
    {
        if (holder?["CurStones"] is not JsonValue value || !value.TryGetValue<string>(out var text))
            return null;
        try
        {
            ReplyMapper.ReadCurStones(text);
            return null;
        }
        catch (JsonException e)
        {
            return at + ": not a list of stones (" + Sentence(e.Message) + ")";
        }
    }

    private static string Describe(string at, JsonException e)
    {
        var path = e.Path is { Length: > 0 } p ? at + p[1..] : at;
        return path + ": " + Sentence(e.Message);
    }

    // The serializer's message goes on with the path and the position, which are given already.
    private static string Sentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
