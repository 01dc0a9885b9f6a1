using System.Text.Json.Nodes;
using Server.Rules;
using Server.Store;

namespace Server.Node;

/// <summary>Turns the stored player state into the bodies the client maps onto its records.</summary>
public static class Protocol
{
    public static JsonObject TavixGameData(PlayerState s, GameClock clock) => new()
    {
        ["UserID"] = s.UserID,
        ["CurStoneBuyId"] = s.CurStoneBuyId,
        ["CurStoneBuyState"] = s.CurStoneBuyState,
        ["CurStoneBuyPrefab"] = s.CurStoneBuyPrefab,
        ["TotalStoneBuyCount"] = s.TotalStoneBuyCount,
        ["TotalStoneIncisionCount"] = s.TotalStoneIncisionCount,
        ["TotalLookAdCount"] = s.TotalLookAdCount,
        ["CurStones"] = s.CurStones,
        ["IsReceivedInitProp"] = s.IsReceivedInitProp,
        ["TodayLookAdCount"] = s.TodayLookAdCount,
        ["DailyDataUpdateTime"] = clock.Text(s.DailyDataUpdateTime),
        ["CompleteGuideStep"] = s.CompleteGuideStep,
        ["ChainsawFullTime"] = clock.Text(s.ChainsawFullTime),
        ["LoginTime"] = s.LoginTime,
        ["ConsecutiveLoginDays"] = s.ConsecutiveLoginDays,
        ["TotalLoginCount"] = s.TotalLoginCount,
    };

    public static JsonArray Rewards(IEnumerable<(int Id, long Count)> rewards)
    {
        var array = new JsonArray();
        foreach (var (id, count) in rewards)
            array.Add(new JsonObject { ["Id"] = id, ["Count"] = ClampInt(count) });
        return array;
    }

    public static JsonArray PropList(PlayerState s)
    {
        var list = new JsonArray();
        foreach (var id in new[] { GameRules.CoinItem, GameRules.RedPacketItem, GameRules.WithdrawAmountItem }.Concat(s.Props.Keys).Distinct())
            list.Add(new JsonObject { ["prop_id"] = id, ["prop_count"] = ClampInt(s.Count(id)) });
        return list;
    }

    /// <summary>The account record of the lobby's and the node's "ClientUserRes".</summary>
    public static JsonObject BasicData(PlayerState s, string account, string token, bool gameServer, JsonObject extInfo) => new()
    {
        ["UserID"] = s.UserID,
        ["ErrCode"] = 0,
        ["Account"] = account,
        ["Token"] = token,
        ["AppID"] = "",
        ["NickName"] = s.NickName,
        ["GameCoin"] = s.Count(GameRules.CoinItem),
        ["RegTime"] = s.RegTime,
        ["THAccSrc"] = 0,
        ["GameID"] = GameNode.GameId,
        ["PropList"] = PropList(s),
        ["NewPlayer"] = s.TotalLoginCount <= 1 ? 1 : 0,
        ["IfGameServer"] = gameServer,
        ["ExtInfo"] = extInfo,
    };

    public static JsonObject ExchangeInfo(PlayerState s)
    {
        var times = new JsonObject();
        var progress = new JsonObject();
        foreach (var (product, count) in s.ExchangeTimes.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var goods = int.Parse(product, System.Globalization.CultureInfo.InvariantCulture);
            times[product] = new JsonObject { ["ExchangeTimes"] = count, ["Goodsid"] = goods };
            progress[product] = new JsonObject { ["ExchangeTimes"] = count, ["PropId"] = GameRules.RedPacketItem };
        }
        return new JsonObject
        {
            ["CashWithDrawProcess"] = 0,
            ["CashWithDraw"] = 0,
            ["MaxCashWithDraw"] = 0,
            ["MaxCash"] = "",
            ["ExchangeRatio"] = 10000,
            ["Desc"] = "",
            ["ExchangeProgress"] = progress,
            ["ExchangeTimes"] = times,
        };
    }

    private static int ClampInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
