/*
 * Plays the game's rules over a live server and checks that balances stay exact. A rig starts the
 * server, clients log in and send requests, and the money each reply grants is compared with what
 * the store holds. One long test walks a guest from an empty account to a withdrawal, a
 * table-driven one checks the sale formula alone, and two more let a pair of connections compete
 * for one account. The helpers at the end unpack replies and are shared with other tests.
 */
using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Node;
using Server.Rules;

namespace Server.Tests;

public sealed class GamePlayTests
{
    private const int Coin = GameRules.CoinItem, Red = GameRules.RedPacketItem, Mg = GameRules.WithdrawAmountItem;

    /// <summary>
    /// The steps form one story and depend on their order: coins from the gift pay for the first
    /// stone, the tutorial must be finished before a cut can fail, and the sales earn the red
    /// packets that the withdrawal spends.
    /// </summary>
    [Fact]
    public async Task A_guest_plays_from_the_gate_through_every_rule_to_a_withdrawal()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        using var http = rig.ControlClient();
        var money = new Balances(client.Lobby);
        long coins = 0, red = 0, mg = 0;
        // Compares three separate tallies: the sums the test works out by hand, the stored player,
        // and the balances built from replies. A reply that reports the wrong change fails here
        // even if the store is right, and so does the reverse. Calling it after a refusal proves
        // that nothing moved.
        void Check()
        {
            var stored = rig.Server.Store.Load((long)client.Lobby["UserID"]!);
            Assert.Equal((coins, red, mg), (stored.Count(Coin), stored.Count(Red), stored.Count(Mg)));
            Assert.Equal((coins, red, mg), (money[Coin], money[Red], money[Mg]));
        }
        Check();
        Assert.StartsWith("guest", client.Account);
        Assert.NotEmpty(client.Password);
        Assert.Equal(1, (int)client.Game["TotalLoginCount"]!);

        // The shelf: stones of the table, models within the client's count, a large one while the tutorial runs.
        var shelf = Shelf(await client.PlayAsync("C2S_StonesReq", new JsonObject { ["PrefabMaxCount"] = 4 }));
        Assert.Equal(GameNode.ShelfSize, shelf.Count);
        Assert.All(shelf, s => Assert.InRange(s.Prefab, 1, 4));
        Assert.All(shelf, s => Assert.Contains(TestTables.Stones, row => row.Id == s.Id));
        // FindIndex gives -1 when no such stone is on the shelf, so the index is checked before it
        // is sent as StoneIndex.
        var large = shelf.FindIndex(s => s.Id == TestTables.LargeStone);
        Assert.True(large >= 0);

        // No coins yet: the buy is refused with the coin tip and changes nothing.
        var poor = await client.PlayAsync("C2S_StoneBuyReq", new JsonObject { ["StoneIndex"] = large });
        Assert.Equal(ServerErrors.NotEnoughCoins, (int)poor["Error"]!);
        Check();

        // The new-player gift, once.
        var gift = await client.PlayAsync("C2S_ReceiveInitPropReq");
        Assert.Equal(0, (int)gift["Error"]!);
        money.Apply(gift);
        coins += TestTables.InitCoins;
        Check();
        Assert.Equal(ServerErrors.GiftAlreadyTaken, (int)(await client.PlayAsync("C2S_ReceiveInitPropReq"))["Error"]!);
        Check();

        // Tutorial stone: bought, cut (always a gem during the tutorial), sold plain.
        money.Apply(await Ok(client.PlayAsync("C2S_StoneBuyReq", new JsonObject { ["StoneIndex"] = large })));
        coins -= TestTables.Price(TestTables.LargeStone);
        // The bought stone moves from "init" to "incisionSucc" or "incisionFail" when cut, and
        // back to id 0 with an empty state once sold.
        Assert.Equal((TestTables.LargeStone, "init"), ((int)client.Game["CurStoneBuyId"]!, (string)client.Game["CurStoneBuyState"]!));
        Check();
        // The failure is forced while the tutorial still runs, and the cut below succeeds all the
        // same, so the tutorial outranks the switch. The setting stays on and decides the next
        // stone's cut.
        await http.PostAsync("/control/cut?outcome=failure", null);
        var cut = await Ok(client.PlayAsync("C2S_StoneIncisionReq"));
        money.Apply(cut);
        mg += 300; // band 1, large stone
        Assert.Equal("incisionSucc", (string)client.Game["CurStoneBuyState"]!);
        Check();
        money.Apply(await Ok(client.PlayAsync("C2S_StoneSaleReq", new JsonObject { ["IsLookAd"] = false })));
        // A gem brings twice the price in coins and a tenth of it in red packets: for the large
        // stone at 5000 that is 10000 and 500.
        coins += 2 * TestTables.Price(TestTables.LargeStone);
        red += TestTables.Price(TestTables.LargeStone) / 10;
        Assert.Equal((0, ""), ((int)client.Game["CurStoneBuyId"]!, (string)client.Game["CurStoneBuyState"]!));
        Check();

        var guide = await Ok(client.PlayAsync("C2S_GuideFinishReq"));
        Assert.Equal("1", (string)guide["CompleteGuideStep"]!);

        // After the tutorial the forced failure holds: a grey face, no withdraw amount; the sale is doubled by an advert.
        shelf = Shelf(await client.PlayAsync("C2S_StonesReq", new JsonObject { ["PrefabMaxCount"] = 4 }));
        var small = shelf.FindIndex(s => s.Id == TestTables.SmallStone);
        // The shelf need not hold a small stone, so slot 0 is the fallback. Price and size are
        // looked up from whichever stone was picked, which keeps the sums below right in both
        // cases.
        var pick = small >= 0 ? small : 0;
        var price = TestTables.Price(shelf[pick].Id);
        money.Apply(await Ok(client.PlayAsync("C2S_StoneBuyReq", new JsonObject { ["StoneIndex"] = pick })));
        coins -= price;
        money.Apply(await Ok(client.PlayAsync("C2S_StoneIncisionReq")));
        Assert.Equal("incisionFail", (string)client.Game["CurStoneBuyState"]!);
        Check();
        money.Apply(await Ok(client.PlayAsync("C2S_StoneSaleReq", new JsonObject { ["IsLookAd"] = true })));
        // A grey face brings half the price, and the advert then multiplies coins and red packets
        // alike.
        coins += price / 2 * TestTables.AdvertFactor;
        red += price / 10 * TestTables.AdvertFactor;
        Assert.Equal(1, (int)client.Game["TotalLookAdCount"]!);
        Check();

        // No blades: the cut is refused until the blade advert fills them.
        money.Apply(await Ok(client.PlayAsync("C2S_StoneBuyReq", new JsonObject { ["StoneIndex"] = pick })));
        coins -= price;
        await http.PostAsync("/control/blades?account=" + client.Account + "&count=0", null);
        // The refused cut leaves the bought stone in place, so the cut after the blade advert
        // works on it without another buy.
        Assert.Equal(ServerErrors.NotEnoughBlades, (int)(await client.PlayAsync("C2S_StoneIncisionReq"))["Error"]!);
        Check();
        await Ok(client.PlayAsync("C2S_ChainsawLookAdReq"));
        // Blades are full as of now. The test never steps the game clock, so the time can be
        // compared exactly.
        Assert.Equal(Text(rig.Time.GetUtcNow()), (string)client.Game["ChainsawFullTime"]!);
        Assert.Equal(2, (int)client.Game["TotalLookAdCount"]!);
        await http.PostAsync("/control/cut?outcome=success", null);
        money.Apply(await Ok(client.PlayAsync("C2S_StoneIncisionReq")));
        // The withdraw amount grows by 100 for each step of size, so a stone of size 2 would add
        // 200.
        mg += TestTables.Stones.Single(s => s.Id == shelf[pick].Id).Size * 100;
        Check();

        // Free coins for an advert.
        var free = await Ok(client.PlayAsync("C2S_PropLookAdRewardReq", new JsonObject { ["Id"] = 1 }));
        money.Apply(free);
        coins += TestTables.AdvertCoins;
        Assert.Equal(3, (int)client.Game["TotalLookAdCount"]!);
        Check();

        // Withdrawal: with a platform token it needs the platform's authorisation, which the host delivers once the
        // player allows it; the request after that pays out.
        using var host = new PlatformHost(rig.Server.HttpUrl, "u1", "tk");
        var ask = host.Ask(TestTables.FreeProduct);
        // The same request is sent three times, and a JSON node can have only one parent, so each
        // send gets its own clone.
        Assert.Equal(ServerErrors.WithdrawNeedsAuthorisation, (int)(await client.PlayAsync("C2S_ExchangeProxyReq", ask.DeepClone().AsObject()))["Error"]!);
        Check();
        // The grant has to match the product's amount: 5 fen is 0.05 yuan, the 500 red packets
        // taken off below.
        Assert.Equal(System.Net.HttpStatusCode.OK, await host.AllowAsync(fen: 5));
        var paid = await Ok(client.PlayAsync("C2S_ExchangeProxyReq", ask.DeepClone().AsObject()));
        money.Apply(paid);
        red -= 500; // 0.05 yuan
        Check();
        // The new exchange count arrives in a message of its own, apart from the reply to the
        // request.
        var info = (await client.ExpectAsync("S2C_ExchangeInfo"))["RspData"]!;
        Assert.Equal(1, (int)info["ExchangeTimes"]!["12"]!["ExchangeTimes"]!);
        Assert.Equal(ServerErrors.WithdrawTaken, (int)(await client.PlayAsync("C2S_ExchangeProxyReq", ask.DeepClone().AsObject()))["Error"]!);
        Check();
    }

    /// <summary>
    /// Each row gives stone, gem, advert, factor, and the expected coins and red packets. The large
    /// stone costs 5000: a gem with an advert at factor 3 gives 5000 * 2 * 3 = 30000 coins and 500
    /// * 3 = 1500 red packets. The last row shows that a factor of 0 counts as 1 and does not wipe
    /// out the sale.
    /// </summary>
    [Theory]
    [InlineData(TestTables.SmallStone, true, false, 2, 2000, 100)]
    [InlineData(TestTables.SmallStone, true, true, 2, 4000, 200)]
    [InlineData(TestTables.MediumStone, false, false, 2, 1500, 300)]
    [InlineData(TestTables.LargeStone, false, true, 2, 5000, 1000)]
    [InlineData(TestTables.LargeStone, true, true, 3, 30000, 1500)]
    [InlineData(TestTables.LargeStone, true, true, 0, 10000, 500)]
    public void A_sale_pays_by_the_face_and_multiplies_with_an_advert(int stone, bool gem, bool advert, int factor, long coins, long red)
    {
        var row = TestTables.Stones.Single(s => s.Id == stone);
        Assert.Equal((coins, red), GameNode.SaleValue(new StoneRow(row.Id, row.Type, row.Size, row.Price), gem, advert, factor));
    }

    /// <summary>
    /// If two buys read the same balance and both wrote it back, one charge or one refund would be
    /// lost. The final balance can be exact only when the buys are applied one after another,
    /// whichever connection they come from.
    /// </summary>
    [Fact]
    public async Task Two_connections_of_one_account_cannot_spend_the_same_coins()
    {
        await using var rig = await GameRig.StartAsync();
        await using var first = await rig.LoginAsync();
        await using var second = await rig.LoginAsync(first.Account, first.Password);
        await Ok(first.PlayAsync("C2S_ReceiveInitPropReq"));
        // The shelf is the player's, so both connections buy from the one the first asked for.
        var shelf = Shelf(await first.PlayAsync("C2S_StonesReq", new JsonObject { ["PrefabMaxCount"] = 3 }));
        var at = shelf.FindIndex(s => s.Id == TestTables.LargeStone);
        var userId = (long)first.Lobby["UserID"]!;

        // Both fire ten buys of the large stone at once; each gives back the uncut stone it replaces.
        var buy = new JsonObject { ["StoneIndex"] = at };
        for (var i = 0; i < 10; i++)
        {
            await first.SendAsync(first.Node + ".C2S_StoneBuyReq", buy.DeepClone().AsObject());
            await second.SendAsync(second.Node + ".C2S_StoneBuyReq", buy.DeepClone().AsObject());
        }
        // Replies are read only after all twenty buys are sent, so the requests from both
        // connections overlap.
        var ok = 0;
        foreach (var c in new[] { first, second })
            for (var i = 0; i < 10; i++)
                if ((int)(await c.ExpectAsync("S2C_StoneBuyRsp"))["RspData"]!["Error"]! == 0)
                    ok++;
        var after = rig.Server.Store.Load(userId);
        var large = TestTables.Price(TestTables.LargeStone);
        Assert.Equal(20, ok);
        // All twenty buys succeed, yet the player pays for one stone: nineteen were replaced uncut
        // and refunded.
        Assert.Equal(TestTables.InitCoins - large, after.Count(Coin));
        Assert.Equal(ok, after.TotalStoneBuyCount);
    }

    [Fact]
    public async Task Two_connections_of_one_account_cannot_take_a_tier_twice()
    {
        await using var rig = await GameRig.StartAsync();
        await using var first = await rig.LoginAsync();
        await using var second = await rig.LoginAsync(first.Account, first.Password);
        var userId = (long)first.Lobby["UserID"]!;
        // Red packets go straight into the store, far more than one payout needs, so a second
        // payout could not be refused for lack of funds.
        rig.Server.Store.Update(userId, s => { s.Props[Red] = 10_000; return (0, true); });

        // Without a platform token there is no authorisation step: the first request that lands pays out.
        var ask = new Game.Net.C2S_ExchangeProxyReq { ProductID = TestTables.FreeProduct, ExchangeType = 6, ZvrTk = "", ZvrTUid = "" };
        for (var i = 0; i < 3; i++)
        {
            await first.SendAsync(first.Node + ".C2S_ExchangeProxyReq", ask);
            await second.SendAsync(second.Node + ".C2S_ExchangeProxyReq", ask);
        }
        var errors = new List<int>();
        foreach (var c in new[] { first, second })
            for (var i = 0; i < 3; i++)
                errors.Add((int)(await c.ExpectAsync("S2C_ExchangeProxyRsp"))["RspData"]!["Error"]!);
        // Which connection wins is open, so only totals are checked: one of six requests pays and
        // five find the tier taken, leaving 10000 - 500 = 9500.
        Assert.Equal(1, errors.Count(e => e == 0));
        Assert.Equal(5, errors.Count(e => e == ServerErrors.WithdrawTaken));
        var after = rig.Server.Store.Load(userId);
        Assert.Equal(10_000 - 500, after.Count(Red));
        Assert.Equal(1, after.ExchangeTimes["12"]);
    }

    /// <summary>
    /// Awaits a reply and fails the test unless its Error is 0. Steps that expect a refusal read
    /// Error themselves.
    /// </summary>
    internal static async Task<JsonObject> Ok(Task<JsonObject> reply)
    {
        var data = await reply;
        Assert.Equal(0, (int)data["Error"]!);
        return data;
    }

    /// <summary>
    /// CurStones is JSON text inside the JSON reply, so it is parsed a second time. The order is
    /// kept, because a stone's position in this list is what the buy request sends as StoneIndex.
    /// </summary>
    internal static List<(int Id, int Prefab)> Shelf(JsonObject reply) =>
        JsonDocument.Parse((string)reply["CurStones"]!).RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("Id").GetInt32(), e.GetProperty("Prefab").GetInt32())).ToList();

    private static string Text(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
