/*
 * Checks the WebSocket client against a live local server: open, close and error reports, reply
 * order, keep-alives, reconnecting, size and queue limits, and messages that stall. Each test case
 * gets its own bed from InitializeAsync. A typical test opens a connection, plays the server
 * through the returned Peer, pumps frames with the clock standing still until a count is reached,
 * and then advances game time so that queued replies are handed out. The open is usually
 * Reports[0], which makes Reports[1] the outcome under test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.Net;
using WebSocketManager = Game.Net.WebSocketManager;

namespace Game.Tests.Net;

public sealed class WebSocketManagerTests : IAsyncLifetime
{
    private SocketBed _bed = null!;

    public Task InitializeAsync()
    {
        _bed = new SocketBed();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    /// <summary>
    /// Puts rspData into the envelope as raw text, so a caller can pass an unfinished value such as
    /// {"a":" to get a reply that breaks off inside a string.
    /// </summary>
    private static string Reply(string name, string rspData = "{}") =>
        "{\"ResponseData\":{\"Code\":200,\"Message\":\"\",\"RspID\":0,\"RspName\":\"" + name + "\",\"RspData\":" + rspData + "}}";

    // Game time runs on until the report: the stall is timed from when the client has the part-way message, which
    // comes in real time. The frame count is only the upper bound. Returns the game time it took.
    private double StepUntilReported(int reports)
    {
        // Measured on the game clock, not in frames or real time, because frames may run before
        // the client has received the part-way message. The loop's cap of 100,000 frames at 0.01 s
        // is 1000 s of game time.
        var start = Time.realtimeSinceStartupAsDouble;
        _bed.Host.FixedStep = 0.01;
        for (var i = 0; i < 100_000 && _bed.Reports.Count < reports; i++)
        {
            _bed.Host.Step();
            Thread.Yield();
        }
        _bed.Host.FixedStep = 0;
        Assert.Equal(reports, _bed.Reports.Count);
        return Time.realtimeSinceStartupAsDouble - start;
    }

    [Fact]
    public void Send_without_a_connection_returns_minus_one_and_warns()
    {
        // Send answers -1 when there is no connection and 0 when it takes the request, which it
        // also does while a connection is still being opened.
        Assert.Equal(-1, _bed.Manager.Send(Routes.KeepAlive, null));
        Assert.Contains("_webSocket == null, send fail", _bed.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task Open_reports_zero_and_a_server_close_reports_its_code_and_text()
    {
        var peer = await _bed.Open();
        Assert.Contains("OnOpen: 连接成功", _bed.Log.Messages(LogLevel.Info));
        Assert.True(_bed.Manager.HasConnection);

        // The code lies in the 4000 to 4999 range that WebSocket leaves to applications. Both it
        // and the non-ASCII text must reach the report unchanged.
        await peer.Close(4001, "维护中");
        _bed.PumpUntil(() => _bed.Reports.Count == 2);
        Assert.Equal((4001, "维护中"), _bed.Reports[1]);
        Assert.Contains("OnClosed:连接断开 code=4001, msg=维护中", _bed.Log.Messages(LogLevel.Info));
        Assert.False(_bed.Manager.HasConnection);
        Assert.Equal(-1, _bed.Manager.Send(Routes.KeepAlive, null));
    }

    [Fact]
    public async Task An_abort_reports_minus_one_once_and_nothing_after()
    {
        var peer = await _bed.Open();
        peer.Abort();
        _bed.PumpUntil(() => _bed.Reports.Count == 2);
        Assert.Equal(-1, _bed.Reports[1].Code);
        Assert.Contains(_bed.Log.Messages(LogLevel.Error), l => l.StartsWith("WebSocketManager OnError:错误 error occured: ", StringComparison.Ordinal));
        Assert.False(_bed.Manager.HasConnection);
        // A further second of frames gives a second report for the same failure, such as a close
        // after the error, time to show up.
        _bed.Advance(1);
        Assert.Equal(2, _bed.Reports.Count);
    }

    /// <summary>
    /// The rows cover no body, where the standard reason phrase is reported, a body, which takes
    /// its place, and a body with a line break, which comes out as a space.
    /// </summary>
    [Theory]
    [InlineData(404, null, "Not Found")]
    [InlineData(403, "账号已被封禁", "账号已被封禁")]
    [InlineData(503, "down for\nmaintenance", "down for maintenance")]
    public void A_refused_handshake_reports_minus_one_with_the_status_and_what_the_server_said(int status, string? body, string said)
    {
        _bed.RefuseWith = status;
        _bed.RefuseBody = body;
        _bed.Connect();
        // A refused handshake never opens, so the failure is the first report and not the second.
        _bed.PumpUntil(() => _bed.Reports.Count == 1);
        Assert.Equal((-1, $"Status Code from Server: {status} and Message: {said}"), _bed.Reports[0]);
    }

    [Fact]
    public async Task Three_replies_arriving_together_are_delivered_on_three_successive_ticks_oldest_first()
    {
        var peer = await _bed.Open();
        foreach (var name in new[] { "A", "B", "C" })
            await peer.SendReply(Reply(name));
        // The pump holds the clock still, and replies leave the queue only as game time moves. All
        // three can therefore gather before the first is delivered.
        _bed.PumpUntil(() => _bed.Manager.QueuedReplies == 3);
        Assert.Empty(_bed.Delivered);

        var perFrame = new List<int>();
        _bed.Host.FixedStep = 0.01;
        // Counts the deliveries of each frame. A frame may deliver none, so the check allows 0 or
        // 1; the cap of 100 frames ends the loop if a reply is lost.
        while (_bed.Delivered.Count < 3 && perFrame.Count < 100)
        {
            var before = _bed.Delivered.Count;
            _bed.Host.Step();
            perFrame.Add(_bed.Delivered.Count - before);
        }
        _bed.Host.FixedStep = 0;
        Assert.Equal(["A", "B", "C"], _bed.Delivered.Select(d => d.Reply["RspName"]!.GetValue<string>()));
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        Assert.Equal(3, _bed.Delivered.Select(d => d.Frame).Distinct().Count());
    }

    [Fact]
    public async Task A_text_frame_is_logged_and_never_delivered()
    {
        var peer = await _bed.Open();
        await peer.SendText("hello");
        // Sent behind the text on the same connection, so once this reply is queued the text has
        // been handled too, and a count of 1 shows that it was not queued.
        await peer.SendReply(Reply("After"));
        _bed.PumpUntil(() => _bed.Manager.QueuedReplies == 1);
        _bed.Advance(0.1);
        Assert.Equal("After", Assert.Single(_bed.Delivered).Reply["RspName"]!.GetValue<string>());
        Assert.Contains("OnMessageRecv:收到消息 msg=hello", _bed.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public async Task Malformed_and_cut_frames_are_dropped_and_the_connection_stays_up()
    {
        _bed.Manager.MaxFrameBytes = 2048;
        var peer = await _bed.Open();
        // Four bad frames, one for each warning counted below: no JSON at all, no ResponseData, no
        // RspData, and a text cut off inside a string and inside a UTF-8 character.
        await peer.SendReply("not json");
        await peer.SendReply("{\"Other\":1}");
        await peer.SendReply("{\"ResponseData\":{\"RspName\":\"NoData\"}}");
        await peer.SendBytes([.. Encoding.UTF8.GetBytes(Reply("Cut", "{\"a\":\"")), 0xE7, 0x9F]);
        // Fragments under the bound are put back together.
        var split = Encoding.UTF8.GetBytes(Reply("Split", "{\"Name\":\"石头\"}"));
        // Byte 40 falls inside the envelope, before the reply's name, so neither piece is valid
        // JSON alone.
        await peer.SendBytes(split[..40], false);
        await peer.SendBytes(split[40..], true);
        // An RspData that is present but null is a valid reply, unlike the frame above that has no
        // RspData.
        await peer.SendReply(Reply("Null", "null"));

        _bed.PumpUntil(() => _bed.Manager.QueuedReplies == 2);
        _bed.Advance(0.2);
        Assert.Equal(["Split", "Null"], _bed.Delivered.Select(d => d.Reply["RspName"]!.GetValue<string>()));
        Assert.Equal("石头", _bed.Delivered[0].Reply["RspData"]!["Name"]!.GetValue<string>());
        Assert.Equal(4, _bed.Log.Messages(LogLevel.Warning).Count(l => l.StartsWith("OnBinaryRecv: a reply frame is dropped", StringComparison.Ordinal)));
        Assert.Contains("OnBinaryRecv: rsp:" + Reply("Null", "null"), _bed.Log.Messages(LogLevel.Info));
        // The one report is the open; a dropped frame must not be reported to the caller.
        Assert.Single(_bed.Reports);
        Assert.True(_bed.Manager.HasConnection);
    }

    [Fact]
    public async Task A_handler_that_throws_does_not_stop_the_next_replies()
    {
        // The bed's listener runs this inside the delivery, so the exception passes through the
        // bus into the client's frame work.
        _bed.OnReply = reply =>
        {
            if (reply["RspName"]!.GetValue<string>() == "Bad")
                throw new InvalidOperationException("handler fault");
        };
        var peer = await _bed.Open();
        await peer.SendReply(Reply("Bad"));
        await peer.SendReply(Reply("Good"));
        _bed.PumpUntil(() => _bed.Manager.QueuedReplies == 2);
        _bed.Advance(0.2);
        Assert.Equal(["Bad", "Good"], _bed.Delivered.Select(d => d.Reply["RspName"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Keep_alives_go_out_at_ten_and_twenty_seconds_after_the_open()
    {
        var peer = await _bed.Open();
        // A marker sent just before each mark comes first on the one writer if no keep-alive went out earlier.
        _bed.Advance(9.8, 0.1);
        // The clock stands at 9.8 s here and then at 10.2, 19.8 and 20.2 s, so each keep-alive
        // mark falls inside a 0.4 s advance.
        _bed.Manager.Send("Marker1", null);
        Assert.Equal(RequestWriter.Frame("Marker1", null), await peer.Receive());
        _bed.Advance(0.4, 0.1);
        Assert.Equal(RequestWriter.Frame(Routes.KeepAlive, null), await peer.Receive());
        _bed.Advance(9.6, 0.1);
        _bed.Manager.Send("Marker2", null);
        Assert.Equal(RequestWriter.Frame("Marker2", null), await peer.Receive());
        _bed.Advance(0.4, 0.1);
        Assert.Equal(RequestWriter.Frame(Routes.KeepAlive, null), await peer.Receive());
    }

    [Fact]
    public async Task Connect_while_open_closes_the_old_connection_without_reporting_it()
    {
        var first = await _bed.Open();
        await first.SendReply(Reply("Queued"));
        // Leaves one reply waiting in the queue when the second Connect comes; the clock has not
        // moved, so it cannot have been delivered.
        _bed.PumpUntil(() => _bed.Manager.QueuedReplies == 1);

        _bed.Connect();
        // Null means that the client sent a close, so the old connection is shut down properly and
        // not just abandoned.
        Assert.Null(await first.Receive());
        var second = await _bed.Accept();
        _bed.PumpUntil(() => _bed.Reports.Count == 2);
        Assert.Equal([(0, "OnOpen"), (0, "OnOpen")], _bed.Reports);

        // The old connection's close and its late frames reach nobody.
        await first.SendReply(Reply("Late")).ContinueWith(_ => { });
        // The empty continuation swallows a failure, since the client may have dropped the old
        // connection by now and either outcome is fine here.
        await first.Close(1000, "old").ContinueWith(_ => { });
        _bed.Advance(0.2);
        Assert.Equal(2, _bed.Reports.Count);
        // What the old connection had queued belongs to it and is not handed on over the new one.
        Assert.Empty(_bed.Delivered);

        // Reading this on the second peer shows that sends now go over the new connection.
        _bed.Manager.Send("OnSecond", null);
        Assert.Equal(RequestWriter.Frame("OnSecond", null), await second.Receive());
    }

    [Fact]
    public async Task Two_hundred_sends_in_a_burst_arrive_intact_and_in_order()
    {
        // No frame is stepped anywhere in this test, so the sends must reach the server without
        // help from the frame loop.
        _bed.Connect();
        // Handed over before the open: it goes out first once the connection is up.
        Assert.Equal(0, _bed.Manager.Send("Early", null));
        var peer = await _bed.Accept();
        // StoneIndex numbers the requests, so a lost, repeated or swapped frame shows at the first
        // mismatch.
        var frames = Enumerable.Range(0, 200)
            .Select(i => RequestWriter.Frame("node.C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = i })).ToList();
        for (var i = 0; i < 200; i++)
            Assert.Equal(0, _bed.Manager.Send("node.C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = i }));

        Assert.Equal(RequestWriter.Frame("Early", null), await peer.Receive());
        foreach (var expected in frames)
            Assert.Equal(expected, await peer.Receive());
    }

    [Fact]
    public async Task Destroy_closes_the_connection_without_a_report()
    {
        var peer = await _bed.Open();
        _bed.Manager.Destroy();
        Assert.Null(await peer.Receive());
        // Runs frames so that a wrongly posted close report would arrive; the single report
        // expected is the open.
        _bed.Advance(0.2);
        Assert.Single(_bed.Reports);
        Assert.False(_bed.Manager.HasConnection);
    }

    [Fact]
    public async Task A_full_reply_queue_drops_the_newest_and_keeps_the_connection()
    {
        _bed.Manager.MaxQueuedReplies = 2;
        var peer = await _bed.Open();
        foreach (var name in new[] { "A", "B", "C" })
            await peer.SendReply(Reply(name));
        // The queue already holds 2 after B, so that count cannot show that C was handled. The
        // marker travels behind C, and once it is logged C has been dealt with.
        await peer.SendText("marker");
        _bed.PumpUntil(() => _bed.Log.Messages(LogLevel.Info).Any(l => l.EndsWith("msg=marker", StringComparison.Ordinal)));
        Assert.Equal(2, _bed.Manager.QueuedReplies);
        Assert.Contains(_bed.Log.Messages(LogLevel.Warning), l => l.Contains("the reply is dropped", StringComparison.Ordinal));
        _bed.Advance(0.1);
        Assert.Equal(["A", "B"], _bed.Delivered.Select(d => d.Reply["RspName"]!.GetValue<string>()));
        Assert.True(_bed.Manager.HasConnection);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Replies_queued_before_an_error_or_a_close_are_not_delivered_after_it(bool abort)
    {
        var reportedWithConnection = new List<bool>();
        // Connects directly because the callback must also note HasConnection at the moment of
        // each report, which reading it afterwards would not show.
        _bed.Manager.Connect(_bed.Url, (code, msg) =>
        {
            _bed.Reports.Add((code, msg));
            reportedWithConnection.Add(_bed.Manager.HasConnection);
        });
        var peer = await _bed.Accept();
        _bed.PumpUntil(() => _bed.Reports.Count == 1);
        await peer.SendReply(Reply("First"));
        await peer.SendReply(Reply(RspNames.GameServerClose, "{\"Route\":\"TavixNode1\"}"));
        // With the clock held still both replies stay queued, so the error or close finds them
        // undelivered.
        _bed.PumpUntil(() => _bed.Manager.QueuedReplies == 2);
        if (abort)
            peer.Abort();
        else
            await peer.Close(1001, "going away");
        _bed.PumpUntil(() => _bed.Reports.Count == 2);
        Assert.Equal(abort ? -1 : 1001, _bed.Reports[1].Code);
        _bed.Advance(0.2);
        Assert.Empty(_bed.Delivered);
        // The queue must be emptied, not just held back, or the old replies could come out over a
        // later connection.
        Assert.Equal(0, _bed.Manager.QueuedReplies);
        // The failure is reported with the connection already gone, so the caller's retry starts anew.
        Assert.Equal([true, false], reportedWithConnection);
    }

    [Fact]
    public async Task An_oversized_message_closes_the_connection_with_1009_at_once_with_one_warning()
    {
        _bed.Manager.MaxFrameBytes = 2048;
        var peer = await _bed.Open();
        var big = Encoding.UTF8.GetBytes(Reply("Big", "{\"a\":\"" + new string('x', 3000) + "\"}"));
        // The pieces are 1000 and 1500 bytes, each under the bound of 2048. Only their sum of 2500
        // passes it, so the client has to count across the whole message.
        await peer.SendBytes(big[..1000], false);
        await peer.SendBytes(big[1000..2500], false);
        // The rest never comes; the client must not wait for it.
        _bed.PumpUntil(() => _bed.Reports.Count == 2);
        Assert.Equal(1009, _bed.Reports[1].Code);
        Assert.False(_bed.Manager.HasConnection);
        Assert.Single(_bed.Log.Messages(LogLevel.Warning), l => l.Contains("(1009)", StringComparison.Ordinal));
        // Reading the close frame is what fills in CloseStatus on the server's socket, so this
        // must come before the check of the code.
        Assert.Null(await peer.Receive());
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.MessageTooBig, peer.Socket.CloseStatus);
        Assert.Empty(_bed.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task A_message_that_stops_part_way_is_given_up_after_the_stall_time()
    {
        var peer = await _bed.Open();
        await peer.SendReply(Reply("Before"));
        await peer.SendBytes(Encoding.UTF8.GetBytes(Reply("Half", "{\"a\":\"")), false);
        _bed.PumpUntil(() => _bed.Manager.QueuedReplies == 1);
        // One second is too short for the stall to be reported, yet enough to deliver the whole
        // reply that came before the broken one.
        _bed.Advance(1);
        Assert.Single(_bed.Reports);
        Assert.Equal("Before", Assert.Single(_bed.Delivered).Reply["RspName"]!.GetValue<string>());

        // The report comes no sooner than the stall time.
        Assert.True(StepUntilReported(2) >= 4);
        Assert.Equal(2, _bed.Reports.Count);
        Assert.Equal(-1, _bed.Reports[1].Code);
        Assert.False(_bed.Manager.HasConnection);
        Assert.Contains(_bed.Log.Messages(LogLevel.Error), l => l.Contains("part-way", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_frame_whose_header_claims_two_to_the_forty_bytes_does_not_hold_the_connection(bool pastTheBound)
    {
        // Writes frame bytes by hand, because an ordinary WebSocket takes the header's length from
        // the data it is given and could not claim more than it sends.
        await using var raw = new RawFrameServer();
        _bed.Manager.Connect(raw.Url, (code, msg) => _bed.Reports.Add((code, msg)));
        var stream = await raw.Accept();
        _bed.PumpUntil(() => _bed.Reports.Count == 1);
        // The L matters: a shift of a 32-bit 1 by 40 wraps to a shift by 8 and would give 256.
        await stream.WriteAsync(RawFrameServer.BinaryHeader(1L << 40));
        // 1 MiB and then silence, or more than the 4 MiB bound; the client may stop reading part-way.
        _ = stream.WriteAsync(new byte[pastTheBound ? 5 << 20 : 1 << 20]).AsTask().ContinueWith(_ => { });

        // 5 << 20 is 5,242,880 bytes, past the bound of 4,194,304, so size ends the connection
        // with 1009. 1 << 20 is 1,048,576 bytes, under it, so only the stall time can end it, with
        // -1.
        if (pastTheBound)
        {
            // No game time passes, so only the size can end it.
            _bed.PumpUntil(() => _bed.Reports.Count == 2);
            Assert.Equal(1009, _bed.Reports[1].Code);
            Assert.Single(_bed.Log.Messages(LogLevel.Warning), l => l.Contains("(1009)", StringComparison.Ordinal));
        }
        else
        {
            var took = StepUntilReported(2);
            Assert.Equal(-1, _bed.Reports[1].Code);
            Assert.True(took >= 4, "given up after " + took + " s");
        }
        Assert.False(_bed.Manager.HasConnection);
    }

    [Fact]
    public void An_address_that_is_not_one_fails_on_the_next_frame()
    {
        // Connect neither throws nor calls back at once. The failure comes in the next frame as -1
        // with an empty message, and the reason is only in the log.
        _bed.Manager.Connect("bad host:99999", (code, msg) => _bed.Reports.Add((code, msg)));
        Assert.Empty(_bed.Reports);
        _bed.Host.Step();
        Assert.Equal([(-1, "")], _bed.Reports);
        Assert.False(_bed.Manager.HasConnection);
        Assert.Contains(_bed.Log.Messages(LogLevel.Error), l => l.Contains("not an address: bad host:99999", StringComparison.Ordinal));
    }

    [Fact]
    public void The_singleton_is_one_instance_for_the_run()
    {
        // The bed makes its own manager, so the other tests here leave this shared instance alone.
        Assert.Same(WebSocketManager.getInst, WebSocketManager.getInst);
    }
}
