/*
 * Checks that player state outlives the server process, once over an orderly restart and once over
 * a kill in the middle of a burst of purchases. The first test plays a short game, restarts the
 * rig on the same store, and compares the stored state and the client's view before and after. The
 * second runs the server as a separate process, kills it while buys are still arriving, then opens
 * the data folder directly and checks that the counters, coins and held stone agree with each
 * other.
 */
using Game.Net;
using Server.Store;

namespace Server.Tests;

public sealed class PersistenceTests
{
    [Fact]
    public async Task A_restarted_server_keeps_every_players_state()
    {
        await using var rig = await GameRig.StartAsync(o => o.FloodBurst = 1000);
        string account, password;
        string progress;
        // The client is disposed before the restart, so what is needed later is kept in variables
        // declared outside this block.
        await using (var client = await rig.LoginAsync())
        {
            await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq"));
            var shelf = GamePlayTests.Shelf(await client.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 3 }));
            await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = 0 }));
            await GamePlayTests.Ok(client.PlayAsync("C2S_StoneIncisionReq"));
            await GamePlayTests.Ok(client.PlayAsync("C2S_StoneSaleReq", new C2S_StoneSaleReq { IsLookAd = true }));
            // This second stone is left uncut on purpose: the last check cuts it after the
            // restart, which works only if the purchase survived.
            await GamePlayTests.Ok(client.PlayAsync("C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = 1 }));
            (account, password) = (client.Account, client.Password);
            progress = client.Game.ToJsonString();
            Assert.NotEmpty(shelf);
        }
        // Comparing the serialised text covers the whole saved state at once, without naming its
        // fields.
        var before = System.Text.Json.JsonSerializer.Serialize(rig.Server.Store.Load(100001));

        // The stored state is compared before the next login, because a login changes the login
        // time.
        await rig.RestartAsync();
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(rig.Server.Store.Load(100001)));
        await using var again = await rig.LoginAsync(account, password);
        Assert.Equal(account, again.Account);
        var stored = rig.Server.Store.Load(100001);
        Assert.Equal(stored.Count(1), (long)again.Lobby["GameCoin"]!);
        // The node entry stamps the login time; everything else is as it was.
        again.Game.Remove("LoginTime");
        var old = System.Text.Json.Nodes.JsonNode.Parse(progress)!.AsObject();
        old.Remove("LoginTime");
        Assert.Equal(old.ToJsonString(), again.Game.ToJsonString());
        Assert.Equal(0, (int)(await again.PlayAsync("C2S_StoneIncisionReq"))["Error"]!);
    }

    [Fact]
    public async Task A_kill_during_a_burst_of_buys_loses_no_committed_purchase_and_applies_none_by_half()
    {
        var root = Directory.CreateTempSubdirectory("tavix-kill-").FullName;
        try
        {
            // The gift has to pay for the whole burst, so that no buy is refused for lack of
            // coins.
            const int gift = 100_000_000;
            var tables = TestTables.Write(root, gift);
            var data = Path.Combine(root, "data");
            const int burst = 5000;
            string account;
            int acknowledged = 0, price;
            using (var server = ServerProcess.Start(data, tables, Path.Combine(root, "files")))
            {
                await using var client = await GameClient.ConnectAsync(server.GateUrl);
                await client.LoginAsync("", "", "");
                account = client.Account;
                await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq"));
                var shelf = GamePlayTests.Shelf(await client.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 3 }));
                // Tuples compare by price first and then by index, so equal prices give the lowest
                // slot.
                var cheapest = shelf.Select((s, i) => (Price: TestTables.Price(s.Id), Index: i)).Min();
                price = cheapest.Price;

                // The coins cover every buy; the kill lands while the buys are still going out.
                var sending = Task.Run(async () =>
                {
                    try
                    {
                        for (var i = 0; i < burst; i++)
                            await client.SendAsync(client.Node + ".C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = cheapest.Index });
                    }
                    catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException)
                    {
                        // The server is gone.
                    }
                });
                // Waiting for ten replies makes sure that purchases were committed before the
                // kill; the sender keeps going meanwhile.
                for (var i = 0; i < 10; i++)
                    if ((int)(await client.ExpectAsync("S2C_StoneBuyRsp"))["RspData"]!["Error"]! == 0)
                        acknowledged++;
                server.Kill();
                // The sender must finish before the client is disposed. An exception other than
                // the expected connection errors surfaces here.
                await sending;
            }

            using var store = new PlayerStore(data);
            var id = store.FindByAccount(account)!.UserId;
            var state = store.Load(id);
            Assert.Equal(10, acknowledged);
            // At least the ten acknowledged buys must be stored. The upper bound of 4999 proves
            // that the kill came before the whole burst was committed.
            Assert.InRange(state.TotalStoneBuyCount, acknowledged, burst - 1);
            // Each buy gives back the uncut stone it replaces: one stone is held, whatever number of buys committed.
            Assert.Equal(gift - price, state.Count(1));
            // The held stone and its price must match the coins taken: after n buys there are n
            // charges and n - 1 refunds, which leaves one price unpaid back.
            Assert.Equal(("init", price), (state.CurStoneBuyState, state.CurStoneBuyPrice));
            Assert.Equal(1, state.IsReceivedInitProp);
        }
        finally
        {
            // Pooled connections can keep the database file open, and on Windows an open file
            // stops the folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
    }
}
