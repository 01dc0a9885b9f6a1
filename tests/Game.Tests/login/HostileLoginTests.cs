/*
 * Puts the login chain through a server that fails one route in a chosen way and checks that the
 * player is offered a retry that reaches the main screen. The usual order is to start a
 * HostileLoginBed, set Server.Misbehave, call Begin, step frames until the failure shows, and then
 * call PressRetryAndReachMain, which clears the misbehaviour before pressing. OnFirst limits a
 * failure to one request, and Snapshot shows whether a refused reply touched the player's state.
 * Game time moves only with the stepped frames while the sockets answer in real time, so the tests
 * wait for conditions and not for fixed delays. Player data and the socket manager are reached
 * through static instances, so the tests read and change them without going through the window.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Game.Net;
using Game.Tests.Net;

namespace Game.Tests.Login;

/// <summary>The real login chain against a gate and connection server that misbehave, then behave again.</summary>
public sealed class HostileLoginTests
{
    /// <summary>
    /// Toasts are compared as whole strings, so these texts must equal the client's wording
    /// exactly; otherwise the waits that look for them run out.
    /// </summary>
    private const string ConnectionLost = "网络连接失败，请检查网络";
    private const string ServerBusy = "服务器繁忙，请稍后再试";
    /// <summary>
    /// Requests to a node carry its name, a dot and the step's route, which is the form that
    /// HostileServer.Answers splits apart again.
    /// </summary>
    private const string A = HostileServer.NodeA;

    /// <summary>
    /// Turns the game data and three saved account fields into one string, so that two moments can
    /// be compared by content although the objects are the same instances.
    /// </summary>
    private static string Snapshot()
    {
        var save = LocalDataManager.getInst.localData!;
        // The serializer leaves out public fields by default; without this option a change held in
        // a field would not show in the comparison.
        var options = new JsonSerializerOptions { IncludeFields = true };
        return JsonSerializer.Serialize(DataManager.getInst.gameData, options)
            + JsonSerializer.Serialize(new { save.Account, save.Passwd, save.THAccSrc }, options);
    }

    // Misbehaves on the first request of the route only: the retry finds the server behaving.
    private static Func<string, Peer, Task<bool>> OnFirst(HostileServer server, string route, Func<Peer, Task> act)
    {
        // The returned delegate keeps this flag between calls, so one flag covers every
        // connection, including the new one a retry may open.
        var done = 0;
        return async (r, peer) =>
        {
            // The route is tested first, so other routes do not use up the single shot. Exchange
            // sets the flag and gives its old value in one step: the first match reads 0 and goes
            // on, a later or simultaneous one reads 1 and gets the normal answer.
            if (r != route || Interlocked.Exchange(ref done, 1) == 1)
                return false;
            // Returning true after this keeps the server from adding its normal answer. An act
            // that sends nothing therefore leaves the client with no reply at all.
            await act(peer);
            return true;
        };
    }

    /// <summary>
    /// 2.5 is taken as it stands, while a missing value, 0 and -3 each end at the default of 5
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("{\"ReplyTimeoutSeconds\":2.5}", 2.5f)]
    [InlineData("{}", 5f)]
    [InlineData("{\"ReplyTimeoutSeconds\":0}", 5f)]
    [InlineData("{\"ReplyTimeoutSeconds\":-3}", 5f)]
    public void The_time_out_comes_from_the_configuration_and_a_setting_that_is_not_positive_gives_the_default(string json, float seconds)
    {
        // The override is static, so it must be cleared in the finally block even when the
        // assertion fails, or later tests would read this configuration.
        Game.Host.HostPlatform.ConfigOverride = GameConfig.Parse(json);
        try
        {
            Assert.Equal(seconds, Game.UI.Login.ReplyTimeout);
        }
        finally
        {
            Game.Host.HostPlatform.ConfigOverride = null;
        }
    }

    /// <summary>
    /// Two failures overlap here: a node-closed push waits in the client's queue while the
    /// connection breaks. The lost connection has to decide the outcome, which means a login from
    /// the gate.
    /// </summary>
    [Fact]
    public async Task A_node_close_push_queued_before_a_broken_connection_leaves_the_retry_from_the_gate()
    {
        await using var bed = HostileLoginBed.Start();
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");

        // No game time passes: the push is queued and not yet handed on when the connection breaks.
        bed.Bed.Host.FixedStep = 0;
        await bed.Server.Push(HostileServer.Frame(RspNames.GameServerClose, new JsonObject { ["Route"] = A }));
        // Makes sure the push has arrived before the abort; otherwise the broken connection could
        // overtake it and the overlap would not be tested.
        bed.StepUntil(() => WebSocketManager.getInst.QueuedReplies == 1, "the queued push");
        bed.Server.AbortAll();
        bed.StepUntil(() => bed.RetryShown && bed.Toasts.Contains(ConnectionLost), "the connection-lost screen");
        bed.Bed.Host.FixedStep = 1.0 / 60;
        // Thirty frames are half a second of game time, enough for a leftover push to be handed on
        // if it were still queued. The login screen must outlast it.
        bed.Bed.Host.Step(30);
        Assert.True(bed.OnLogin);

        bed.PressRetryAndReachMain("the login from the gate");
        // One request comes from the first login and one from the retry; a retry that resumed at a
        // later step would leave the count at 1.
        Assert.Equal(2, bed.Server.Count(Routes.GateAskConn));
        Assert.DoesNotContain("_webSocket == null, send fail", bed.Bed.Ui.Warnings);
        // The second entry sent the room list again: it replaced the first.
        Assert.Single(DataManager.getInst.gameData!.roomDataDic[1010]);
        bed.NoExceptionLogged();
    }

    /// <summary>
    /// Each row fails one step with code 500 while the socket stays open, so the chain can go on
    /// from that step without a new connection.
    /// </summary>
    [Theory]
    [InlineData(Routes.AccountEnterScene, RspNames.GetAccountRes)]
    [InlineData(Routes.LobbyEnterScene, RspNames.ClientUserRes)]
    [InlineData(A + "." + Routes.EnterScene, RspNames.ClientUserRes)]
    [InlineData(A + "." + Routes.SitDown, RspNames.SitDownRes)]
    public async Task A_failure_code_with_the_connection_up_shows_its_message_and_the_retry_repeats_only_that_step(string route, string rspName)
    {
        await using var bed = HostileLoginBed.Start();
        // The failure carries a body; none of it may reach the player's state.
        var body = new JsonObject { ["Account"] = "intruder", ["Passwd"] = "stolen", ["IfGameServer"] = route.StartsWith(A, StringComparison.Ordinal), ["GameCoin"] = 999 };
        // The toast must show this message and not a text of the client's own. OnFirst lets the
        // retried request through to the normal answer.
        bed.Server.Misbehave = OnFirst(bed.Server, route, peer => peer.SendReply(HostileServer.Frame(rspName, body, 500, "维护中")));
        bed.Begin();
        bed.StepUntil(() => bed.RetryShown && bed.Toasts.Contains("维护中"), "the failure's message");
        Assert.NotEqual("intruder", LocalDataManager.getInst.localData!.Account);
        Assert.NotEqual(999, DataManager.getInst.GameCoin());

        bed.PressRetryAndReachMain("the retried step");
        // The keep-alive goes out on its clock, not as a step of the chain.
        var routes = bed.Server.Routes.Where(r => r != Routes.LobbyLeaveScene && r != Routes.DeviceActive && r != Routes.KeepAlive).ToList();
        // The failed route is seen twice and every other remaining route once. With SitDown
        // failing, for example, SitDown counts 2 and GateAskConn stays at 1, which shows that the
        // retry did not start over.
        Assert.Equal(2, routes.Count(r => r == route));
        Assert.All(routes.Where(r => r != route).GroupBy(r => r), g => Assert.Single(g));
        Assert.Equal("hostile-1", LocalDataManager.getInst.localData!.Account);
        bed.NoExceptionLogged();
    }

    /// <summary>
    /// Silence at the gate is reported as a lost connection, silence at each later step as a busy
    /// server.
    /// </summary>
    [Theory]
    [InlineData(Routes.GateAskConn, ConnectionLost)]
    [InlineData(Routes.ConfigerEnterScene, ServerBusy)]
    [InlineData(Routes.AccountEnterScene, ServerBusy)]
    [InlineData(Routes.LobbyEnterScene, ServerBusy)]
    [InlineData(A + "." + Routes.EnterScene, ServerBusy)]
    [InlineData(A + "." + Routes.SitDown, ServerBusy)]
    [InlineData(A + "." + Routes.C2S_StonesReq, ServerBusy)]
    public async Task A_step_that_gets_no_answer_gives_up_after_the_time_out_and_the_retry_logs_in(string route, string tip)
    {
        await using var bed = HostileLoginBed.Start();
        // The act completes without sending anything, so the server records the request and leaves
        // it unanswered.
        bed.Server.Misbehave = OnFirst(bed.Server, route, _ => Task.CompletedTask);
        bed.Begin();
        // The server counts a route on receipt, so from here the step is pending. The bound is
        // still 3600 seconds, so no retry may show yet.
        bed.StepUntil(() => bed.Server.Count(route) == 1, "the unanswered request");
        Assert.False(bed.RetryShown);

        // The step has waited since it began; with the bound now 2 s the retry comes at once or within it.
        var took = bed.TimeOutTo(2, "the silent " + route);
        // The time is game time. The extra 0.1 second allows six frames at 60 a second, and the
        // lower end is 0 because the wait before the bound was shortened counts too.
        Assert.InRange(took, 0, 2.1);
        Assert.Contains(tip, bed.Toasts);
        Assert.Contains(bed.Bed.Ui.Warnings, l => l.Contains("had no answer", StringComparison.Ordinal));

        bed.PressRetryAndReachMain("the retry after the silent " + route);
        bed.NoExceptionLogged();
    }

    /// <summary>
    /// A node that announces its closing must be passed over by the next login, although the room
    /// list still names it.
    /// </summary>
    [Fact]
    public async Task A_closed_node_is_not_chosen_again_and_the_retry_gets_in_through_the_other()
    {
        await using var bed = HostileLoginBed.Start();
        bed.Server.Nodes = [HostileServer.NodeA, HostileServer.NodeB];
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        // Either node may have been chosen, so the test reads the choice after the login and
        // derives the other one from it.
        var closed = DataManager.getInst.gameData!.gameServerRoomData!.NodeName!;
        var other = closed == HostileServer.NodeA ? HostileServer.NodeB : HostileServer.NodeA;

        // The closed node takes no more requests.
        bed.Server.Misbehave = (route, _) => Task.FromResult(route.StartsWith(closed + ".", StringComparison.Ordinal));
        await bed.Server.Push(HostileServer.Frame(RspNames.GameServerClose, new JsonObject { ["Route"] = closed }));
        bed.StepUntil(() => bed.RetryShown && bed.Toasts.Contains(ServerBusy) && bed.OnLogin, "the node-closed screen");

        // Pressed directly, because PressRetryAndReachMain would clear Misbehave and the closed
        // node would answer again.
        bed.Retry.onClick.Invoke();
        bed.StepUntil(() => bed.OnMain, "the main screen through the other node");
        Assert.Equal(other, DataManager.getInst.gameData!.gameServerRoomData!.NodeName);
        // The single entry on the closed node comes from the first login, so the retry did not try
        // it again.
        Assert.Equal(1, bed.Server.Count(closed + "." + Routes.EnterScene));
        Assert.Equal(1, bed.Server.Count(other + "." + Routes.EnterScene));
        // Both rooms are still listed: the closing removed none, and the retry did not double
        // them.
        Assert.Equal(2, DataManager.getInst.gameData!.roomDataDic[1010].Count);
        bed.NoExceptionLogged();
    }

    /// <summary>
    /// Each row holds a route, the reply it gets and a body that parses as JSON but does not fit.
    /// There are arrays and text in place of an object, a number in place of a string, numbers too
    /// large for their field (2147483648 is one above the largest int), and a string whose own
    /// content is broken JSON.
    /// </summary>
    public static TheoryData<string, string, string> WrongShapes() => new()
    {
        { Routes.GateAskConn, RspNames.AskConnRes, "[1]" },
        { Routes.ConfigerEnterScene, RspNames.ThirdLoginKeyGroup, "\"text\"" },
        { Routes.AccountEnterScene, RspNames.GetAccountRes, "{\"Account\":5,\"Passwd\":\"pw\"}" },
        { Routes.LobbyEnterScene, RspNames.ClientUserRes, "{\"IfGameServer\":false,\"GameCoin\":100000000000000000000000}" },
        { Routes.LobbyEnterScene, RspNames.ClientUserRes, "{\"IfGameServer\":false,\"ExtInfo\":{\"CashWithDraw\":2147483648}}" },
        { A + "." + Routes.EnterScene, RspNames.ClientUserRes, "{\"IfGameServer\":true,\"ExtInfo\":{\"TavixGameData\":{\"CurStones\":5}}}" },
        { A + "." + Routes.SitDown, RspNames.SitDownRes, "[0]" },
        { A + "." + Routes.C2S_StonesReq, RspNames.S2C_StonesRsp, "{\"Error\":0,\"CurStones\":\"{oops\"}" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public async Task A_reply_of_the_wrong_shape_is_refused_with_one_warning_changes_nothing_and_the_retry_logs_in(string route, string rspName, string rspData)
    {
        await using var bed = HostileLoginBed.Start();
        // Holds the bad reply back until the state before it is captured. The option keeps the
        // server's continuation from running inside SetResult on the test's thread.
        var snapshot = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bed.Server.Misbehave = OnFirst(bed.Server, route, async peer =>
        {
            await snapshot.Task;
            await peer.SendReply(HostileServer.Frame(rspName, JsonNode.Parse(rspData)));
        });
        bed.Begin();
        bed.StepUntil(() => bed.Server.Count(route) == 1, "the request answered badly");
        // The request is in and its reply is held, so this contains the results of the earlier
        // steps and nothing of the bad one.
        var before = Snapshot();
        snapshot.SetResult();

        bed.StepUntil(() => bed.RetryShown, "the retry after the refused reply");
        // A reply is refused as a whole: in the row with Account 5, the well-formed Passwd beside
        // it must not be stored either.
        Assert.Equal(before, Snapshot());
        Assert.Single(bed.Bed.Ui.Warnings, l => l.StartsWith("reply " + rspName + " refused: $", StringComparison.Ordinal));

        bed.PressRetryAndReachMain("the retry after the refused " + rspName);
        bed.NoExceptionLogged();
    }

    /// <summary>
    /// Each reply name is delivered with an array, a text and a number as its body, after the login
    /// has finished.
    /// </summary>
    [Theory]
    [InlineData(RspNames.SitDownRes)]
    [InlineData(RspNames.ClientUserRes)]
    [InlineData(RspNames.S2C_StonesRsp)]
    [InlineData(RspNames.S2C_StoneSaleRsp)]
    [InlineData(RspNames.S2C_StoneIncisionRsp)]
    [InlineData(RspNames.GameServerClose)]
    public async Task A_window_handed_a_body_of_the_wrong_shape_keeps_its_screen_and_logs_no_exception(string rspName)
    {
        await using var bed = HostileLoginBed.Start();
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");

        // Past the state cache's check, straight to every loaded window.
        foreach (var body in new[] { "[1]", "\"text\"", "7" })
        {
            // Windows receive the inner ResponseData object, so the frame is built as the server
            // would send it and then unwrapped. A new one is parsed for each body.
            var reply = JsonNode.Parse(HostileServer.Frame(rspName, JsonNode.Parse(body)))!["ResponseData"]!.AsObject();
            Game.UI.UIManager.Inst.SendMessage(new Game.UI.UIMessageData(Game.UI.WinMsgEnum.WinMsg_BinaryRecv, reply));
        }
        // Lets half a second of frames run, so that a failure put off to a later frame would still
        // be caught by the checks below.
        bed.Bed.Host.Step(30);

        Assert.True(bed.OnMain);
        Assert.False(bed.RetryShown);
        Assert.Empty(bed.Bed.Ui.Errors);
        bed.NoExceptionLogged();
    }

    [Fact]
    public async Task An_oversized_message_ends_the_connection_with_1009_and_the_retry_logs_in()
    {
        await using var bed = HostileLoginBed.Start();
        bed.Server.Misbehave = OnFirst(bed.Server, Routes.ConfigerEnterScene, async peer =>
        {
            // Over the 4 MiB bound in parts, and the end never comes.
            var part = new byte[1 << 20];
            // Spaces are valid UTF-8 and harmless white space in JSON, which leaves the size as
            // the reason for the refusal.
            Array.Fill(part, (byte)' ');
            // Five parts of 1,048,576 bytes make 5,242,880, over the bound of 4,194,304; four
            // parts would only reach it. If the client closes before the last send, the exception
            // ends in the server's own catch.
            for (var i = 0; i < 5; i++)
                await peer.SendBytes(part, false);
        });
        bed.Begin();
        bed.StepUntil(() => bed.RetryShown, "the retry after the oversized message");
        Assert.Contains(ConnectionLost, bed.Toasts);
        // 1009 is the WebSocket close code for a message that is too big.
        Assert.Single(bed.Bed.Ui.Warnings, l => l.Contains("(1009)", StringComparison.Ordinal));

        bed.PressRetryAndReachMain("the retry after the oversized message");
        bed.NoExceptionLogged();
    }

    [Fact]
    public async Task A_message_that_stops_part_way_is_given_up_and_the_retry_logs_in()
    {
        await using var bed = HostileLoginBed.Start();
        // The false argument marks the message as unfinished, so the client holds a fragment and
        // goes on waiting for the rest.
        bed.Server.Misbehave = OnFirst(bed.Server, Routes.ConfigerEnterScene,
            peer => peer.SendBytes(Encoding.UTF8.GetBytes("{\"ResponseData\":{\"Code\":200,\"RspName\":\"ThirdLoginKeyGroup\",\"RspData\":{"), false));
        bed.Begin();
        bed.StepUntil(() => bed.Server.Count(Routes.ConfigerEnterScene) == 1, "the request answered part-way");

        // Only the stall bound is short: the step's own time-out stays long.
        WebSocketManager.getInst.StallSeconds = 2;
        // The part-way message comes in real time; the frame count is only the upper bound.
        for (var i = 0; i < 100_000 && !bed.RetryShown; i++)
        {
            // Even all 100,000 frames are only about 1,667 seconds of game time at 60 a second,
            // below the step's 3600, so a retry seen here cannot come from the step's own
            // time-out.
            bed.Bed.Host.Step();
            Thread.Yield();
        }
        Assert.True(bed.RetryShown);
        Assert.Contains(ConnectionLost, bed.Toasts);
        // The toast is the same as for any lost connection; this log line shows that the stalled
        // message was the cause.
        Assert.Contains(bed.Bed.Ui.Errors, l => l.Contains("part-way", StringComparison.Ordinal));

        bed.PressRetryAndReachMain("the retry after the stalled message");
        bed.NoExceptionLogged();
    }

    [Fact]
    public async Task Repeated_replies_do_not_repeat_the_chain_s_requests()
    {
        await using var bed = HostileLoginBed.Start();
        bed.Server.Misbehave = async (route, peer) =>
        {
            // Answers builds its frames anew on each enumeration, and a node's user data contains
            // the current time. The list fixes the text, so the repeats are identical.
            var answers = bed.Server.Answers(route).ToList();
            // The whole set is repeated in order, not each frame in turn: the configuration step's
            // three replies arrive as nine frames.
            for (var i = 0; i < 3; i++)
            {
                foreach (var answer in answers)
                    await peer.SendReply(answer);
            }
            return true;
        };
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        // One more second of frames gives late repeats the chance to cause extra requests before
        // these are counted.
        bed.Bed.Host.Step(60);

        foreach (var route in new[] { Routes.AccountEnterScene, Routes.LobbyEnterScene, A + "." + Routes.EnterScene, A + "." + Routes.SitDown, A + "." + Routes.C2S_StonesReq })
            Assert.Equal(1, bed.Server.Count(route));
        Assert.Contains(bed.Bed.Ui.Warnings, l => l.StartsWith("repeated reply ClientUserRes", StringComparison.Ordinal));
        Assert.Contains(bed.Bed.Ui.Warnings, l => l.StartsWith("repeated reply SitDownRes", StringComparison.Ordinal));
        bed.NoExceptionLogged();
    }

    [Fact]
    public async Task A_gate_that_refuses_the_handshake_gets_the_retry_and_the_retry_logs_in()
    {
        await using var bed = HostileLoginBed.Start();
        // The gate answers with an HTTP status before any WebSocket opens. The player is expected
        // to see the connection message; the body's text is not looked for.
        bed.Server.RefuseGate = (403, "账号已被封禁");
        bed.Begin();
        bed.StepUntil(() => bed.RetryShown && bed.Toasts.Contains(ConnectionLost), "the refused gate");

        // This setting is separate from Misbehave, so PressRetryAndReachMain does not clear it and
        // it has to be reset before the press.
        bed.Server.RefuseGate = null;
        bed.PressRetryAndReachMain("the retry at the gate");
        bed.NoExceptionLogged();
    }
}
