/*
 * Runs one WebSocket connection from its first frame to its end. RunAsync starts a watchdog timer
 * and WriteLoop, then stays in ReadLoop, which parses a frame, lets Handle produce the replies and
 * gives them to Deliver. Replies go out straight from Deliver or through the bounded outbox that
 * WriteLoop empties; both paths send under _sendLock, and Push and BeginClose feed the same
 * outbox. The watchdog judges the connection by timestamps the other parts leave behind. Login is
 * a ladder of stages, account, lobby, node and seat, and the later steps check that the earlier
 * ones were reached.
 */
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Net;
using System.Threading.Channels;
using Server.Node;
using Server.Store;

namespace Server.Net;

/// <summary>
/// One client socket on the gate or the connection server: reads text frames one at a time, answers each in
/// order (at once, or through the write loop when replies or pushes wait before it), and holds the login state of
/// this connection only. A watchdog on the socket clock closes a socket that sends nothing for the idle time and
/// drops one whose replies do not go out.
/// </summary>
public sealed class ConnectionSession
{
    /// <summary>
    /// The order matters: checks such as _stage &lt; Stage.Lobby compare positions, so a new stage
    /// must go in at its place. The stage can also fall: a seated player who enters the lobby again
    /// is back at Lobby and must repeat the node and seat steps.
    /// </summary>
    private enum Stage { Connected, Account, Lobby, Node, Seated }

    public const string BusyMessage = "服务器繁忙，请稍后再试";
    /// <summary>
    /// A full queue has three outcomes: Push drops its reply, Deliver waits for room, and
    /// BeginClose aborts the socket.
    /// </summary>
    private const int OutboxSize = 256;

    private readonly WebSocket _socket;
    private readonly GameServer _server;
    private readonly bool _gate;
    /// <summary>
    /// SingleReader holds because WriteLoop alone takes replies out; Deliver merely looks at the
    /// count. A second consumer would break that promise to the channel.
    /// </summary>
    private readonly Channel<Reply> _outbox = Channel.CreateBounded<Reply>(new BoundedChannelOptions(OutboxSize) { SingleReader = true });
    // Put in the outbox to close the socket after the replies before it.
    private readonly Reply _closeMarker = new("", null);
    /// <summary>
    /// A WebSocket allows one send at a time, so this is held around Send and around the close
    /// frame that WriteLoop sends.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly FloodGate _flood;
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeProvider _clock;
    /// <summary>
    /// The stage, account and token change only while a request is handled, and ReadLoop finishes
    /// one request before it reads the next, so they need no lock among requests.
    /// </summary>
    private Stage _stage;
    private AccountRow? _account;
    /// <summary>
    /// Made anew at each successful account entry and passed into the lobby reply; NodeEntry
    /// requires the client to send it back.
    /// </summary>
    private string _token = "";
    private bool _platformLogin;
    /// <summary>
    /// Once true it stays true, which limits one connection to creating a single account.
    /// </summary>
    private bool _madeAccount;
    /// <summary>
    /// This and the next two fields hold timestamps of _clock, not wall time. The timer reads them
    /// on another thread, hence the Volatile and Interlocked access.
    /// </summary>
    private long _lastReceived;
    /// <summary>
    /// Zero means no send is under way.
    /// </summary>
    private long _sendingSince;
    /// <summary>
    /// Zero until a close begins; it is then set once and not cleared.
    /// </summary>
    private long _closingSince;
    private string _closeReason = "";
    private volatile bool _ended;

    private readonly string _remote;

    public ConnectionSession(WebSocket socket, GameServer server, bool gate, string remote)
    {
        _remote = remote;
        _socket = socket;
        _server = server;
        _gate = gate;
        _clock = server.SocketTime;
        _flood = new FloodGate(_clock, server.Options.FloodBurst, server.Options.FloodPerSecond);
    }

    public long? UserId => _stage >= Stage.Account ? _account?.UserId : null;

    public bool Seated => _stage == Stage.Seated;

    /// <summary>Queues a push; when the connection's queue is full it is dropped, and the log says so.</summary>
    public void Push(Reply reply)
    {
        // TryWrite fails when the queue is full but also once it is completed. The second case is
        // an ordinary end of the session and is not counted as a dropped push.
        if (_outbox.Writer.TryWrite(reply) || _ended)
            return;
        _server.Counters.CountDroppedPush();
        _server.Log.WriteLine("a push was dropped: the reply queue of " + Who + " is full (" + reply.RspName + ")");
    }

    /// <summary>
    /// Cancelling ends the waits that take the token; aborting the socket is what breaks a send
    /// under way, because Send passes no token.
    /// </summary>
    public void Abort()
    {
        _stop.Cancel();
        _socket.Abort();
    }

    private string Who => _account != null ? "player " + _account.UserId : "a connection from " + _remote;

    public async Task RunAsync(CancellationToken shutdown)
    {
        // Either the server's shutdown or this session's own Abort ends both loops.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(shutdown, _stop.Token);
        // Set before the timer exists; a start value of 0 could look like a long silence to the
        // first check.
        Volatile.Write(ref _lastReceived, _clock.GetTimestamp());
        var options = _server.Options;
        // Checks four times within the shorter limit, but at most once per millisecond. With the
        // defaults of 60 s and 20 s the period is 5 s, so a limit can be overrun by about that
        // much before it is noticed.
        var period = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, Math.Min(options.IdleTimeout.Ticks, options.SendTimeout.Ticks) / 4));
        using var watchdog = _clock.CreateTimer(_ => Watch(), null, period, period);
        var writer = WriteLoop(linked.Token);
        try
        {
            await ReadLoop(linked.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The peer went away or the server is stopping.
        }
        finally
        {
            // Set before the outbox is completed, so a Push that fails because of the completion
            // already sees _ended and logs nothing.
            _ended = true;
            _outbox.Writer.TryComplete();
            try
            {
                // Completing the outbox lets WriteLoop finish. Waiting for it here keeps the
                // linked token source alive while the loop still uses it.
                await writer.ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Runs on the timer. The checks go from the worst case down: a stuck send is aborted at once,
    /// a close already begun gets time for its answer, and idleness is judged last, when neither
    /// applies.
    /// </summary>
    private void Watch()
    {
        var options = _server.Options;
        if (_ended || _stop.IsCancellationRequested)
            return;
        var sending = Volatile.Read(ref _sendingSince);
        if (sending != 0 && _clock.GetElapsedTime(sending) >= options.SendTimeout)
        {
            _server.Counters.CountSlowReader();
            _server.Log.WriteLine("dropped " + Who + ": its replies have not gone out for " + options.SendTimeout.TotalSeconds + " s");
            Abort();
            return;
        }
        // The send limit serves again as the time the close may take. With the defaults, a client
        // closed as idle after 60 s that does not answer is aborted about 20 s later.
        var closing = Volatile.Read(ref _closingSince);
        if (closing != 0)
        {
            // The close frame went out (or could not) and the peer has not answered it.
            if (_clock.GetElapsedTime(closing) >= options.SendTimeout)
                Abort();
            return;
        }
        // Only received data counts; replies and pushes sent to the client do not extend the time.
        if (_clock.GetElapsedTime(Volatile.Read(ref _lastReceived)) >= options.IdleTimeout)
        {
            _server.Counters.CountIdleClosed();
            BeginClose("idle for " + options.IdleTimeout.TotalSeconds + " s");
        }
    }

    /// <summary>Closes the socket with a reason after the replies already queued; drops it when the queue is full.</summary>
    private void BeginClose(string reason)
    {
        // The watchdog and ReadLoop can both ask for a close; the first wins and its reason
        // stands. From here on Deliver sends nothing directly and ReadLoop discards requests.
        if (Interlocked.CompareExchange(ref _closingSince, _clock.GetTimestamp(), 0) != 0)
            return;
        // Must be stored before the marker is queued, because WriteLoop reads it as soon as it
        // takes the marker out.
        _closeReason = reason;
        if (!_outbox.Writer.TryWrite(_closeMarker))
            Abort();
    }

    private async Task ReadLoop(CancellationToken ct)
    {
        var max = _server.Options.MaxFrameBytes;
        // The spare byte tells a frame of exactly the limit from a longer one. With 16384 allowed,
        // a frame of 16384 bytes passes, while a longer one fills byte 16385 and is refused.
        var buffer = new byte[max + 1];
        while (_socket.State == WebSocketState.Open)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                // Catches a frame that is over the limit with more to come. It also keeps the
                // slice passed to ReceiveAsync from being empty.
                if (length > max)
                {
                    _server.Counters.CountOversized();
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "frame too large", ct).ConfigureAwait(false);
                    return;
                }
                result = await _socket.ReceiveAsync(buffer.AsMemory(length), ct).ConfigureAwait(false);
                // Refreshed for each part received, so a large frame that arrives slowly does not
                // count as idle.
                Volatile.Write(ref _lastReceived, _clock.GetTimestamp());
                length += result.Count;
            } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
            // Catches the frame that ended just as it filled the spare byte, which leaves the loop
            // before the check at its top runs again.
            if (length > max)
            {
                _server.Counters.CountOversized();
                await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "frame too large", ct).ConfigureAwait(false);
                return;
            }

            if (result.MessageType == WebSocketMessageType.Close)
            {
                // Answers a close the client began. If the server began it, the close frame is
                // left to WriteLoop and sending one here would double it.
                if (_socket.State == WebSocketState.CloseReceived && Volatile.Read(ref _closingSince) == 0)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ct).ConfigureAwait(false);
                return;
            }
            // After the server has begun to close, reading goes on just to reach the client's
            // close frame; requests in between are discarded.
            if (Volatile.Read(ref _closingSince) != 0)
                continue;
            if (!_flood.Admit())
            {
                // Frames are not dropped unanswered: the sender learns why the server stops listening to it.
                _server.Counters.CountFlooded();
                BeginClose("too many requests");
                continue;
            }
            // Requests are text frames; anything else is not a request.
            if (result.MessageType != WebSocketMessageType.Text)
            {
                _server.Counters.CountMalformed();
                continue;
            }
            // The request is disposed at the end of this pass and the buffer is filled again by
            // the next frame, so handling must be done with the body by then.
            using var request = RequestEnvelope.TryParse(buffer.AsMemory(0, length));
            if (request == null)
            {
                _server.Counters.CountMalformed();
                continue;
            }
            _server.Counters.CountRequest();
            IReadOnlyList<Reply> replies;
            // A busy store or an unexpected failure becomes a reply and the loop goes on.
            // Cancellation is let through to RunAsync and ends the session.
            try
            {
                replies = await Handle(request).ConfigureAwait(false);
            }
            catch (StoreBusyException e)
            {
                _server.Counters.CountBusy();
                _server.Log.WriteLine("a request of " + Who + " was answered as busy: " + e.Message);
                replies = [Busy(request.Route)];
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A fault of the server's own (a full counter, a broken row) fails this request, not the connection.
                _server.Counters.CountFailure();
                _server.Log.WriteLine("a request failed: " + e.GetType().Name + ": " + e.Message);
                replies = [Reply.Failure(request.Route, 500, "服务器内部错误")];
            }
            // The next frame is not read until these are sent or queued, so a client that does not
            // read its replies is in time no longer read from either.
            foreach (var reply in replies)
                await Deliver(reply, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Sends a reply at once when nothing is queued before it and no send is under way (one hand-over less per
    /// request); else queues it for the write loop, which keeps the order.
    /// </summary>
    private async ValueTask Deliver(Reply reply, CancellationToken ct)
    {
        // The lock is tried last and without waiting, so there is nothing to release when an
        // earlier condition fails. It cannot be had while WriteLoop is sending, even if the queue
        // is already empty, and the reply then goes into the queue.
        if (_outbox.Reader.Count == 0 && _server.ActiveFaults?.Stall != true && _sendLock.Wait(0))
        {
            try
            {
                // A reply that comes after the socket has left the open state or a close has begun
                // is discarded.
                if (_socket.State == WebSocketState.Open && Volatile.Read(ref _closingSince) == 0)
                    await Send(reply).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
            return;
        }
        await _outbox.Writer.WriteAsync(reply, ct).ConfigureAwait(false);
    }

    private async Task WriteLoop(CancellationToken ct)
    {
        // Yields false once the outbox is completed and empty, which is the normal end of the
        // loop.
        while (await _outbox.Reader.WaitToReadAsync(ct).ConfigureAwait(false))
        {
            // Replies are taken from the queue only under the send lock, so one sent at once cannot pass them.
            await _sendLock.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                // The lock is kept until the queue is empty, so direct sends stay out while older
                // replies wait.
                while (_outbox.Reader.TryRead(out var reply))
                {
                    // Asked before each reply, so a stall switched on midway holds back the next
                    // one. _sendingSince is 0 during this wait, so the watchdog does not take a
                    // stall for a slow client.
                    if (_server.ActiveFaults is { } faults)
                        await faults.WhenNotStalled().WaitAsync(ct).ConfigureAwait(false);
                    if (_socket.State != WebSocketState.Open)
                        return;
                    // Compared by identity, so that no ordinary reply can be taken for the marker,
                    // whatever it holds.
                    if (ReferenceEquals(reply, _closeMarker))
                    {
                        // Stamped like a reply, so the watchdog also covers a close frame that
                        // does not go out.
                        Volatile.Write(ref _sendingSince, _clock.GetTimestamp());
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, _closeReason, ct).ConfigureAwait(false);
                        Volatile.Write(ref _sendingSince, 0);
                        return;
                    }
                    await Send(reply).ConfigureAwait(false);
                }
            }
            finally
            {
                _sendLock.Release();
            }
        }
    }

    /// <summary>One reply frame out; the caller holds the send lock.</summary>
    private async Task Send(Reply reply)
    {
        Volatile.Write(ref _sendingSince, _clock.GetTimestamp());
        // The switch replaces the answer after the request has been handled, so changes the
        // request made remain. Pushes are replaced too.
        var sent = _server.ActiveFaults?.AnswerCode500 == true ? Reply.Failure(reply.RspName, 500, "服务器内部错误") : reply;
        // No token: a send that can be cancelled takes the socket's slow path; stopping aborts the socket instead.
        await _socket.SendAsync(ReplyFrame.Encode(sent), WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
        Volatile.Write(ref _sendingSince, 0);
    }

    /// <summary>The answer to a request the store could not take in time: the game's busy tip, or a status the login window shows.</summary>
    private Reply Busy(string route)
    {
        // A message the node knows is answered under its own reply name with an Error field; other
        // routes get a 503 under the route itself.
        var node = _server.Options.NodeName + ".";
        if (route.StartsWith(node, StringComparison.Ordinal) && GameNode.Messages.Contains(route[node.Length..]))
            return new Reply(GameNode.ReplyName(route[node.Length..]), new JsonObject { ["Error"] = ServerErrors.ServerBusy });
        return Reply.Failure(route, 503, BusyMessage);
    }

    private async Task<IReadOnlyList<Reply>> Handle(RequestEnvelope request)
    {
        var route = request.Route;
        // Needs no answer: ReadLoop has already refreshed the idle time on receipt. It still
        // counts against the flood limit.
        if (route == "ConnectServer.KeepAlive")
            return [];
        if (!_gate && route.StartsWith(_server.Options.NodeName + ".", StringComparison.Ordinal)
            && GameNode.Messages.Contains(route[(_server.Options.NodeName.Length + 1)..]))
        {
            // The slice skips the name and the dot. For the default name of 10 characters it
            // starts at index 11, so "TavixGame1.EnterScene" would give "EnterScene".
            var message = route[(_server.Options.NodeName.Length + 1)..];
            if (_stage != Stage.Seated || _account == null)
                return [new Reply(GameNode.ReplyName(message), new JsonObject { ["Error"] = ServerErrors.NotSeated })];
            return await _server.Node.HandleAsync(_account.UserId, message, request.Body).ConfigureAwait(false);
        }
        // ToList runs a lazily built sequence here, so that its exceptions surface inside the try
        // in ReadLoop.
        return HandleLogin(request).ToList();
    }

    private IEnumerable<Reply> HandleLogin(RequestEnvelope request)
    {
        var route = request.Route;
        if (_gate)
        {
            // The address is already set, because the server starts the connection listener before
            // the gate.
            if (route == "GateServer.AskConn")
                return [new Reply(RspNames.AskConnRes, new AskConnRes { ConnAddr = _server.ConnectionAddress })];
            return Unknown(route);
        }
        var body = request.Body;
        switch (route)
        {
            case "ConfigerServer.EnterScene":
                return _server.Login.Configuration(_remote);
            case "AccountServer.EnterScene":
                return AccountEntry(body);
            case "LobbyServer.EnterScene":
                return LobbyEntry(body);
            // Accepted without an answer; the stage stays as it is.
            case "LobbyServer.LeaveScene":
            case "CheckPointServer.ShortConnReq.DeviceActive":
                return [];
        }
        var node = _server.Options.NodeName + ".";
        if (!route.StartsWith(node, StringComparison.Ordinal))
            return Unknown(route);
        var message = route[node.Length..];
        switch (message)
        {
            case "EnterScene":
                return NodeEntry(body);
            case "SitDown":
                return SitDown();
        }
        return Unknown(route);
    }

    private IEnumerable<Reply> AccountEntry(JsonElement body)
    {
        string account, password, ticket, device;
        // Every field is read before any state changes, so a bad body gets a 400 and leaves an
        // earlier login as it was.
        try
        {
            var b = new Body(body);
            account = b.Text("Account");
            password = b.Text("Passwd");
            ticket = b.Text("OpenID");
            device = LoginService.DeviceKey(LoginService.DeviceFields.Select(b.Text).ToArray());
        }
        catch (BadRequestException)
        {
            return [Reply.Failure(RspNames.GetAccountRes, 400, LoginService.BadEntry)];
        }
        var signIn = _server.Login.SignIn(account, password, ticket, device, mayCreate: !_madeAccount);
        // A refused sign-in likewise keeps the account, stage and token the connection had.
        if (signIn.Account is not { } row)
            return [Reply.Failure(RspNames.GetAccountRes, signIn.Code, signIn.Message)];
        _madeAccount |= signIn.Created;
        _account = row;
        _platformLogin = ticket.Length > 0;
        // Signing in again puts even a seated connection back to this stage, and the new token
        // below replaces the one handed out before.
        _stage = Stage.Account;
        _token = Credentials.NewSecret();
        return [new Reply(RspNames.GetAccountRes, new GetAccountRes { Account = row.Account, Passwd = signIn.Password, PropList = [] })];
    }

    private IEnumerable<Reply> LobbyEntry(JsonElement body)
    {
        // The body must name the account this connection signed in with. No token is asked for,
        // since the reply below is what first carries it.
        if (_stage < Stage.Account || _account == null || !SameAccount(body))
            return [Reply.Failure(RspNames.ClientUserRes, 401, "请先登录")];
        _stage = Stage.Lobby;
        var state = _server.Store.Load(_account.UserId);
        var lobby = new LobbyPlayerInfo { MaxCash = "", Desc = "", BigVer = "", UpdateMsg = "", ExtUUID = "", VipRechargeTimes = [] };
        return [new Reply(RspNames.ClientUserRes, Protocol.ClientUserRes(state, _account.Account, _token, false, lobby))];
    }

    private IEnumerable<Reply> NodeEntry(JsonElement body)
    {
        // Needs the lobby step first, and the token along with the account name.
        if (_stage < Stage.Lobby || _account == null || !SameAccount(body) || !SameToken(body))
            return [Reply.Failure(RspNames.ClientUserRes, 401, "请先登录")];
        _stage = Stage.Node;
        var state = _server.Node.Enter(_account.UserId, _platformLogin);
        var ext = new Dictionary<string, object> { ["TavixGameData"] = Protocol.TavixGameData(state, _server.Clock) };
        return [new Reply(RspNames.ClientUserRes, Protocol.ClientUserRes(state, _account.Account, _token, true, ext))];
    }

    private IEnumerable<Reply> SitDown()
    {
        if (_stage < Stage.Node || _account == null)
            return [new Reply(RspNames.SitDownRes, new SitDownRes { Errcode = 1 })];
        // The stage is left unchanged, so the client can try again once the switch is off.
        if (_server.ActiveFaults?.RefuseSeat == true)
            return [new Reply(RspNames.SitDownRes, new SitDownRes { Errcode = 1 })];
        _stage = Stage.Seated;
        var state = _server.Store.Load(_account.UserId);
        // ReadLoop delivers these in list order, so the seat is confirmed before the exchange data
        // arrives.
        return
        [
            new Reply(RspNames.SitDownRes, new SitDownRes { Errcode = 0, Tableid = 1, Chairid = 0 }),
            new Reply(RspNames.S2C_ExchangeInfo, Protocol.ExchangeInfo(state)),
        ];
    }

    /// <summary>
    /// Callers test _account for null first, which the ! relies on. A body that cannot be read
    /// counts as a mismatch and leads to the same 401.
    /// </summary>
    private bool SameAccount(JsonElement body)
    {
        try
        {
            return new Body(body).Text("Account") == _account!.Account;
        }
        catch (BadRequestException)
        {
            return false;
        }
    }

    private bool SameToken(JsonElement body)
    {
        try
        {
            var token = new Body(body).Text("Token");
            // Takes a time that does not depend on how many bytes match; tokens of different
            // length compare as unequal.
            return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(token), System.Text.Encoding.UTF8.GetBytes(_token));
        }
        catch (BadRequestException)
        {
            return false;
        }
    }

    /// <summary>
    /// The reply goes out under the route that was asked for, and the connection stays open.
    /// </summary>
    private IEnumerable<Reply> Unknown(string route)
    {
        _server.Counters.CountUnknownRoute();
        return [Reply.Failure(route, 404, "unknown route")];
    }
}
