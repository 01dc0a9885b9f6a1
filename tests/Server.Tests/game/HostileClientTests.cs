using System.Net;
using System.Text.Json.Nodes;
using Game.Net;
using Server.Node;
using Server.Rules;

namespace Server.Tests;

/// <summary>
/// A scripted hostile client: two connections of one platform account race every reward and withdrawal, replay
/// what was paid, forge and replay grants, and never send the tutorial's finish. It gets what the rules allow and
/// nothing more, and the stored balances are the sum of what the acknowledged replies granted.
/// </summary>
public sealed class HostileClientTests
{
    private const int Coin = GameRules.CoinItem, Red = GameRules.RedPacketItem, Mg = GameRules.WithdrawAmountItem;

    [Fact]
    public async Task Two_racing_connections_of_one_account_gain_nothing_beyond_the_rules()
    {
        await using var rig = await GameRig.StartAsync(o => o.FloodBurst = 10_000);
        await using var a = await rig.LoginAsync(ticket: "ticket-of-the-hostile-device");
        await using var b = await rig.LoginAsync(a.Account, a.Password);
        using var host = new PlatformHost(rig.Server.HttpUrl);
        var userId = (long)a.Lobby["UserID"]!;
        var money = new Balances(a.Lobby);
        var paid = new Dictionary<string, int>();

        // Sends the request on both connections the given number of times each, all before any answer is read.
        async Task<List<JsonObject>> Race(string message, object? body = null, int each = 4)
        {
            var name = GameNode.ReplyName(message);
            for (var i = 0; i < each; i++)
                foreach (var c in new[] { a, b })
                    await c.SendAsync(c.Node + "." + message, body is JsonObject json ? json.DeepClone() : body);
            var replies = new List<JsonObject>();
            foreach (var c in new[] { a, b })
                for (var i = 0; i < each; i++)
                {
                    var reply = await c.ExpectAsync(name);
                    Assert.Equal(200, (int)reply["Code"]!);
                    var data = reply["RspData"]!.AsObject();
                    replies.Add(data);
                    if ((int)data["Error"]! == 0)
                    {
                        money.Apply(data);
                        paid[message] = paid.GetValueOrDefault(message) + 1;
                    }
                }
            return replies;
        }
        int Paid(List<JsonObject> replies) => replies.Count(r => (int)r["Error"]! == 0);

        Assert.Equal(1, Paid(await Race("C2S_ReceiveInitPropReq")));
        Assert.Equal(TestTables.FreeCoinsPerDay, Paid(await Race("C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = 1 }, each: 5)));

        // The first stone: both connections race its cut with no blades; one cut, the tutorial's sure win.
        rig.Server.Faults.Cut = CutOutcome.Failure;
        var shelf = GamePlayTests.Shelf(await a.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 3 }));
        var large = shelf.FindIndex(s => s.Id == TestTables.LargeStone);
        var buys = await Race("C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = large }, each: 3);
        Assert.True(Paid(buys) > 0);
        rig.Server.Node.SetBlades(userId, 0);
        var cuts = await Race("C2S_StoneIncisionReq");
        Assert.Equal(1, Paid(cuts));
        Assert.All(cuts.Where(c => (int)c["Error"]! != 0), c => Assert.Equal(ServerErrors.NoStoneToCut, (int)c["Error"]!));
        Assert.Equal(1, Paid(await Race("C2S_StoneSaleReq", new C2S_StoneSaleReq { IsLookAd = true })));
        Assert.Equal(1, Paid(await Race("C2S_ChainsawLookAdReq")));

        // Every later stone pays blades and takes its chance, finished tutorial or not.
        shelf = GamePlayTests.Shelf(await a.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 3 }));
        Assert.True(Paid(await Race("C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = 0 }, each: 2)) > 0);
        rig.Server.Node.SetBlades(userId, 0);
        Assert.Equal(0, Paid(await Race("C2S_StoneIncisionReq")));
        rig.Server.Node.SetBlades(userId, TestTables.Blades);
        var second = await Race("C2S_StoneIncisionReq");
        Assert.Equal(1, Paid(second));
        Assert.Equal("incisionFail", (string)second.Single(c => (int)c["Error"]! == 0)["TavixGameData"]!["CurStoneBuyState"]!);
        Assert.Equal(1, Paid(await Race("C2S_StoneSaleReq", new C2S_StoneSaleReq { IsLookAd = false })));

        // Withdrawals: asking again and again, forged and replayed grants, then one real grant raced by both.
        var ask = host.Ask(TestTables.FreeProduct);
        Assert.Equal(0, Paid(await Race("C2S_ExchangeProxyReq", ask)));
        Assert.Equal(0, Paid(await Race("C2S_ExchangeProxyReq", new C2S_ExchangeProxyReq { ProductID = TestTables.FreeProduct, ExchangeType = 6, ZvrTk = "", ZvrTUid = "" })));
        Assert.Equal(HttpStatusCode.NotFound, await host.AllowAsync(fen: 10));
        Assert.Equal(HttpStatusCode.Forbidden, await host.AllowAsync(fen: 5, origin: "http://evil.invalid"));
        Assert.Equal(0, Paid(await Race("C2S_ExchangeProxyReq", ask)));
        Assert.Equal(HttpStatusCode.OK, await host.AllowAsync(fen: 5));
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.NotFound, await host.AllowAsync(fen: 5));
        Assert.Equal(1, Paid(await Race("C2S_ExchangeProxyReq", ask)));
        Assert.Equal(0, Paid(await Race("C2S_ExchangeProxyReq", ask)));
        Assert.Equal(0, Paid(await Race("C2S_ExchangeProxyReq", host.Ask(TestTables.DailyProduct))));

        // Replays of what was paid before.
        Assert.Equal(0, Paid(await Race("C2S_ReceiveInitPropReq")));
        Assert.Equal(0, Paid(await Race("C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = 1 })));
        Assert.Equal(0, Paid(await Race("C2S_StoneSaleReq", new C2S_StoneSaleReq { IsLookAd = true })));
        Assert.Equal(0, Paid(await Race("C2S_StoneIncisionReq")));

        var stored = rig.Server.Store.Load(userId);
        Assert.Equal((money[Coin], money[Red], money[Mg]), (stored.Count(Coin), stored.Count(Red), stored.Count(Mg)));
        Assert.False(stored.TutorialDone);
        Assert.Equal(1, stored.IsReceivedInitProp);
        Assert.Equal(2, stored.TotalStoneIncisionCount);
        // Free coins up to the cap, one doubled sale and one blade advert: the adverts that count.
        Assert.Equal(TestTables.FreeCoinsPerDay + 2, stored.TotalLookAdCount);
        Assert.Equal(1, stored.ExchangeTimes[TestTables.FreeProduct.ToString()]);
        Assert.False(stored.ExchangeTimes.ContainsKey(TestTables.DailyProduct.ToString()));
        // Every coin is the gift, the capped adverts, and the two sales less the two stones kept.
        var largePrice = TestTables.Price(TestTables.LargeStone);
        var secondPrice = TestTables.Price(shelf[0].Id);
        Assert.Equal(TestTables.InitCoins + TestTables.FreeCoinsPerDay * (long)TestTables.AdvertCoins
            - largePrice + 2 * largePrice * TestTables.AdvertFactor - secondPrice + secondPrice / 2, stored.Count(Coin));
        Assert.Equal(largePrice / 10 * TestTables.AdvertFactor + secondPrice / 10 - 500, stored.Count(Red));
    }
}
