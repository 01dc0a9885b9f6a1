/*
 * Exercises the game's rules through real client requests and checks the replies against the
 * stored player. A typical test starts a rig, logs in, sets up the store or the clock, sends
 * requests and reads the Error of each reply. Where coins or red packets move, Balances keeps the
 * client's running view from the login lobby and the replies, and it must equal the store.
 * Platform withdrawals also involve PlatformHost, which posts the grant over HTTP: an ask comes
 * first, then a matching grant, then the ask that is paid.
 */
using System.Net;
using System.Text.Json.Nodes;
using Game.Net;
using Server.Node;
using Server.Rules;

namespace Server.Tests;

/// <summary>The rules hold whatever the client reports or leaves out: the tutorial, adverts, daily limits, withdrawals, held stones.</summary>
public sealed class RuleTests
{
    private const int Coin = GameRules.CoinItem, Red = GameRules.RedPacketItem;
    /// <summary>
    /// Error numbers the replies are expected to carry: the advert cap for today, and a product
    /// already taken today.
    /// </summary>
    private const int AdvertsToday = 7, DailyWithdrawLimit = 100120;

    private static JsonObject Buy(int index) => new() { ["StoneIndex"] = index };

    /// <summary>
    /// Requests a shelf for this client. A stone's position in the returned list is the StoneIndex
    /// that a buy sends.
    /// </summary>
    private static async Task<List<(int Id, int Prefab)>> ShelfAsync(GameClient client) =>
        GamePlayTests.Shelf(await client.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 3 }));

    private static long UserId(GameClient client) => (long)client.Lobby["UserID"]!;

    [Fact]
    public async Task Without_the_tutorials_finish_only_the_first_stone_is_a_sure_win_free_of_blades()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        var money = new Balances(client.Lobby);
        money.Apply(await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq")));
        // Cuts are forced to fail, so a success below can only come from the first stone's sure
        // win.
        rig.Server.Faults.Cut = CutOutcome.Failure;
        var outcomes = new List<int>();
        var states = new List<string>();
        // Twelve stones, the blades emptied before each cut and the tutorial never finished.
        for (var i = 0; i < 12; i++)
        {
            var shelf = await ShelfAsync(client);
            // Finds the first slot holding the cheapest stone's id: prices 300, 100, 200 give slot
            // 1.
            var cheapest = shelf.FindIndex(s => s.Id == shelf.MinBy(x => TestTables.Price(x.Id)).Id);
            money.Apply(await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", Buy(cheapest))));
            // The blades are emptied after the buy and right before the cut, so nothing in between
            // can refill them.
            rig.Server.Node.SetBlades(UserId(client), 0);
            var cut = await client.PlayAsync("C2S_StoneIncisionReq");
            outcomes.Add((int)cut["Error"]!);
            money.Apply(cut);
            // After a refused cut the stone stays held and cannot be sold; the next round's buy
            // replaces it.
            if ((int)cut["Error"]! == 0)
            {
                states.Add((string)client.Game["CurStoneBuyState"]!);
                money.Apply(await GamePlayTests.Ok(client.PlayAsync("C2S_StoneSaleReq", new C2S_StoneSaleReq { IsLookAd = false })));
            }
        }
        // Only the first cut passes without blades; the other eleven are refused.
        Assert.Equal([0, .. Enumerable.Repeat(ServerErrors.NotEnoughBlades, 11)], outcomes);
        Assert.Equal(["incisionSucc"], states);

        // With blades the forced failure holds: the second stone is no sure win.
        rig.Server.Node.SetBlades(UserId(client), TestTables.Blades);
        // No buy is needed here, since the twelfth round's stone is still held after its refused
        // cut.
        money.Apply(await GamePlayTests.Ok(client.PlayAsync("C2S_StoneIncisionReq")));
        Assert.Equal("incisionFail", (string)client.Game["CurStoneBuyState"]!);
        var stored = rig.Server.Store.Load(UserId(client));
        Assert.Equal(money[Coin], stored.Count(Coin));
        // The single sure win may not bring in as much as a large stone's price on top of the
        // starting coins.
        Assert.True(stored.Count(Coin) < TestTables.InitCoins + TestTables.Price(TestTables.LargeStone), "coins grew to " + stored.Count(Coin));
        // Of thirteen cuts asked for, only the first and the last took place; refused ones are not
        // counted.
        Assert.Equal(2, stored.TotalStoneIncisionCount);
    }

    [Fact]
    public async Task The_tutorial_shelf_holds_its_large_stone_only_for_the_tutorials_stones()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        static bool AllLarge(List<List<(int Id, int Prefab)>> shelves) => shelves.All(s => s.Any(x => x.Id == TestTables.LargeStone));
        // Sets the cut counter straight in the store, without playing, and then collects forty
        // shelves for that state.
        async Task<List<List<(int Id, int Prefab)>>> Shelves(int cuts)
        {
            rig.Server.Store.Update(UserId(client), s => { s.TotalStoneIncisionCount = cuts; return (0, true); });
            var shelves = new List<List<(int Id, int Prefab)>>();
            for (var i = 0; i < 40; i++)
                shelves.Add(await ShelfAsync(client));
            return shelves;
        }
        // The tutorial cuts one stone and buys a large one after it.
        Assert.True(AllLarge(await Shelves(0)));
        // With one cut made, the large stone must still be in all forty shelves; from two cuts on,
        // a single shelf without it satisfies the check below.
        Assert.True(AllLarge(await Shelves(1)));
        Assert.False(AllLarge(await Shelves(2)), "a player who never finishes the tutorial keeps its shelf");
    }

    [Fact]
    public async Task Free_coins_are_paid_up_to_the_days_cap_and_only_paid_adverts_count_toward_the_tiers()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        var money = new Balances(client.Lobby);
        var errors = new List<int>();
        // Three requests more than the cap, so that the refusals after it are seen as well.
        for (var i = 0; i < TestTables.FreeCoinsPerDay + 3; i++)
        {
            var reply = await client.PlayAsync("C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = 1 });
            errors.Add((int)reply["Error"]!);
            if ((int)reply["Error"]! == 0)
                money.Apply(reply);
        }
        // The order matters too: with a cap of 5 this would be five zeros followed by three
        // sevens.
        Assert.Equal([.. Enumerable.Repeat(0, TestTables.FreeCoinsPerDay), .. Enumerable.Repeat(AdvertsToday, 3)], errors);
        var stored = rig.Server.Store.Load(UserId(client));
        // The cast makes the product a long, the type of the stored count.
        Assert.Equal(TestTables.FreeCoinsPerDay * (long)TestTables.AdvertCoins, stored.Count(Coin));
        Assert.Equal(money[Coin], stored.Count(Coin));
        // The refused requests must leave the total, today's adverts and today's free coins at the
        // cap.
        Assert.Equal((TestTables.FreeCoinsPerDay, TestTables.FreeCoinsPerDay, TestTables.FreeCoinsPerDay),
            (stored.TotalLookAdCount, stored.TodayLookAdCount, stored.TodayFreeCoinCount));

        // The next local day pays again.
        rig.Time.Advance(TimeSpan.FromDays(1));
        await GamePlayTests.Ok(client.PlayAsync("C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = 1 }));
        stored = rig.Server.Store.Load(UserId(client));
        // The total carries on over midnight, while the day's count starts again at 1.
        Assert.Equal((TestTables.FreeCoinsPerDay + 1, 1), (stored.TotalLookAdCount, stored.TodayFreeCoinCount));
    }

    [Fact]
    public async Task A_product_limited_per_day_is_paid_once_a_local_day_up_to_its_whole_limit()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        // The red packets are put straight into the store, enough that no refusal below can be
        // blamed on the balance.
        rig.Server.Store.Update(UserId(client), s => { s.Props[Red] = 100_000; return (0, true); });
        var ask = new C2S_ExchangeProxyReq { ProductID = TestTables.DailyProduct, ExchangeType = 6, ZvrTk = "", ZvrTUid = "" };
        async Task<int> Take() => (int)(await client.PlayAsync("C2S_ExchangeProxyReq", ask))["Error"]!;
        var days = new List<int[]>();
        for (var day = 0; day < 4; day++)
        {
            // Three asks a day, one after the other; the clock moves only once all three are
            // answered.
            days.Add([await Take(), await Take(), await Take()]);
            rig.Time.Advance(TimeSpan.FromDays(1));
        }
        // On the first two days one ask is paid and the rest meet the daily limit. The third day's
        // payment uses up the whole limit, so from then on the answer is WithdrawTaken, even on
        // the same day.
        Assert.Equal(
            [[0, DailyWithdrawLimit, DailyWithdrawLimit], [0, DailyWithdrawLimit, DailyWithdrawLimit], [0, ServerErrors.WithdrawTaken, ServerErrors.WithdrawTaken],
             [ServerErrors.WithdrawTaken, ServerErrors.WithdrawTaken, ServerErrors.WithdrawTaken]], days);
        var stored = rig.Server.Store.Load(UserId(client));
        // Three payments of 1000 leave 97,000; the nine refused asks cost nothing.
        Assert.Equal(100_000 - 3 * 1000, stored.Count(Red));
        Assert.Equal(3, stored.ExchangeTimes[TestTables.DailyProduct.ToString()]);
    }

    [Fact]
    public async Task A_withdrawal_with_a_platform_token_is_paid_only_on_a_grant_the_host_delivered()
    {
        await using var rig = await GameRig.StartAsync();
        // Logging in with a ticket makes this a platform account, which cannot withdraw without a
        // grant.
        await using var client = await rig.LoginAsync(ticket: "ticket-of-device-1");
        using var host = new PlatformHost(rig.Server.HttpUrl);
        rig.Server.Store.Update(UserId(client), s => { s.Props[Red] = 10_000; return (0, true); });
        var money = new Balances(client.Lobby);
        async Task<int> Ask() => (int)(await client.PlayAsync("C2S_ExchangeProxyReq", host.Ask(TestTables.FreeProduct)))["Error"]!;

        // A double press before the player answered the dialog: both refused, nothing paid.
        var pressed = new[] { await Ask(), await Ask() };
        // The refused asks are not wasted: they leave a request waiting, which a later grant can
        // match.
        Assert.Equal([ServerErrors.WithdrawNeedsAuthorisation, ServerErrors.WithdrawNeedsAuthorisation], pressed);
        // 拒绝 (no grant) or no answer: refused again.
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, await Ask());
        // A grant for another amount, platform user or token, or of the other kind, is no grant for this one.
        Assert.Equal(HttpStatusCode.NotFound, await host.AllowAsync(fen: 50));
        // Each notice differs in one field from the good one sent later (5 fen, own user, own
        // token, default code), so each 404 is down to that field alone.
        Assert.Equal(HttpStatusCode.NotFound, await host.AllowAsync(fen: 5, uid: "u-other"));
        Assert.Equal(HttpStatusCode.NotFound, await host.AllowAsync(fen: 5, token: "tk-other"));
        Assert.Equal(HttpStatusCode.NotFound, await host.AllowAsync(fen: 5, code: 20001));
        // None of the mismatched notices may have left a usable grant behind.
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, await Ask());
        Assert.Equal(10_000, rig.Server.Store.Load(UserId(client)).Count(Red));

        // 授权: the host delivers the grant, the request that follows is paid, once.
        Assert.Equal(HttpStatusCode.OK, await host.AllowAsync(fen: 5));
        // The same notice again finds no ask waiting for it, so one press cannot pay for two
        // withdrawals.
        Assert.Equal(HttpStatusCode.NotFound, await host.AllowAsync(fen: 5));
        var paid = await GamePlayTests.Ok(client.PlayAsync("C2S_ExchangeProxyReq", host.Ask(TestTables.FreeProduct)));
        money.Apply(paid);
        // The reply echoes the request, but the platform token must be blanked in it.
        Assert.Equal("", (string)paid["Req"]!["ZvrTk"]!);
        Assert.Equal(ServerErrors.WithdrawTaken, await Ask());
        // Five fen cost 500 red packets, so 9,500 remain. The client's view reads -500 because its
        // lobby dates from before the 10,000 were put into the store.
        Assert.Equal((10_000 - 500, -500L), (rig.Server.Store.Load(UserId(client)).Count(Red), money[Red]));
    }

    [Fact]
    public async Task A_grant_is_kept_for_a_while_and_the_next_ask_needs_a_new_one()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync(ticket: "ticket-of-device-2");
        using var host = new PlatformHost(rig.Server.HttpUrl);
        rig.Server.Store.Update(UserId(client), s => { s.Props[Red] = 100_000; return (0, true); });
        async Task<int> Ask() => (int)(await client.PlayAsync("C2S_ExchangeProxyReq", host.Ask(TestTables.DailyProduct)))["Error"]!;

        // A grant not used in time is gone.
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, await Ask());
        // The grant is accepted only because the ask just before it is still waiting.
        Assert.Equal(HttpStatusCode.OK, await host.AllowAsync(fen: 10));
        // Eleven minutes must be longer than an unused grant is kept.
        rig.Time.Advance(TimeSpan.FromMinutes(11));
        // This ask is refused and becomes the new waiting one, which the next step lets run out.
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, await Ask());
        // An ask not answered in time takes no grant.
        rig.Time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.NotFound, await host.AllowAsync(fen: 10));

        // Starts over with a fresh ask, since both the old grant and the old ask have expired.
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, await Ask());
        Assert.Equal(HttpStatusCode.OK, await host.AllowAsync(fen: 10));
        Assert.Equal(0, await Ask());
        // The next day's withdrawal of the same product asks again.
        rig.Time.Advance(TimeSpan.FromDays(1));
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, await Ask());
        // Only the one paid withdrawal is counted; the asks refused or expired around it are not.
        Assert.Equal(1, rig.Server.Store.Load(UserId(client)).ExchangeTimes[TestTables.DailyProduct.ToString()]);
    }

    /// <summary>
    /// The rows pin the order of the checks: a foreign origin gives 403 and a wrong content type
    /// 415, although the body {} is incomplete as well. The text "null" is sent as an Origin
    /// header, while a real null sends no header. An amount given as a string and an empty user are
    /// both malformed notices, hence 400.
    /// </summary>
    [Theory]
    [InlineData("https://example.invalid", "application/json", "{}", HttpStatusCode.Forbidden)]
    [InlineData("null", "application/json", "{}", HttpStatusCode.Forbidden)]
    [InlineData(null, "text/plain", "{}", HttpStatusCode.UnsupportedMediaType)]
    [InlineData(null, "application/x-www-form-urlencoded", "{}", HttpStatusCode.UnsupportedMediaType)]
    [InlineData(null, "application/json", "not json", HttpStatusCode.BadRequest)]
    [InlineData(null, "application/json", "{\"Uid\":\"u\",\"Token\":\"t\",\"Amount\":\"5\",\"Code\":20000}", HttpStatusCode.BadRequest)]
    [InlineData(null, "application/json", "{\"Uid\":\"\",\"Token\":\"t\",\"Amount\":5,\"Code\":20000}", HttpStatusCode.BadRequest)]
    public async Task The_grant_endpoint_takes_only_a_well_formed_json_notice_from_no_web_page(string? origin, string type, string body, HttpStatusCode expected)
    {
        await using var rig = await GameRig.StartAsync();
        using var host = new PlatformHost(rig.Server.HttpUrl);
        Assert.Equal(expected, await host.SendAsync(body, origin, type));
    }

    [Fact]
    public async Task A_web_page_cannot_grant_even_with_the_right_ids()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync(ticket: "ticket-of-device-3");
        using var host = new PlatformHost(rig.Server.HttpUrl);
        rig.Server.Store.Update(UserId(client), s => { s.Props[Red] = 10_000; return (0, true); });
        // This ask has to come first: with it waiting, the ids and amount below would match, and
        // only the Origin header is left to refuse them.
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, (int)(await client.PlayAsync("C2S_ExchangeProxyReq", host.Ask(TestTables.FreeProduct)))["Error"]!);
        Assert.Equal(HttpStatusCode.Forbidden, await host.AllowAsync(fen: 5, origin: "http://127.0.0.1:1234"));
        // The refused notice must not have stored a grant, so the ask still lacks its
        // authorisation.
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, (int)(await client.PlayAsync("C2S_ExchangeProxyReq", host.Ask(TestTables.FreeProduct)))["Error"]!);
    }

    [Fact]
    public async Task Without_a_platform_token_a_guest_is_paid_as_on_the_desktop_and_a_platform_account_is_not()
    {
        await using var rig = await GameRig.StartAsync();
        await using var guest = await rig.LoginAsync();
        // The ticket is the only difference between the two logins; both then get the same balance
        // and send the same request.
        await using var platform = await rig.LoginAsync(ticket: "ticket-of-device-4");
        var bare = new C2S_ExchangeProxyReq { ProductID = TestTables.FreeProduct, ExchangeType = 6, ZvrTk = "", ZvrTUid = "" };
        foreach (var c in new[] { guest, platform })
            rig.Server.Store.Update(UserId(c), s => { s.Props[Red] = 10_000; return (0, true); });

        await GamePlayTests.Ok(guest.PlayAsync("C2S_ExchangeProxyReq", bare));
        // Leaving the token out does not skip the platform's authorisation.
        for (var i = 0; i < 3; i++)
            Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, (int)(await platform.PlayAsync("C2S_ExchangeProxyReq", bare))["Error"]!);
        // The guest paid 500 for one withdrawal, and the platform account lost nothing over three
        // refused asks.
        Assert.Equal((10_000 - 500, 10_000L), (rig.Server.Store.Load(UserId(guest)).Count(Red), rig.Server.Store.Load(UserId(platform)).Count(Red)));
    }

    [Fact]
    public async Task A_bought_stone_left_uncut_gives_its_price_back_when_the_next_buy_replaces_it()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        var money = new Balances(client.Lobby);
        money.Apply(await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq")));
        var shelf = await ShelfAsync(client);
        // Prices are read from the same shelf and slots that the buys below name by index.
        var first = TestTables.Price(shelf[0].Id);
        var second = TestTables.Price(shelf[1].Id);

        money.Apply(await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", Buy(0))));
        // Back on the table drops the stone without a word to the server; the next buy replaces it.
        var again = await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", Buy(1)));
        money.Apply(again);
        // The refund comes first and the charge second, as two separate entries: prices of 300 and
        // 500 give +300 and -500.
        Assert.Equal([(Coin, first), (Coin, -second)], again["Rewards"]!.AsArray().Select(r => ((int)r!["Id"]!, (int)r["Count"]!)));
        // The first stone's price cancels out, so only the second stone has been paid for.
        Assert.Equal(TestTables.InitCoins - second, money[Coin]);
        Assert.Equal(TestTables.InitCoins - second, rig.Server.Store.Load(UserId(client)).Count(Coin));

        // A cut stone is no longer the held one's price: the buy after it charges only its own.
        money.Apply(await GamePlayTests.Ok(client.PlayAsync("C2S_StoneIncisionReq")));
        var third = await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", Buy(0)));
        // A single entry means no refund: cutting used up the second stone, so its price stays
        // spent.
        Assert.Equal([(Coin, -first)], third["Rewards"]!.AsArray().Select(r => ((int)r!["Id"]!, (int)r["Count"]!)));
        money.Apply(third);
        Assert.Equal(money[Coin], rig.Server.Store.Load(UserId(client)).Count(Coin));
    }

    [Fact]
    public async Task A_stone_held_over_a_lost_connection_is_paid_back_at_the_next_buy()
    {
        await using var rig = await GameRig.StartAsync();
        string account, password;
        int price;
        await using (var client = await rig.LoginAsync())
        {
            await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq"));
            var shelf = await ShelfAsync(client);
            price = TestTables.Price(shelf[2].Id);
            await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", Buy(2)));
            (account, password) = (client.Account, client.Password);
            // The server drops the connection while the uncut stone is held, with no sale and no
            // goodbye from the client.
            rig.Server.DropConnections();
        }
        await using var back = await rig.LoginAsync(account, password);
        // Logging in again does not refund the stone; its price is still missing from the coins.
        Assert.Equal(TestTables.InitCoins - price, (long)back.Lobby["GameCoin"]!);
        // The buy after the reconnect goes by this new shelf, not by the one seen before the drop.
        var shelfAgain = await ShelfAsync(back);
        var next = TestTables.Price(shelfAgain[0].Id);
        var buy = await GamePlayTests.Ok(back.PlayAsync("C2S_StoneBuyReq", Buy(0)));
        // The lobby still holds the coins from the login, so applying the buy's refund and charge
        // gives the start minus the old price, plus the old price, minus the new one.
        var money = new Balances(back.Lobby);
        money.Apply(buy);
        Assert.Equal(TestTables.InitCoins - next, money[Coin]);
        Assert.Equal(TestTables.InitCoins - next, rig.Server.Store.Load(UserId(back)).Count(Coin));
    }
}
