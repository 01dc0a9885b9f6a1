/*
 * Checks the switches that make the server misbehave on purpose, and the HTTP control route that
 * throws them. Tests of a fault post to /control or set rig.Server.Faults directly, then watch
 * what a logged-in GameClient receives; several also switch the fault off and check that normal
 * service returns. The remaining tests cover the route itself: unknown commands, the option that
 * removes it, and the per-run secret it asks for. rig.ControlClient() gives the HTTP client that
 * is let in, while a plain HttpClient is used where a refusal is expected.
 */
using System.Net.Http;
using System.Net.WebSockets;
using Game.Net;

namespace Server.Tests;

public sealed class FaultSwitchTests
{
    [Fact]
    public async Task A_refused_seat_answers_a_non_zero_error_and_game_requests_stay_closed()
    {
        await using var rig = await GameRig.StartAsync();
        using var http = rig.ControlClient();
        (await http.PostAsync("/control/refuse-seat?on=1", null)).EnsureSuccessStatusCode();
        // The switch must be on before this, because the seat is the last request of the login
        // chain. A refused seat does not fail the login; it is only kept in SeatError.
        await using var client = await rig.LoginAsync();
        Assert.NotEqual(0, client.SeatError);
        var gift = await client.RequestAsync(client.Node + ".C2S_ReceiveInitPropReq", null, "S2C_ReceiveInitPropRsp");
        Assert.Equal(Node.ServerErrors.NotSeated, (int)gift["RspData"]!["Error"]!);

        (await http.PostAsync("/control/refuse-seat?on=0", null)).EnsureSuccessStatusCode();
        // The seat is asked for again on the same connection, which shows that the refusal left it
        // usable.
        var seat = await client.RequestAsync(client.Node + ".SitDown", new SitDown(), "SitDownRes");
        Assert.Equal(0, (int)seat["RspData"]!["Errcode"]!);
    }

    [Fact]
    public async Task Code_500_answers_every_request_with_that_code_until_switched_off()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        using var http = rig.ControlClient();
        (await http.PostAsync("/control/code500?on=1", null)).EnsureSuccessStatusCode();
        // RequestAsync and not PlayAsync, which asserts code 200 and would fail here.
        var reply = await client.RequestAsync(client.Node + ".C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }, "S2C_StonesRsp");
        Assert.Equal(500, (int)reply["Code"]!);
        Assert.NotEmpty((string)reply["Message"]!);
        (await http.PostAsync("/control/code500?on=0", null)).EnsureSuccessStatusCode();
        Assert.Equal(0, (int)(await client.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }))["Error"]!);
    }

    [Fact]
    public async Task Closing_the_node_pushes_its_name_and_dropping_closes_every_socket()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        using var http = rig.ControlClient();
        (await http.PostAsync("/control/close-node", null)).EnsureSuccessStatusCode();
        // Nothing was requested; the client just reads until the push of this name comes.
        var push = await client.ExpectAsync("GameServerClose");
        Assert.Equal(client.Node, (string)push["RspData"]!["Route"]!);

        (await http.PostAsync("/control/drop", null)).EnsureSuccessStatusCode();
        // A dropped socket can show in two ways: the read throws, or a close frame arrives and
        // ReceiveAsync returns null. The second is turned into the same exception so that either
        // one passes.
        await Assert.ThrowsAnyAsync<WebSocketException>(async () =>
        {
            if (await client.ReceiveAsync() is null)
                throw new WebSocketException("closed");
        });
    }

    [Fact]
    public async Task Stalled_replies_are_held_and_then_delivered_in_order()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        rig.Server.Faults.Stall = true;
        // Taken while the stall is on, so this task stays incomplete until the switch goes off.
        var held = rig.Server.Faults.WhenNotStalled();
        await client.SendAsync(client.Node + ".C2S_ReceiveInitPropReq");
        await client.SendAsync(client.Node + ".C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 });
        // Still incomplete after both sends, so the replies read below were released by the
        // switch.
        Assert.False(held.IsCompleted);
        using var http = rig.ControlClient();
        (await http.PostAsync("/control/stall?on=0", null)).EnsureSuccessStatusCode();
        // Two different requests are used so that the reply names reveal the order.
        Assert.Equal("S2C_ReceiveInitPropRsp", (string)(await client.ReceiveAsync())!["RspName"]!);
        Assert.Equal("S2C_StonesRsp", (string)(await client.ReceiveAsync())!["RspName"]!);
    }

    /// <summary>
    /// A known command with a value it cannot use, such as an unknown outcome or account, gives
    /// 400; a command that does not exist gives 404.
    /// </summary>
    [Theory]
    [InlineData("/control/cut?outcome=sideways", 400)]
    [InlineData("/control/blades?account=nobody&count=1", 400)]
    [InlineData("/control/explode", 404)]
    public async Task The_control_route_refuses_what_it_does_not_know(string path, int status)
    {
        await using var rig = await GameRig.StartAsync();
        using var http = rig.ControlClient();
        Assert.Equal(status, (int)(await http.PostAsync(path, null)).StatusCode);
    }

    [Fact]
    public async Task Without_the_option_there_are_no_fault_switches_and_no_control_route()
    {
        await using var rig = await GameRig.StartAsync(o => o.EnableFaults = false);
        using var http = new HttpClient { BaseAddress = new Uri(rig.Server.HttpUrl) };
        // These paths do exist when the option is on, so the 404 comes from the route being absent
        // and not from a bad command.
        foreach (var path in new[] { "/control/cut?outcome=success", "/control/drop", "/control/code500?on=1", "/control/stall?on=1" })
            Assert.Equal(404, (int)(await http.PostAsync(path, null)).StatusCode);
        Assert.Equal(404, (int)(await http.GetAsync("/control")).StatusCode);
        // Asking for the switches throws, so code that relies on them cannot quietly run without
        // them.
        Assert.Throws<InvalidOperationException>(() => rig.Server.Faults);
        Assert.Empty(rig.Server.ControlSecret);
        await using var client = await rig.LoginAsync();
        // Ordinary play does not depend on the option.
        Assert.Equal(0, (int)(await client.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }))["Error"]!);
    }

    /// <summary>
    /// The word run stands for the secret of the server under test, which is not known until it
    /// starts. The third case sends that right secret together with an Origin header and must still
    /// be refused: the secret alone is not enough when an origin is named.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(false, "wrong")]
    [InlineData(true, "run")]
    [InlineData(true, null)]
    public async Task A_control_request_without_this_runs_secret_or_with_an_origin_is_refused(bool origin, string? secret)
    {
        await using var rig = await GameRig.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(rig.Server.HttpUrl) };
        if (secret != null)
            http.DefaultRequestHeaders.Add(GameServer.ControlSecretHeader, secret == "run" ? rig.Server.ControlSecret : secret);
        if (origin)
            http.DefaultRequestHeaders.Add("Origin", "http://example.com");
        Assert.Equal(403, (int)(await http.PostAsync("/control/cut?outcome=success", null)).StatusCode);
        Assert.Equal(403, (int)(await http.GetAsync("/control")).StatusCode);
        // Cut still has its starting value, so the refused post was not carried out before the 403
        // was sent.
        Assert.Equal(Node.CutOutcome.Chance, rig.Server.Faults.Cut);
        // The same post is accepted from the control client, which proves that the path and value
        // were valid and that the headers caused the refusal.
        using var allowed = rig.ControlClient();
        (await allowed.PostAsync("/control/cut?outcome=success", null)).EnsureSuccessStatusCode();
        Assert.Equal(Node.CutOutcome.Success, rig.Server.Faults.Cut);
    }

    [Fact]
    public async Task Each_run_has_a_secret_of_its_own()
    {
        // Both servers are alive at once, so the secrets compared belong to two separate runs.
        await using var one = await GameRig.StartAsync();
        await using var two = await GameRig.StartAsync();
        Assert.Equal(32, one.Server.ControlSecret.Length);
        Assert.NotEqual(one.Server.ControlSecret, two.Server.ControlSecret);
    }
}
