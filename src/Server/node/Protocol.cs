/*
 * Maps a PlayerState to the records sent to the client and leaves the state unchanged. Item counts
 * are long in the state, so PropList and Rewards pass them through ClampInt to fit the int fields.
 * ClientUserRes reuses PropList, then goes through a JSON tree to gain one more key.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Game.Net;
using Server.Rules;
using Server.Store;

namespace Server.Node;

/// <summary>Turns the stored player state into the message records the client reads.</summary>
public static class Protocol
{
    /// <summary>
    /// CurStones is already JSON text and is passed on as it is. Two of the times become text
    /// through the clock, while LoginTime stays a number.
    /// </summary>
    public static TavixGameData TavixGameData(PlayerState s, GameClock clock) => new()
    {
        UserID = s.UserID,
        CurStoneBuyId = s.CurStoneBuyId,
        CurStoneBuyState = s.CurStoneBuyState,
        CurStoneBuyPrefab = s.CurStoneBuyPrefab,
        TotalStoneBuyCount = s.TotalStoneBuyCount,
        TotalStoneIncisionCount = s.TotalStoneIncisionCount,
        TotalLookAdCount = s.TotalLookAdCount,
        CurStones = s.CurStones,
        IsReceivedInitProp = s.IsReceivedInitProp,
        TodayLookAdCount = s.TodayLookAdCount,
        DailyDataUpdateTime = clock.Text(s.DailyDataUpdateTime),
        CompleteGuideStep = s.CompleteGuideStep,
        ChainsawFullTime = clock.Text(s.ChainsawFullTime),
        LoginTime = s.LoginTime,
        ConsecutiveLoginDays = s.ConsecutiveLoginDays,
        TotalLoginCount = s.TotalLoginCount,
    };

    public static RewardData[] Rewards(IEnumerable<(int Id, long Count)> rewards) =>
        rewards.Select(r => new RewardData { Id = r.Id, Count = ClampInt(r.Count) }).ToArray();

    /// <summary>
    /// The three fixed items come first and appear even at count 0; Distinct drops their repeat
    /// from Props. Props {1: 50, 7: 3} gives 1=50, 10101=0, 10102=0, 7=3.
    /// </summary>
    public static List<CPropInfo> PropList(PlayerState s) =>
        new[] { GameRules.CoinItem, GameRules.RedPacketItem, GameRules.WithdrawAmountItem }.Concat(s.Props.Keys).Distinct()
            .Select(id => new CPropInfo { prop_id = id, prop_count = ClampInt(s.Count(id)) }).ToList();

    /// <summary>
    /// The body of the lobby's and the node's "ClientUserRes": the account record, plus the "ExtInfo" key that is
    /// not one of its fields.
    /// </summary>
    public static JsonObject ClientUserRes(PlayerState s, string account, string token, bool gameServer, object extInfo)
    {
        // GameCoin takes the unclamped count, unlike the coin entry in PropList. NewPlayer is 1
        // until TotalLoginCount reaches 2.
        var basic = new ClientUserRes
        {
            UserID = s.UserID,
            Account = account,
            Token = token,
            AppID = "",
            NickName = s.NickName,
            GameCoin = s.Count(GameRules.CoinItem),
            RegTime = s.RegTime,
            GameID = GameNode.GameId,
            PropList = PropList(s),
            NewPlayer = (short)(s.TotalLoginCount <= 1 ? 1 : 0),
            IfGameServer = gameServer,
            THUrl = "",
            PhNum = "",
            WxAddr = "",
            WxAppID = "",
            AliAddr = "",
            ServerID = "",
            OpenID = "",
            UnionID = "",
            City = "",
        };
        // Parsing the written record back gives an object that accepts a key the record type
        // lacks.
        var body = JsonNode.Parse(RequestWriter.Write(basic))!.AsObject();
        body["ExtInfo"] = JsonNode.Parse(RequestWriter.Write(extInfo));
        return body;
    }

    public static S2C_ExchangeInfo ExchangeInfo(PlayerState s)
    {
        var times = new Dictionary<string, GameUserExchangeTimes>();
        var progress = new Dictionary<string, GameUserExchangeProgress>();
        // Ordinal order compares the ids as text, so "10" comes before "2".
        foreach (var (product, count) in s.ExchangeTimes.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Parse throws on a key that is not a whole number in int range.
            times[product] = new GameUserExchangeTimes { ExchangeTimes = count, Goodsid = int.Parse(product, CultureInfo.InvariantCulture) };
            progress[product] = new GameUserExchangeProgress { ExchangeTimes = count, PropId = GameRules.RedPacketItem };
        }
        return new S2C_ExchangeInfo
        {
            MaxCash = "",
            ExchangeRatio = 10000,
            Desc = "",
            ExchangeProgress = progress,
            ExchangeTimes = times,
        };
    }

    /// <summary>
    /// Saturates instead of wrapping: 3000000000 becomes 2147483647, where a plain cast would give
    /// -1294967296.
    /// </summary>
    private static int ClampInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
