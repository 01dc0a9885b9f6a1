/*
 * Sends the server input it must refuse and checks that the refusal is exact and does no further
 * harm. A frame that is no request is dropped without an answer and counted as malformed; an
 * unknown route is answered with a Code; a request the game rules refuse is answered with an Error
 * in its body. Most tests then send a normal request to show the server still works. Where a
 * refusal must not alter the player, Stored takes a snapshot of the saved record before and after.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Game.Net;
using Server.Node;

namespace Server.Tests;

public sealed class FrameValidationTests
{
    /// <summary>
    /// The cases go from text that is not JSON, through a wrong outer shape, to a bad Route and a
    /// ReqData that is not an object. The last one opens 100 arrays and never closes them, so it
    /// tests deep nesting as well as broken syntax.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "",
        "not json",
        "{",
        "[]",
        "null",
        "{\"RequestData\":null}",
        "{\"RequestData\":[]}",
        "{\"RequestData\":{}}",
        "{\"RequestData\":{\"Route\":5}}",
        "{\"RequestData\":{\"Route\":\"\"}}",
        "{\"RequestData\":{\"Route\":\"" + new string('x', 200) + "\"}}",
        "{\"RequestData\":{\"Route\":\"TavixGame1.C2S_StoneBuyReq\",\"ReqData\":7}}",
        "{\"RequestData\":{\"Route\":\"TavixGame1.C2S_StoneBuyReq\",\"ReqData\":\"x\"}}",
        "{\"RequestData\":" + string.Concat(Enumerable.Repeat("[", 100)) + "}",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_frame_is_dropped_and_the_next_request_is_answered(string frame)
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        var before = rig.Server.Counters.Malformed;
        await client.SendTextAsync(frame);
        // The dropped frame has no reply to wait for. Once this later request is answered, the
        // frame ahead of it has been read and the counter can be checked.
        var shelf = await client.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 });
        Assert.Equal(0, (int)shelf["Error"]!);
        Assert.Equal(before + 1, rig.Server.Counters.Malformed);
    }

    /// <summary>
    /// Message, body and expected error. The BadRequest rows carry a wrong type or a value out of
    /// range: 99999999999 is above the 32-bit maximum of 2147483647, while -1 and 6 are whole
    /// numbers but no valid index. The other rows are well formed and are refused because of the
    /// player's current state.
    /// </summary>
    public static TheoryData<string, string, int> WrongTypes => new()
    {
        { "C2S_StoneBuyReq", "{\"StoneIndex\":\"0\"}", ServerErrors.BadRequest },
        { "C2S_StoneBuyReq", "{\"StoneIndex\":1.5}", ServerErrors.BadRequest },
        { "C2S_StoneBuyReq", "{\"StoneIndex\":99999999999}", ServerErrors.BadRequest },
        { "C2S_StoneBuyReq", "{\"StoneIndex\":-1}", ServerErrors.BadRequest },
        { "C2S_StoneBuyReq", "{\"StoneIndex\":6}", ServerErrors.BadRequest },
        { "C2S_StoneSaleReq", "{\"IsLookAd\":1}", ServerErrors.BadRequest },
        { "C2S_StonesReq", "{\"PrefabMaxCount\":0}", ServerErrors.BadRequest },
        { "C2S_PropLookAdRewardReq", "{\"Id\":10101}", ServerErrors.BadRequest },
        { "C2S_ExchangeProxyReq", "{\"ProductID\":12,\"ExchangeType\":6,\"ZvrTk\":5}", ServerErrors.BadRequest },
        { "C2S_ExchangeProxyReq", "{\"ProductID\":999,\"ExchangeType\":6}", ServerErrors.BadRequest },
        { "C2S_StoneIncisionReq", "{}", ServerErrors.NoStoneToCut },
        { "C2S_StoneSaleReq", "{\"IsLookAd\":true}", ServerErrors.NoStoneToCut },
        { "C2S_ChainsawLookAdReq", "{}", ServerErrors.BladesFull },
        { "C2S_ExchangeProxyReq", "{\"ProductID\":13,\"ExchangeType\":6}", ServerErrors.WithdrawThresholdNotMet },
        { "C2S_ExchangeProxyReq", "{\"ProductID\":12,\"ExchangeType\":6}", ServerErrors.NotEnoughRedPackets },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public async Task A_request_the_rules_refuse_gets_its_error_and_changes_nothing(string message, string body, int error)
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        // Each case starts from the same point, an account that has taken its first gift.
        await GamePlayTests.Ok(client.PlayAsync("C2S_ReceiveInitPropReq"));
        var userId = (long)client.Lobby["UserID"]!;
        // Taken after the gift, so that what the gift writes is not mistaken for a change by the
        // refused request.
        var before = Stored(rig, userId);
        // The body goes out as raw JSON, because a typed request could not hold values such as a
        // string for StoneIndex.
        var reply = await client.PlayAsync(message, JsonNode.Parse(body));
        Assert.Equal(error, (int)reply["Error"]!);
        Assert.Equal(before, Stored(rig, userId));
    }

    [Fact]
    public async Task Unknown_routes_are_answered_with_an_error_code()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        // An unknown server, a known server with an unknown message, another node's name, the
        // right node with an unknown message, and a gate route. The last is answered at the gate
        // during login but not on this connection.
        foreach (var route in new[] { "Nobody.Hello", "LobbyServer.Rob", "OtherNode.C2S_StonesReq", client.Node + ".C2S_Cheat", "GateServer.AskConn" })
        {
            // An error reply to an unknown route bears the route itself as its name, so that is
            // the name to wait for.
            var reply = await client.RequestAsync(route, null, route);
            Assert.Equal(404, (int)reply["Code"]!);
        }
        Assert.Equal(5, rig.Server.Counters.UnknownRoutes);
    }

    [Fact]
    public async Task Game_requests_before_the_seat_are_refused()
    {
        await using var rig = await GameRig.StartAsync();
        // Connected directly, without the login chain, so this connection has neither an account
        // nor a seat.
        await using var client = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
        // The node name comes from the server's options, since client.Node is only filled by a
        // login.
        var reply = await client.RequestAsync(rig.Server.Options.NodeName + ".C2S_ReceiveInitPropReq", null, "S2C_ReceiveInitPropRsp");
        Assert.Equal(ServerErrors.NotSeated, (int)reply["RspData"]!["Error"]!);
        // The lobby also has an order to keep: entering it before the account entry gives code
        // 401.
        var lobby = await client.RequestAsync("LobbyServer.EnterScene", GameClient.Entry("guest100001", "x", ""), "ClientUserRes");
        Assert.Equal(401, (int)lobby["Code"]!);
    }

    [Fact]
    public async Task An_oversized_frame_closes_the_connection_and_the_server_stays_up()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        // The padding alone is as long as the limit, so with the envelope around it the frame is
        // certain to exceed it.
        var big = GameClient.Envelope(client.Node + ".C2S_StonesReq", new JsonObject { ["Pad"] = new string('x', rig.Server.Options.MaxFrameBytes) });
        await client.SendTextAsync(big);
        Assert.Null(await client.ReceiveAsync());
        Assert.Equal(1, rig.Server.Counters.Oversized);
        // The same account logs in again, so neither the server nor the account is blocked by the
        // closed connection.
        await using var again = await rig.LoginAsync(client.Account, client.Password);
        Assert.Equal(0, (int)(await again.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }))["Error"]!);
    }

    [Fact]
    public async Task Binary_frames_are_not_requests()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        // The bytes are those of a valid gift request; only the frame type is wrong.
        await client.SendBytesAsync(Encoding.UTF8.GetBytes(GameClient.Envelope(client.Node + ".C2S_ReceiveInitPropReq", null)), WebSocketMessageType.Binary);
        // Had the binary frame counted, this would be the second gift.
        Assert.Equal(0, (int)(await client.PlayAsync("C2S_ReceiveInitPropReq"))["Error"]!);
        Assert.Equal(1, rig.Server.Counters.Malformed);
    }

    [Fact]
    public async Task A_request_that_fails_inside_the_server_answers_code_500_and_the_connection_goes_on()
    {
        await using var rig = await GameRig.StartAsync();
        await using var client = await rig.LoginAsync();
        var userId = (long)client.Lobby["UserID"]!;
        // Leaves the count 10 below the largest long, so a reward above 10 overflows when it is
        // added. That gives a failure inside the server from a request that is itself valid.
        rig.Server.Store.Update(userId, s => { s.Props[1] = long.MaxValue - 10; return (0, true); });
        var before = Stored(rig, userId);
        // A failed request is answered under its route name and not as an S2C reply.
        var reply = await client.RequestAsync(client.Node + ".C2S_PropLookAdRewardReq", new C2S_PropLookAdRewardReq { Id = 1 }, client.Node + ".C2S_PropLookAdRewardReq");
        Assert.Equal(500, (int)reply["Code"]!);
        Assert.Equal(1, rig.Server.Counters.Failures);
        // The failure came before anything was saved, so no half-finished change is left behind.
        Assert.Equal(before, Stored(rig, userId));
        Assert.Equal(0, (int)(await client.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }))["Error"]!);
    }

    /// <summary>
    /// Loads the record anew and turns it into text, so two snapshots compare by content and not by
    /// reference.
    /// </summary>
    private static string Stored(GameRig rig, long userId) => System.Text.Json.JsonSerializer.Serialize(rig.Server.Store.Load(userId));
}
