/*
 * Tests how players sign in, how a repeated entry behaves and how the per-day counters roll over,
 * against a server started by GameRig. A login passes the account, lobby and node entries in that
 * order; some tests use the whole login, others send the entries one by one to look at each reply.
 * The rig's clock moves only when a test moves it, so stored states and timestamps can be compared
 * exactly.
 */
using Game.Net;

namespace Server.Tests;

public sealed class LoginTests
{
    [Fact]
    public async Task Guests_get_their_own_accounts_and_a_platform_ticket_keeps_its_account()
    {
        await using var rig = await GameRig.StartAsync();
        await using var first = await rig.LoginAsync();
        await using var second = await rig.LoginAsync();
        Assert.NotEqual(first.Account, second.Account);
        Assert.NotEqual(first.Token, second.Token);

        await using var platform = await rig.LoginAsync(ticket: "ticket-of-player-7");
        await using var back = await rig.LoginAsync("", "", "ticket-of-player-7");
        Assert.Equal(platform.Account, back.Account);
        // The ticket's account must also be apart from both guests, so a ticket login never lands
        // on a guest made earlier on the same server.
        Assert.DoesNotContain(platform.Account, new[] { first.Account, second.Account });
    }

    [Fact]
    public async Task A_saved_account_signs_in_again_and_a_wrong_password_is_refused()
    {
        await using var rig = await GameRig.StartAsync();
        await using var guest = await rig.LoginAsync();
        await GamePlayTests.Ok(guest.PlayAsync("C2S_ReceiveInitPropReq"));
        await using var again = await rig.LoginAsync(guest.Account, guest.Password);
        Assert.Equal((guest.Account, guest.Password), (again.Account, again.Password));
        // The coins claimed on the first connection show up in the lobby reply of the second, so
        // the claim belongs to the account and not to the connection.
        Assert.Equal(TestTables.InitCoins, (long)again.Lobby["GameCoin"]!);

        await using var thief = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
        var refused = await thief.RequestAsync("AccountServer.EnterScene", GameClient.Entry(guest.Account, "guess", ""), "GetAccountRes");
        Assert.Equal(403, (int)refused["Code"]!);
        // Without the account entry the node does not take the stolen name either.
        var node = await thief.RequestAsync(rig.Server.Options.NodeName + ".EnterScene", GameClient.Entry(guest.Account, "guess", guest.Token), "ClientUserRes");
        Assert.Equal(401, (int)node["Code"]!);
    }

    [Fact]
    public async Task An_account_this_server_does_not_know_gets_a_fresh_guest()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync("guest999", "old-password");
        // Neither the asked name nor the asked password may be taken over; the client ends up with
        // credentials the server made.
        Assert.NotEqual("guest999", client.Account);
        Assert.NotEqual("old-password", client.Password);
    }

    [Fact]
    public async Task A_repeated_entry_on_one_connection_keeps_the_account_and_its_state()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq"));
        // The whole stored state is turned into text, so a change to any serialised field by the
        // repeated entry shows up as a difference.
        var before = System.Text.Json.JsonSerializer.Serialize(rig.Server.Store.Load((long)client.Lobby["UserID"]!));
        var got = await client.RequestAsync("AccountServer.EnterScene", GameClient.Entry(client.Account, client.Password, ""), "GetAccountRes");
        Assert.Equal(client.Account, (string)got["RspData"]!["Account"]!);
        var lobby = await client.RequestAsync("LobbyServer.EnterScene", GameClient.Entry(client.Account, client.Password, ""), "ClientUserRes");
        // The node entry is given the token from this second lobby reply, not the one from the
        // first login, so the three steps are repeated as a chain.
        var token = (string)lobby["RspData"]!["Token"]!;
        var node = await client.RequestAsync(client.Node + ".EnterScene", GameClient.Entry(client.Account, client.Password, token), "ClientUserRes");
        Assert.Equal(200, (int)node["Code"]!);
        // The clock stands still, so even the login time is unchanged.
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(rig.Server.Store.Load((long)client.Lobby["UserID"]!)));
        // The player has entered twice on the same day, yet the login count stays at 1.
        Assert.Equal(1, (int)node["RspData"]!["ExtInfo"]!["TavixGameData"]!["TotalLoginCount"]!);
    }

    /// <summary>
    /// The days are offsets from the start. With 0, 1, 3 the player comes on three different days,
    /// so the total is 3, but day 2 is missing and the row starts again at 1. With 0, 0 the second
    /// login falls on the same day and adds nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 1, 1)]
    [InlineData(new[] { 0, 0 }, 1, 1)]
    [InlineData(new[] { 0, 1 }, 2, 2)]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    [InlineData(new[] { 0, 1, 3 }, 3, 1)]
    public async Task Logins_count_once_a_day_and_in_a_row(int[] days, int total, int consecutive)
    {
        await using var rig = await GameRig.StartAsync();
        // Empty credentials make a guest on the first pass. Later passes sign in with what that
        // guest received, so all logins count for one account.
        var (account, password) = ("", "");
        var start = rig.Time.GetUtcNow();
        var game = new System.Text.Json.Nodes.JsonObject();
        foreach (var day in days)
        {
            // The offsets must not go down, because the fake clock refuses to be set back. The
            // same day twice is fine.
            rig.Time.SetUtcNow(start.AddDays(day));
            await using var client = await rig.LoginAsync(account, password);
            (account, password, game) = (client.Account, client.Password, client.Game);
        }
        // The counters come from the last login, after the server has applied that day.
        Assert.Equal((total, consecutive), ((int)game["TotalLoginCount"]!, (int)game["ConsecutiveLoginDays"]!));
    }

    [Fact]
    public async Task The_days_advert_count_starts_again_the_next_day()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        var userId = (long)client.Lobby["UserID"]!;
        await GamePlayTests.Ok(client.PlayAsync("C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = 1 }));
        rig.Server.Node.SetBlades(userId, 0);
        await GamePlayTests.Ok(client.PlayAsync("C2S_ChainsawLookAdReq"));
        // Both kinds of advert feed the same two counters: one prop advert and one chainsaw advert
        // give 2 today and 2 in total.
        Assert.Equal((2, 2), ((int)client.Game["TodayLookAdCount"]!, (int)client.Game["TotalLookAdCount"]!));
        rig.Time.Advance(TimeSpan.FromDays(1));
        rig.Server.Node.SetBlades(userId, 0);
        await GamePlayTests.Ok(client.PlayAsync("C2S_ChainsawLookAdReq"));
        // A day later the daily counter restarts and takes this advert as its first, while the
        // total goes on from 2 to 3.
        Assert.Equal((1, 3), ((int)client.Game["TodayLookAdCount"]!, (int)client.Game["TotalLookAdCount"]!));
        // An exact match works because the clock has not moved since the request.
        Assert.Equal(rig.Server.Clock.Text(rig.Server.Clock.Now), (string)client.Game["DailyDataUpdateTime"]!);
    }
}
