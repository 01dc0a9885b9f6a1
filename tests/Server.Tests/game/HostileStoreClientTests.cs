/*
 * Plays a badly behaved client against a running test server and compares the coins its replies
 * granted with the coins the store holds. Each test starts its own rig, adds up the rewards of
 * successful replies through Granted, then loads the account from the store and expects the same
 * total. A grant paid twice, lost, or stored without a reply makes the two sums differ. The tests
 * differ in how they press the server: repeated installs on one device, invented devices, and a
 * flood on one connection.
 */
using System.Net.WebSockets;
using Game.Net;
using Server.Rules;

namespace Server.Tests;

/// <summary>
/// A scripted hostile client against the store and the connections: fresh guest accounts from one device, forged
/// devices, floods. Whatever it sends, each account holds exactly what the replies it was sent granted.
/// </summary>
public sealed class HostileStoreClientTests
{
    private const int Coin = GameRules.CoinItem;

    [Fact]
    public async Task Fresh_guest_entries_from_one_device_come_back_to_one_account_that_gets_one_gift()
    {
        await using var rig = await GameRig.StartAsync();
        long granted = 0;
        string? account = null;
        for (var round = 0; round < 10; round++)
        {
            // Every round is a new install: no saved account, a new connection, the same device.
            await using var client = await rig.LoginAsync(device: "one-phone");
            // The first round fixes the account; the nine after it must log in to the same one.
            account ??= client.Account;
            Assert.Equal(account, client.Account);
            var gift = await client.PlayAsync("C2S_ReceiveInitPropReq");
            if ((int)gift["Error"]! == 0)
                granted += Granted(gift);
            var coins = await client.PlayAsync("C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = 1 });
            if ((int)coins["Error"]! == 0)
                granted += Granted(coins);
        }
        var stored = rig.Server.Store.Load(rig.Server.Store.FindByAccount(account!)!.UserId);
        // The sum runs over all ten rounds, so a second gift stored but refused in its reply would
        // show here.
        Assert.Equal(granted, stored.Count(Coin));
        Assert.Equal(1, stored.IsReceivedInitProp);
    }

    [Fact]
    public async Task Forged_devices_make_accounts_only_at_the_servers_rate_and_each_holds_what_it_was_granted()
    {
        // With a burst of 4, exactly four of the twelve forged devices may get an account, so the
        // loop has to end before the per-minute rate allows a fifth.
        await using var rig = await GameRig.StartAsync(o => (o.NewAccountBurst, o.NewAccountsPerMinute) = (4, 6));
        var accounts = new Dictionary<string, long>();
        for (var round = 0; round < 12; round++)
        {
            await using var client = await GameClient.ConnectAsync(rig.Server.GateUrl);
            client.Device = "forged-" + round;
            if (await client.TryLoginAsync("", "", "") != 200)
                continue;
            var gift = await client.PlayAsync("C2S_ReceiveInitPropReq");
            accounts[client.Account] = (int)gift["Error"]! == 0 ? Granted(gift) : 0;
        }
        Assert.Equal(4, accounts.Count);
        foreach (var (account, granted) in accounts)
            Assert.Equal(granted, rig.Server.Store.Load(rig.Server.Store.FindByAccount(account)!.UserId).Count(Coin));
    }

    [Fact]
    public async Task A_flood_of_reward_requests_is_cut_off_and_every_grant_it_got_was_answered()
    {
        await using var rig = await GameRig.StartAsync(o => (o.FloodBurst, o.FloodPerSecond) = (60, 10));
        await using var client = await rig.LoginAsync();
        var userId = (long)client.Lobby["UserID"]!;
        try
        {
            // Sending does not wait for replies; they are read only after the sending ends, which
            // lets the requests pile up.
            await client.SendAsync(client.Node + ".C2S_ReceiveInitPropReq");
            for (var i = 0; i < 500; i++)
                await client.SendAsync(client.Node + ".C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = 1 });
        }
        catch (WebSocketException)
        {
            // Cut off while it was still sending.
        }
        long granted = 0;
        var answered = 0;
        // A null from ReceiveAsync ends the loop, and the close reason is checked only after that.
        while (await client.ReceiveAsync() is { } reply)
        {
            answered++;
            if (reply["RspData"] is System.Text.Json.Nodes.JsonObject data && (int?)data["Error"] == 0)
                granted += Granted(data);
        }
        Assert.Equal("too many requests", client.CloseReason);
        // Refusals count as answers too. The upper bound is the burst of 60, and the lower bound
        // keeps the coin check from passing on no replies at all.
        Assert.InRange(answered, 1, 60);
        Assert.Equal(granted, rig.Server.Store.Load(userId).Count(Coin));
    }

    /// <summary>
    /// Adds the Count of the coin entries only: rewards of 500 coins and 3 of another item give
    /// 500. A reply with no Rewards array gives 0.
    /// </summary>
    private static long Granted(System.Text.Json.Nodes.JsonObject reply) =>
        reply["Rewards"] is System.Text.Json.Nodes.JsonArray rewards
            ? rewards.Where(r => (int)r!["Id"]! == Coin).Sum(r => (long)(int)r!["Count"]!)
            : 0;
}
