/*
 * Drives a running server past its connection limits (idle time, send time, open connections,
 * reply queue, request rate) and checks how it reacts. Each test starts its own GameRig and sets
 * the limit under test small, or raises the others so they cannot trip first. Time passes only
 * when a test advances rig.SocketTime, so a timeout of a minute costs no waiting. The outcome is
 * then read from the server's counters, its log lines and the close status the client saw. One
 * test needs a peer that never reads, so Handshake and ClientFrame speak the WebSocket protocol
 * over a bare TCP socket.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Game.Net;

namespace Server.Tests;

public sealed class ConnectionLimitTests
{
    [Fact]
    public async Task A_socket_that_sends_nothing_is_closed_with_its_reason_after_the_idle_time_and_a_talking_one_is_not()
    {
        // A reply on its way while the socket clock jumps must not look stuck: the send time is out of the way.
        await using var rig = await GameRig.StartAsync(o => (o.IdleTimeout, o.SendTimeout) = (TimeSpan.FromSeconds(60), TimeSpan.FromDays(1)));
        await using var quiet = await rig.LoginAsync();
        await using var talking = await rig.LoginAsync();
        // Five steps of 20 s make 100 s, well past the 60 s limit for the quiet socket, while the
        // talking one is never silent for more than 20 s.
        for (var i = 0; i < 5; i++)
        {
            rig.SocketTime.Advance(TimeSpan.FromSeconds(20));
            await talking.SendAsync("ConnectServer.KeepAlive");
            // The keep-alive has no answer; a request behind it shows it was read.
            await talking.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 });
        }
        // Null means a close frame was received; only after reading it does the client have a
        // CloseStatus and reason to compare.
        Assert.Null(await quiet.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, quiet.CloseStatus);
        Assert.Equal("idle for 60 s", quiet.CloseReason);
        // Exactly one, so the talking socket was not counted as idle.
        Assert.Equal(1, rig.Server.Counters.IdleClosed);
        Assert.Equal(0, (int)(await talking.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }))["Error"]!);
    }

    [Fact]
    public async Task A_client_that_never_reads_its_replies_is_dropped_after_the_send_time()
    {
        // The burst is raised so the stream of frames is not cut as a flood, and the idle time so
        // that the clock jumps below cannot close either connection as idle. Only the send time is
        // left to trip.
        await using var rig = await GameRig.StartAsync(o =>
            (o.FloodBurst, o.SendTimeout, o.IdleTimeout) = (1_000_000, TimeSpan.FromSeconds(20), TimeSpan.FromDays(365)));
        await using var player = await rig.LoginAsync();
        // Read while only the player is connected; the count must come back to this once the raw
        // socket is dropped.
        var seen = rig.Server.SessionCount;
        // A raw socket with a small receive window that reads nothing, writing masked frames without blocking: a send
        // that would block says the server has stopped reading, which it does once its replies cannot go out.
        var address = new Uri("ws://" + rig.Server.ConnectionAddress);
        // The receive buffer is set before connecting, because the window offered to the server
        // follows from it. A small one makes the replies back up sooner.
        using var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync(address.Host, address.Port);
        // The handshake needs a blocking socket, so non-blocking mode is switched on only after
        // it.
        await Handshake(tcp, rig.Server.ConnectionAddress);
        tcp.Blocking = false;
        // This socket never logs in, but a request without a seat is still answered, so each frame
        // adds a reply to the backlog.
        var frame = ClientFrame(GameClient.Envelope(player.Node + ".C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }));
        // Bytes of the current frame not yet sent. A non-blocking send may take only part: of 100
        // bytes with 60 taken, left is 40 and the next send starts at offset 60. Starting a new
        // frame before left is 0 would garble the stream.
        var left = 0;
        for (var i = 0; i < 2_000_000 && rig.Server.Counters.SlowReaders == 0; i++)
        {
            if (left == 0)
                left = frame.Length;
            var sent = tcp.Send(frame, frame.Length - left, left, SocketFlags.None, out var error);
            left -= Math.Max(0, sent);
            // A send that would block may only be a short pause, so the socket gets 200 ms to
            // become writable and the loop then tries again. Only when it stays blocked does the
            // clock jump 21 s, just over the 20 s send time. The jump repeats on later rounds
            // until the server counts a slow reader.
            if (error == SocketError.WouldBlock && !tcp.Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectWrite))
                rig.SocketTime.Advance(TimeSpan.FromSeconds(21));
            else if (error != SocketError.WouldBlock)
                Assert.True(error == SocketError.Success, error + " after " + i + " sends; log: " + string.Join(" | ", rig.LogLines));
        }
        Assert.Equal(1, rig.Server.Counters.SlowReaders);
        // The session may leave the list a little after the counter moves, so this waits for it
        // instead of checking once.
        Assert.True(SpinWait.SpinUntil(() => rig.Server.SessionCount == seen, TimeSpan.FromSeconds(20)));
        Assert.Contains(rig.LogLines, l => l.StartsWith("dropped a connection from 127.0.0.1: its replies have not gone out", StringComparison.Ordinal));
        // The clock jumps applied to this player too, yet the connection that does read its
        // replies is still served.
        Assert.Equal(0, (int)(await player.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }))["Error"]!);
    }

    [Fact]
    public async Task Connections_past_the_cap_are_refused_with_one_line_in_the_log_and_taken_again_when_one_goes()
    {
        await using var rig = await GameRig.StartAsync(o => o.MaxConnections = 2);
        // Not declared with await using, because the test itself disposes this client halfway to
        // free a place.
        var first = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
        await using var second = await GameClient.ConnectAsync("ws://" + rig.Server.ConnectionAddress);
        for (var i = 0; i < 3; i++)
        {
            // The refusal comes as an HTTP 503 in place of the WebSocket upgrade, so it surfaces
            // as an exception from connecting and not as a close frame.
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => GameClient.ConnectAsync(rig.Server.GateUrl));
            Assert.Contains("503", refused.Message);
        }
        Assert.Equal(3, rig.Server.Counters.RefusedConnections);
        // Three refusals but a single line: repeated refusals must not fill the log.
        Assert.Equal("connections refused: 2 are open, the most this server takes", Assert.Single(rig.LogLines));

        await first.DisposeAsync();
        // The server notices the closed socket on its own time; logging in before the count is
        // down to 1 could meet the cap again.
        Assert.True(SpinWait.SpinUntil(() => rig.Server.SessionCount == 1, TimeSpan.FromSeconds(20)));
        await using var third = await rig.LoginAsync();
        Assert.Equal(0, third.SeatError);
    }

    [Fact]
    public async Task A_push_to_a_full_reply_queue_is_dropped_with_a_line_in_the_log()
    {
        // Room for 300 requests at once, so that the flood limit does not close the socket before
        // the queue is full.
        await using var rig = await GameRig.StartAsync(o => o.FloodBurst = 10_000);
        await using var player = await rig.LoginAsync();
        // The login has already been counted, so the wait below measures from here.
        var before = rig.Server.Counters.Requests;
        // Held replies fill the queue: the writer holds one, the queue takes 256, the reader waits with the next.
        rig.Server.Faults.Stall = true;
        // More than the 258 requests the server can take in while stalled (1 at the writer, 256
        // queued, 1 waiting), so the queue is sure to be full.
        for (var i = 0; i < 300; i++)
            await player.SendAsync(player.Node + ".C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 });
        Assert.True(SpinWait.SpinUntil(() => rig.Server.Counters.Requests >= before + 258, TimeSpan.FromSeconds(20)));
        // The reader waits for room in the queue, but a push does not: with the queue full it is
        // dropped and counted.
        rig.Server.PushNodeClosed();
        Assert.Equal(1, rig.Server.Counters.DroppedPushes);
        var line = Assert.Single(rig.LogLines);
        Assert.StartsWith("a push was dropped: the reply queue of player ", line);
        Assert.EndsWith("is full (GameServerClose)", line);
        rig.Server.Faults.Stall = false;
        // All 300 held replies arrive and nothing else is among them, so the requests lost nothing
        // and the dropped push did not slip in.
        for (var i = 0; i < 300; i++)
            Assert.Equal("S2C_StonesRsp", (string)(await player.ReceiveAsync())!["RspName"]!);
    }

    [Fact]
    public async Task A_flood_beyond_the_burst_closes_the_socket_with_its_reason_and_a_steady_sender_is_never_cut()
    {
        await using var rig = await GameRig.StartAsync(o => (o.FloodBurst, o.FloodPerSecond) = (50, 10));
        await using var steady = await rig.LoginAsync();
        // Six rounds of 10 make 60 requests, more than the burst of 50. They pass only because
        // each second on the clock gives 10 back.
        for (var second = 0; second < 6; second++)
        {
            for (var i = 0; i < 10; i++)
                await steady.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 });
            rig.SocketTime.Advance(TimeSpan.FromSeconds(1));
        }

        await using var flood = await rig.LoginAsync();
        try
        {
            // The login used some of the burst; with the socket clock standing still the rest runs out.
            for (var i = 0; i < 100; i++)
                await flood.SendAsync("ConnectServer.KeepAlive");
        }
        catch (WebSocketException)
        {
            // The server closed before the flood was all out.
        }
        // The keep-alives have no answer, so the next thing to read is the close frame.
        Assert.Null(await flood.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, flood.CloseStatus);
        Assert.Equal("too many requests", flood.CloseReason);
        Assert.Equal(1, rig.Server.Counters.Flooded);
        Assert.Equal(0, (int)(await steady.PlayAsync("C2S_StonesReq", new C2S_StonesReq { PrefabMaxCount = 2 }))["Error"]!);
    }

    /// <summary>
    /// Performs the WebSocket upgrade by hand and leaves the socket just behind the blank line that
    /// ends the answer's head.
    /// </summary>
    private static async Task Handshake(Socket socket, string hostAndPort)
    {
        // The protocol asks for 16 random bytes in base64, which is the size of a Guid.
        var key = Convert.ToBase64String(Guid.NewGuid().ToByteArray());
        var request = "GET / HTTP/1.1\r\nHost: " + hostAndPort + "\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Key: " + key + "\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        // Read the answer's head byte by byte, so nothing after it is taken with it.
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            // A closed connection yields 0 bytes; the check ends the test there, where the loop
            // would otherwise spin forever.
            Assert.Equal(1, await socket.ReceiveAsync(one));
            head.Append((char)one[0]);
        }
        Assert.StartsWith("HTTP/1.1 101", head.ToString());
    }

    /// <summary>One masked text frame, as a client sends it.</summary>
    private static byte[] ClientFrame(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        // The header below has at most a 16-bit length; a longer payload would need the 64-bit
        // form, which is not written here.
        Assert.InRange(payload.Length, 0, 65535);
        var mask = new byte[] { 1, 2, 3, 4 };
        // 0x81 marks a final text frame and 0x80 the mask bit. Below 126 the length sits in the
        // second byte; from 126 on that byte holds 126 and two bytes follow, high byte first: 300
        // becomes 0xFE, 0x01, 0x2C.
        var frame = payload.Length < 126
            ? new List<byte> { 0x81, (byte)(0x80 | payload.Length) }
            : new List<byte> { 0x81, 0x80 | 126, (byte)(payload.Length >> 8), (byte)payload.Length };
        frame.AddRange(mask);
        // Byte i is XORed with mask byte i mod 4, and the server undoes it with the same XOR. The
        // protocol requires masking from clients.
        frame.AddRange(payload.Select((b, i) => (byte)(b ^ mask[i % 4])));
        return frame.ToArray();
    }
}
