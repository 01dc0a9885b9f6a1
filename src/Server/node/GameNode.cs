using System.Globalization;
using System.Text.Json;
using Game.Net;
using System.Text.Json.Nodes;
using Server.Net;
using Server.Rules;
using Server.Store;

namespace Server.Node;

/// <summary>
/// The rules of the game node: the shelf, buying, cutting, selling, adverts, gifts, the tutorial and withdrawals.
/// Every request runs as one store transaction on the player's state; a refused request commits nothing.
/// </summary>
public sealed class GameNode
{
    public const int GameId = 1010;
    public const int ShelfSize = 6;
    public const string StateInit = "init";
    public const string StateSuccess = "incisionSucc";
    public const string StateFailure = "incisionFail";
    /// <summary>
    /// Stones the tutorial cuts, the player's first: they are sure wins without blades, and the tutorial's shelves
    /// (a large stone on each) last until one stone more has been cut.
    /// </summary>
    public const int TutorialCuts = 1;

    private readonly PlayerStore _store;
    private readonly GameRules _rules;
    private readonly GameClock _clock;
    private readonly Random _random;
    /// <summary>
    /// Asked at each cut outside the tutorial, so a changed switch takes effect at the next cut.
    /// </summary>
    private readonly Func<CutOutcome> _forcedCut;

    public GameNode(PlayerStore store, GameRules rules, GameClock clock, Random random, Func<CutOutcome> forcedCut)
    {
        _store = store;
        _rules = rules;
        _clock = clock;
        _random = random;
        _forcedCut = forcedCut;
        Grants = new WithdrawGrants(clock);
    }

    /// <summary>The platform's withdrawal grants, delivered by the phone host on the server's HTTP port.</summary>
    public WithdrawGrants Grants { get; }

    /// <summary>
    /// Holds the same names as the switch in HandleAsync, which throws on others; a new request
    /// must be added to both.
    /// </summary>
    public static readonly IReadOnlySet<string> Messages = new HashSet<string>(StringComparer.Ordinal)
    {
        "C2S_StonesReq", "C2S_StoneBuyReq", "C2S_StoneIncisionReq", "C2S_StoneSaleReq", "C2S_ChainsawLookAdReq",
        "C2S_ExchangeProxyReq", "C2S_GuideFinishReq", "C2S_PropLookAdRewardReq", "C2S_ReceiveInitPropReq",
    };

    /// <summary>The reply name of each request.</summary>
    public static string ReplyName(string message) => message switch
    {
        "C2S_ReceiveInitPropReq" => "S2C_ReceiveInitPropRsp",
        _ => "S2C_" + message[4..^3] + "Rsp",
    };

    /// <summary>Answers one game request of a seated player; the extra replies (pushes) follow the answer.</summary>
    public async Task<IReadOnlyList<Reply>> HandleAsync(long userId, string message, JsonElement body)
    {
        var name = ReplyName(message);
        // A grant taken by a withdrawal whose change is then not stored goes back, so the player is not asked again.
        Action? untake = null;
        try
        {
            return await _store.UpdateAsync(userId, state =>
            {
                var now = _clock.Now;
                var changed = DailyReset(state, now);
                var result = message switch
                {
                    "C2S_StonesReq" => Stones(state, body, now),
                    "C2S_StoneBuyReq" => Buy(state, body),
                    "C2S_StoneIncisionReq" => Cut(state, now),
                    "C2S_StoneSaleReq" => Sale(state, body),
                    "C2S_ChainsawLookAdReq" => BladeAdvert(state, now),
                    "C2S_ExchangeProxyReq" => Withdraw(state, body, restore => untake = restore),
                    "C2S_GuideFinishReq" => GuideFinish(state, now),
                    "C2S_PropLookAdRewardReq" => FreeCoins(state, body),
                    "C2S_ReceiveInitPropReq" => InitialGift(state),
                    _ => throw new ArgumentException("not a game message: " + message),
                };
                var error = result.Error;
                var replies = new List<Reply> { new(name, result.Data) };
                if (error == 0 && message == "C2S_ExchangeProxyReq")
                    replies.Add(new Reply(RspNames.S2C_ExchangeInfo, Protocol.ExchangeInfo(state)));
                // A refused request keeps the stored state as it was, the daily reset included.
                return ((IReadOnlyList<Reply>)replies, result.Commit || (error == 0 && changed));
            });
        }
        catch (BadRequestException)
        {
            return [new Reply(name, new JsonObject { ["Error"] = ServerErrors.BadRequest })];
        }
        catch when (untake != null)
        {
            untake();
            throw;
        }
    }

    /// <summary>
    /// The node entry: counts the day's login once and stamps the login time; a sign-in through the platform marks
    /// the account as the platform's for good.
    /// </summary>
    public PlayerState Enter(long userId, bool platformLogin = false) => _store.Update(userId, state =>
    {
        var now = _clock.Now;
        state.PlatformAccount |= platformLogin;
        DailyReset(state, now);
        var today = _clock.Day(now);
        if (state.LastLoginDay != today)
        {
            var yesterday = _clock.Day(now - 86400);
            state.ConsecutiveLoginDays = state.LastLoginDay == yesterday ? state.ConsecutiveLoginDays + 1 : 1;
            state.TotalLoginCount++;
            state.LastLoginDay = today;
        }
        state.LoginTime = now;
        if (state.CurStones == "[]")
            state.CurStones = NewShelf(state, ShelfSize);
        return (state, true);
    });

    /// <summary>
    /// Builds the first state of an account; LoginService hands this method to the store. A
    /// ChainsawFullTime of now means full blades, and a DailyDataUpdateTime of now means that no
    /// reset is due today.
    /// </summary>
    public PlayerState NewPlayer(long userId)
    {
        var now = _clock.Now;
        return new PlayerState
        {
            UserID = userId,
            NickName = "游客" + userId,
            RegTime = _clock.Text(now),
            Props = new Dictionary<int, long> { [GameRules.CoinItem] = 0, [GameRules.RedPacketItem] = 0, [GameRules.WithdrawAmountItem] = 0 },
            DailyDataUpdateTime = now,
            ChainsawFullTime = now,
        };
    }

    /// <summary>Sets the blades available now (a fault switch for trying the blade refusal by hand).</summary>
    public void SetBlades(long userId, int blades) => _store.Update(userId, state =>
    {
        // Counts outside 0 to MaxBlades are clamped. With MaxBlades 5 and BladeSeconds 600, asking
        // for 2 leaves 3 missing and puts the full time 1800 seconds ahead, which Blades reads
        // back as 2.
        var missing = Math.Clamp(_rules.MaxBlades - blades, 0, _rules.MaxBlades);
        state.ChainsawFullTime = _clock.Now + (long)missing * _rules.BladeSeconds;
        return (0, true);
    });

    public int BladesNow(PlayerState state) => Blades(state, _clock.Now);

    private bool DailyReset(PlayerState state, long now)
    {
        if (_clock.Day(now) == _clock.Day(state.DailyDataUpdateTime))
            return false;
        state.TodayLookAdCount = 0;
        state.TodayFreeCoinCount = 0;
        state.TodayExchangeTimes.Clear();
        state.DailyDataUpdateTime = now;
        return true;
    }

    private Result Stones(PlayerState state, JsonElement body, long now)
    {
        var prefabs = new Body(body).Int("PrefabMaxCount");
        var data = new S2C_StonesRsp { Req = new C2S_StonesReq { PrefabMaxCount = prefabs } };
        // A missing PrefabMaxCount reads as 0 and is refused here, so Roll gets a bound from 1 to
        // 1000.
        if (prefabs <= 0 || prefabs > 1000 || _rules.Stones.Count == 0)
            return Refuse(data, data.Error = ServerErrors.BadRequest);
        // The whole shelf is replaced, so a StoneIndex only has meaning for the latest one.
        state.CurStones = NewShelf(state, ShelfSize, prefabs);
        data.CurStones = state.CurStones;
        return new Result(data, 0, true);
    }

    private Result Buy(PlayerState state, JsonElement body)
    {
        var index = new Body(body).Int("StoneIndex");
        var data = new S2C_StoneBuyRsp { Req = new C2S_StoneBuyReq { StoneIndex = index } };
        var shelf = ReplyMapper.ReadCurStones(state.CurStones);
        if (index < 0 || index >= shelf.Length || !_rules.Stones.TryGetValue(shelf[index].Id, out var stone))
            return Refuse(data, data.Error = ServerErrors.BadRequest);
        // One stone at a time: a stone left uncut (the player went back, or the connection was lost) is given up for
        // the new one, and its price comes back first.
        var refund = HeldPrice(state);
        if (state.Count(GameRules.CoinItem) + refund < stone.Price)
            return Refuse(data, data.Error = ServerErrors.NotEnoughCoins);
        var rewards = new List<(int, long)>();
        if (refund > 0)
        {
            state.Add(GameRules.CoinItem, refund);
            rewards.Add((GameRules.CoinItem, refund));
        }
        state.Add(GameRules.CoinItem, -stone.Price);
        rewards.Add((GameRules.CoinItem, -stone.Price));
        state.CurStoneBuyId = stone.Id;
        state.CurStoneBuyState = StateInit;
        state.CurStoneBuyPrefab = shelf[index].Prefab;
        state.CurStoneBuyPrice = stone.Price;
        state.TotalStoneBuyCount++;
        data.TavixGameData = Protocol.TavixGameData(state, _clock);
        data.Rewards = Protocol.Rewards(rewards);
        return new Result(data, 0, true);
    }

    /// <summary>What the stone bought and not yet cut cost; 0 when there is none.</summary>
    private long HeldPrice(PlayerState state)
    {
        if (state.CurStoneBuyId <= 0 || state.CurStoneBuyState != StateInit)
            return 0;
        if (state.CurStoneBuyPrice > 0)
            return state.CurStoneBuyPrice;
        return _rules.Stones.TryGetValue(state.CurStoneBuyId, out var held) ? held.Price : 0;
    }

    private Result Cut(PlayerState state, long now)
    {
        var data = new S2C_StoneIncisionRsp();
        if (state.CurStoneBuyId <= 0 || !_rules.Stones.TryGetValue(state.CurStoneBuyId, out var stone))
            return Refuse(data, data.Error = ServerErrors.NoStoneToCut);
        if (state.CurStoneBuyState != StateInit)
            return Refuse(data, data.Error = ServerErrors.NoStoneToCut);
        // The tutorial's stone is the first one cut, whatever the client says of its tutorial.
        var tutorial = state.TotalStoneIncisionCount < TutorialCuts;
        var cost = _rules.StoneTypes.TryGetValue(stone.Type, out var type) ? Math.Max(0, type.CostChainsawIncision) : 1;
        if (!tutorial && Blades(state, now) < cost)
            return Refuse(data, data.Error = ServerErrors.NotEnoughBlades);
        var full = Math.Max(now, state.ChainsawFullTime) + (long)cost * _rules.BladeSeconds;
        state.ChainsawFullTime = Math.Min(full, now + (long)_rules.MaxBlades * _rules.BladeSeconds);

        var band = Band(state.Count(GameRules.WithdrawAmountItem));
        var success = tutorial || _forcedCut() switch
        {
            CutOutcome.Success => true,
            CutOutcome.Failure => false,
            _ => Roll(100) < (band?.IncisionSuccRate ?? 50),
        };
        state.TotalStoneIncisionCount++;
        state.CurStoneBuyState = success ? StateSuccess : StateFailure;
        var rewards = new List<(int, long)>();
        if (success && band != null)
        {
            long amount = band.RewardFor(stone.SizeLevel);
            var cap = _rules.SystemValue("StoneWithDrawMaxMg", 0);
            if (cap > 0)
                amount = Math.Clamp(cap - state.Count(GameRules.WithdrawAmountItem), 0, amount);
            if (amount > 0)
            {
                state.Add(GameRules.WithdrawAmountItem, amount);
                rewards.Add((GameRules.WithdrawAmountItem, amount));
            }
        }
        data.TavixGameData = Protocol.TavixGameData(state, _clock);
        data.Rewards = Protocol.Rewards(rewards);
        return new Result(data, 0, true);
    }

    /// <summary>
    /// What a sale pays: twice the price in coins for a gem, half of it for a grey face, and a tenth of the price in
    /// red packets; a watched advert multiplies both by the advert factor.
    /// </summary>
    public static (long Coins, long RedPackets) SaleValue(StoneRow stone, bool success, bool advert, int advertFactor)
    {
        // Whole-number division rounds down before the factor applies: a price of 25 pays 50 coins
        // for a gem or 12 for a grey face, and 2 red packets. An advert factor of 3 makes the
        // gem's pay 150 and 6.
        long coins = success ? stone.Price * 2L : stone.Price / 2L;
        long red = stone.Price / 10L;
        // A configured factor below 1 counts as 1, so an advert never lowers the pay.
        var factor = advert ? Math.Max(1, advertFactor) : 1;
        return (coins * factor, red * factor);
    }

    private Result Sale(PlayerState state, JsonElement body)
    {
        var advert = new Body(body).Bool("IsLookAd");
        var data = new S2C_StoneSaleRsp { Req = new C2S_StoneSaleReq { IsLookAd = advert } };
        if (state.CurStoneBuyId <= 0 || !_rules.Stones.TryGetValue(state.CurStoneBuyId, out var stone))
            return Refuse(data, data.Error = ServerErrors.NoStoneToCut);
        if (state.CurStoneBuyState is not (StateSuccess or StateFailure))
            return Refuse(data, data.Error = ServerErrors.StoneNotCut);
        var (coins, red) = SaleValue(stone, state.CurStoneBuyState == StateSuccess, advert,
            _rules.SystemValue("StoneIncisionAddRedpacketLookAd", 2));
        state.Add(GameRules.CoinItem, coins);
        state.Add(GameRules.RedPacketItem, red);
        if (advert)
            WatchedAdvert(state);
        state.CurStoneBuyId = 0;
        state.CurStoneBuyState = "";
        state.CurStoneBuyPrefab = 0;
        state.CurStoneBuyPrice = 0;
        data.TavixGameData = Protocol.TavixGameData(state, _clock);
        data.Rewards = Protocol.Rewards([(GameRules.CoinItem, coins), (GameRules.RedPacketItem, red)]);
        return new Result(data, 0, true);
    }

    private Result BladeAdvert(PlayerState state, long now)
    {
        // With full blades the advert is refused and not counted; otherwise a single one brings
        // back all the blades.
        if (now >= state.ChainsawFullTime)
            return Refuse(new S2C_ChainsawLookAdRsp { Error = ServerErrors.BladesFull }, ServerErrors.BladesFull);
        state.ChainsawFullTime = now;
        WatchedAdvert(state);
        return new Result(new S2C_ChainsawLookAdRsp { TavixGameData = Protocol.TavixGameData(state, _clock) }, 0, true);
    }

    private Result FreeCoins(PlayerState state, JsonElement body)
    {
        var id = new Body(body).Int("Id");
        var data = new S2C_PropLookAdRewardRsp { Id = id };
        if (!_rules.Items.TryGetValue(id, out var item) || item.LookAdCount <= 0)
            return Refuse(data, data.Error = ServerErrors.BadRequest);
        // Refused adverts beyond the day's cap count toward no withdraw tier either.
        if (state.TodayFreeCoinCount >= _rules.FreeCoinsPerDay)
            return Refuse(data, data.Error = ServerErrors.FreeCoinsTakenToday);
        state.TodayFreeCoinCount++;
        state.Add(id, item.LookAdCount);
        WatchedAdvert(state);
        data.TavixGameData = Protocol.TavixGameData(state, _clock);
        data.Rewards = Protocol.Rewards([(id, item.LookAdCount)]);
        return new Result(data, 0, true);
    }

    private Result InitialGift(PlayerState state)
    {
        var data = new S2C_ReceiveInitPropRsp();
        if (state.IsReceivedInitProp != 0)
            return Refuse(data, data.Error = ServerErrors.GiftAlreadyTaken);
        // Saved in the same update as the items, so the gift is given once, and the flag is set
        // even if no item has an InitCount.
        state.IsReceivedInitProp = 1;
        // Sorting by id gives the reply a fixed order; the list is used both to add the items and
        // to report them.
        var rewards = _rules.Items.Values.Where(i => i.InitCount > 0).OrderBy(i => i.Id).Select(i => (i.Id, (long)i.InitCount)).ToList();
        foreach (var (id, count) in rewards)
            state.Add(id, count);
        data.Rewards = Protocol.Rewards(rewards);
        return new Result(data, 0, true);
    }

    private Result GuideFinish(PlayerState state, long now)
    {
        // Only the first character changes: "000" becomes "100", and an empty text becomes "1".
        // Repeating the request gives the same text.
        state.CompleteGuideStep = "1" + (state.CompleteGuideStep.Length > 1 ? state.CompleteGuideStep[1..] : "");
        return new Result(new S2C_GuideFinishRsp { CompleteGuideStep = state.CompleteGuideStep, SevenDayTaskStartTime = now }, 0, true);
    }

    private Result Withdraw(PlayerState state, JsonElement body, Action<Action> tookGrant)
    {
        var b = new Body(body);
        var product = b.Int("ProductID");
        var kind = b.Int("ExchangeType");
        var token = b.Text("ZvrTk");
        var uid = b.Text("ZvrTUid");
        // The platform token is a secret: it is not echoed back.
        var data = new S2C_ExchangeProxyRsp
        {
            Req = new C2S_ExchangeProxyReq { ProductID = product, ExchangeType = kind, ZvrTk = "", ZvrTUid = uid },
            ErrMsg = "",
        };
        var tier = _rules.Withdraws.FirstOrDefault(w => w.ProductID == product);
        if (tier == null || !_rules.Exchanges.TryGetValue(product, out var exchange) || kind is not (6 or 7))
            return Refuse(data, data.Error = ServerErrors.BadRequest);
        var key = product.ToString(CultureInfo.InvariantCulture);
        if (state.ExchangeTimes.GetValueOrDefault(key) >= exchange.AllLimit)
            return Refuse(data, data.Error = ServerErrors.WithdrawTaken);
        if (exchange.DailyLimit > 0 && state.TodayExchangeTimes.GetValueOrDefault(key) >= exchange.DailyLimit)
            return Refuse(data, data.Error = ServerErrors.WithdrawTakenToday);
        if (state.TotalLookAdCount < tier.TotalLookAdCount || state.TotalStoneIncisionCount < tier.TotalStoneIncisionCount
            || state.TotalLoginCount < tier.TotalLoginCount)
            return Refuse(data, data.Error = ServerErrors.WithdrawThresholdNotMet);
        var cost = exchange.RedPacketCost;
        if (state.Count(GameRules.RedPacketItem) < cost)
            return Refuse(data, data.Error = ServerErrors.NotEnoughRedPackets);
        // A platform's player is paid only on the platform's grant for this very withdrawal, which the host delivers
        // when the player allows it; a player who never signed in through a platform sends no token (the desktop).
        if (token.Length > 0 || state.PlatformAccount)
        {
            var code = WithdrawGrants.CodeOf(kind);
            var fen = exchange.Fen;
            if (token.Length == 0 || !Grants.Take(state.UserID, code, fen, uid, token))
            {
                if (token.Length > 0)
                    Grants.Ask(state.UserID, code, fen, uid, token);
                return Refuse(data, data.Error = kind == 7 ? ServerErrors.WithdrawNeedsAlipayAuthorisation : ServerErrors.WithdrawNeedsAuthorisation);
            }
            tookGrant(() => Grants.Restore(state.UserID, code, fen, uid, token));
        }
        state.Add(GameRules.RedPacketItem, -cost);
        state.ExchangeTimes[key] = state.ExchangeTimes.GetValueOrDefault(key) + 1;
        state.TodayExchangeTimes[key] = state.TodayExchangeTimes.GetValueOrDefault(key) + 1;
        data.TavixGameData = Protocol.TavixGameData(state, _clock);
        data.Rewards = Protocol.Rewards([(GameRules.RedPacketItem, -cost)]);
        return new Result(data, 0, true);
    }

    /// <summary>
    /// The total feeds the withdrawal thresholds; today's count goes back to 0 in DailyReset.
    /// </summary>
    private static void WatchedAdvert(PlayerState state)
    {
        state.TotalLookAdCount++;
        state.TodayLookAdCount++;
    }

    private int Blades(PlayerState state, long now)
    {
        if (now >= state.ChainsawFullTime)
            return _rules.MaxBlades;
        var left = state.ChainsawFullTime - now;
        // Rounds up, because a blade that is partly back cannot be used: with BladeSeconds 600,
        // 601 seconds left means 2 missing and 600 means 1.
        var missing = (left + _rules.BladeSeconds - 1) / _rules.BladeSeconds;
        // The lower bound matters when a stored full time lies further ahead than MaxBlades
        // allows, as after that rule is lowered.
        return (int)Math.Max(0, _rules.MaxBlades - missing);
    }

    /// <summary>The band the player's withdraw amount is in: the first whose bound lies above it, else the last.</summary>
    private IncisionRow? Band(long withdrawAmount) =>
        _rules.Incisions.FirstOrDefault(r => r.CurStoneWithDrawMg > withdrawAmount) ?? _rules.Incisions.LastOrDefault();

    private string NewShelf(PlayerState state, int size, int prefabs = 1)
    {
        var ids = _rules.Stones.Keys.Order().ToArray();
        if (ids.Length == 0)
            return "[]";
        var picked = new List<int>();
        for (var i = 0; i < size; i++)
            picked.Add(ids[Roll(ids.Length)]);
        // The tutorial buys the first large stone with the starting gift, withdraws from its sale and ends by buying
        // another large one: on its shelves every large stone is the dearest one the gift pays for, and there is
        // one. A player who never finishes it gets ordinary shelves once past its stones.
        var large = ids.Where(id => _rules.Stones[id].SizeLevel == 3).ToArray();
        if (!state.TutorialDone && state.TotalStoneIncisionCount <= TutorialCuts && large.Length > 0)
        {
            long gift = _rules.Items.TryGetValue(1, out var coins) ? coins.InitCount : 0;
            var affordable = large.Where(id => _rules.Stones[id].Price <= gift).ToArray();
            var tutorialStone = affordable.Length > 0
                ? affordable.MaxBy(id => _rules.Stones[id].Price)
                : large.MinBy(id => _rules.Stones[id].Price);
            for (var i = 0; i < picked.Count; i++)
                if (_rules.Stones[picked[i]].SizeLevel == 3)
                    picked[i] = tutorialStone;
            if (!picked.Contains(tutorialStone))
                picked[Roll(size)] = tutorialStone;
        }
        return RequestWriter.Write(picked.Select(id => new CurStoneData { Id = id, Prefab = 1 + Roll(prefabs) }).ToArray());
    }

    /// <summary>
    /// Gives 0 to below - 1. Players share one Random, which is not thread-safe, hence the lock.
    /// </summary>
    private int Roll(int below)
    {
        lock (_random)
            return _random.Next(below);
    }

    /// <summary>
    /// Callers pass data.Error = code, which writes the code into the reply and hands the same
    /// value to the Result.
    /// </summary>
    private static Result Refuse(object data, int error) => new(data, error, false);

    /// <summary>
    /// Error repeats the code inside Data because HandleAsync sees Data only as an object.
    /// </summary>
    private readonly record struct Result(object Data, int Error, bool Commit);
}
