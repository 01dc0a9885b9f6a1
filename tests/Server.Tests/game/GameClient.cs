/*
 * Gives the server tests a player's side of the connection without the game. Requests pass from
 * PlayAsync or RequestAsync through SendAsync out as text frames, and ExpectAsync reads replies
 * until the wanted name turns up, setting the others aside in Pushes. TryLoginAsync runs the whole
 * login chain, each step using what earlier replies handed out: the address, the node name, the
 * account and the token. The results stay in the properties for tests to inspect. PlayAsync needs
 * the Node name, so it works only after a login.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Game.Net;

namespace Server.Tests;

/// <summary>
/// A headless client over a real WebSocket: text request frames out, binary reply frames in, and the login chain
/// in the order the game's login window runs it.
/// </summary>
public sealed class GameClient : IAsyncDisposable
{
    // Guards against a hang only; no test waits on it.
    private static readonly TimeSpan s_guard = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Not readonly, because the login replaces the gate's socket with one to the address the gate
    /// hands out. State, CloseStatus and CloseReason therefore describe the current socket only.
    /// </summary>
    private ClientWebSocket _socket;

    private GameClient(ClientWebSocket socket) => _socket = socket;

    /// <summary>
    /// Shared by all clients in the process and raised with Interlocked, so clients created at the
    /// same time still get different device names.
    /// </summary>
    private static int s_devices;

    /// <summary>The device this client names in its entries; each client is a device of its own unless told otherwise.</summary>
    public string Device { get; set; } = "device-" + Interlocked.Increment(ref s_devices).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);

    public string Account { get; private set; } = "";
    public string Password { get; private set; } = "";
    public string Token { get; private set; } = "";
    public string Node { get; private set; } = "";
    public JsonObject Lobby { get; private set; } = new();
    /// <summary>
    /// The latest progress record: set at login and replaced by each PlayAsync reply that has Error
    /// 0 and carries one.
    /// </summary>
    public JsonObject Game { get; private set; } = new();
    public JsonObject? ExchangeInfo { get; private set; }
    /// <summary>
    /// Replies that arrived while another was awaited, in order of arrival. The awaited reply
    /// itself is not added.
    /// </summary>
    public List<JsonObject> Pushes { get; } = new();
    public WebSocketState State => _socket.State;
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;
    public string? CloseReason => _socket.CloseStatusDescription;

    public static async Task<GameClient> ConnectAsync(string url)
    {
        var socket = new ClientWebSocket();
        using var cts = new CancellationTokenSource(s_guard);
        await socket.ConnectAsync(new Uri(url), cts.Token);
        return new GameClient(socket);
    }

    /// <summary>The request frame, written by the client's own request writer.</summary>
    public static string Envelope(string route, object? body) => RequestWriter.Frame(route, body);

    public Task SendAsync(string route, object? body = null) => SendTextAsync(Envelope(route, body));

    public Task SendTextAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var cts = new CancellationTokenSource(s_guard);
        await _socket.SendAsync(bytes, type, true, cts.Token);
    }

    /// <summary>The next reply envelope (the value of "ResponseData"), or null when the server closed the socket.</summary>
    public async Task<JsonObject?> ReceiveAsync()
    {
        // One 20 s guard spans the whole message and not each piece of it.
        using var cts = new CancellationTokenSource(s_guard);
        // A reply may come in several pieces, so they are gathered until EndOfMessage. One of
        // 20000 bytes takes at least three reads of the 8192-byte buffer.
        using var frame = new MemoryStream();
        var buffer = new byte[8192];
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, cts.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            // Requests go out as text but replies must come as binary; a text reply fails the test
            // here.
            Assert.Equal(WebSocketMessageType.Binary, result.MessageType);
            frame.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                break;
        }
        var root = JsonNode.Parse(frame.ToArray())!.AsObject();
        return root["ResponseData"]!.AsObject();
    }

    /// <summary>Sends a request and returns the reply of that name; other replies on the way are kept as pushes.</summary>
    public async Task<JsonObject> RequestAsync(string route, object? body, string reply)
    {
        await SendAsync(route, body);
        return await ExpectAsync(reply);
    }

    /// <summary>
    /// Reads until a reply of this name comes. It can be called without a request to wait for a
    /// push, but it does not look through Pushes, so a message already set aside there is not
    /// found.
    /// </summary>
    public async Task<JsonObject> ExpectAsync(string reply)
    {
        while (true)
        {
            // A close while waiting is an error that names the missing reply, where ReceiveAsync
            // alone would return null.
            var next = await ReceiveAsync() ?? throw new InvalidOperationException("the server closed the connection waiting for " + reply);
            if ((string?)next["RspName"] == reply)
                return next;
            Pushes.Add(next);
            if ((string?)next["RspName"] == "S2C_ExchangeInfo")
                ExchangeInfo = next["RspData"]!.AsObject();
        }
    }

    /// <summary>A game request on the chosen node; returns the reply body, and keeps the progress record it carries.</summary>
    public async Task<JsonObject> PlayAsync(string message, object? body = null)
    {
        // The slice cuts the 4 characters of C2S_ and the 3 of Req, so C2S_StonesReq becomes
        // Stones and then S2C_StonesRsp.
        var name = message == "C2S_ReceiveInitPropReq" ? "S2C_ReceiveInitPropRsp" : "S2C_" + message[4..^3] + "Rsp";
        var reply = await RequestAsync(Node + "." + message, body, name);
        // Only an Error in the body is passed back to the caller. A test that expects another Code
        // has to use RequestAsync.
        Assert.Equal(200, (int)reply["Code"]!);
        var data = reply["RspData"]!.AsObject();
        // A refused request leaves the last good progress record in place.
        if ((int)data["Error"]! == 0 && data["TavixGameData"] is JsonObject game)
            Game = game;
        return data;
    }

    public async Task LoginAsync(string account, string password, string ticket)
    {
        Assert.Equal(200, await TryLoginAsync(account, password, ticket));
    }

    /// <summary>The login chain; stops after the account entry when that is refused, and returns its code.</summary>
    public async Task<int> TryLoginAsync(string account, string password, string ticket)
    {
        var gate = await RequestAsync("GateServer.AskConn", new AskConn { AppID = "tavix", MacID = "MacID" }, "AskConnRes");
        var address = (string)gate["RspData"]!["ConnAddr"]!;
        // The gate only hands out an address; the rest of the chain runs on a new socket, since a
        // closed ClientWebSocket cannot connect again.
        await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        _socket.Dispose();
        _socket = new ClientWebSocket();
        using (var cts = new CancellationTokenSource(s_guard))
            await _socket.ConnectAsync(new Uri("ws://" + address), cts.Token);

        await SendAsync("ConfigerServer.EnterScene", Entry(account, password, "", Device));
        // One entry brings three replies, read without ExpectAsync so that their order is checked
        // as well.
        var policy = await ReceiveAsync();
        var rooms = await ReceiveAsync();
        var keys = await ReceiveAsync();
        Assert.Equal(["RegistePolicyInfo", "GameInfo", "ThirdLoginKeyGroup"], new[] { policy, rooms, keys }.Select(r => (string?)r!["RspName"]));
        Node = (string)rooms!["RspData"]!["RoomList"]![0]!["NodeName"]!;
        // Routes are built as the node name, a dot and the message, so a dot inside the name would
        // make them ambiguous.
        Assert.DoesNotContain('.', Node);

        var got = await EnterAccountAsync(account, password, ticket);
        if ((int)got["Code"]! != 200)
            return (int)got["Code"]!;

        // Uses the account and password kept by EnterAccountAsync, which may differ from the
        // arguments because the server hands them out.
        var lobby = await RequestAsync("LobbyServer.EnterScene", Entry(Account, Password, "", Device), "ClientUserRes");
        Assert.Equal(200, (int)lobby["Code"]!);
        Lobby = lobby["RspData"]!.AsObject();
        // The lobby and the node both answer with ClientUserRes; this flag tells which of them
        // replied.
        Assert.False((bool)Lobby["IfGameServer"]!);
        // The node entry below needs this token, so the lobby has to come first.
        Token = (string)Lobby["Token"]!;
        await SendAsync("LobbyServer.LeaveScene");

        var node = await RequestAsync(Node + ".EnterScene", Entry(Account, Password, Token, Device), "ClientUserRes");
        Assert.Equal(200, (int)node["Code"]!);
        Assert.True((bool)node["RspData"]!["IfGameServer"]!);
        Game = node["RspData"]!["ExtInfo"]!["TavixGameData"]!.AsObject();

        var seat = await RequestAsync(Node + ".SitDown", new SitDown { sit = 0 }, "SitDownRes");
        SeatError = (int)seat["RspData"]!["Errcode"]!;
        // The exchange info is awaited only after an accepted seat; after a refusal the wait could
        // run into the guard.
        if (SeatError == 0)
            ExchangeInfo = (await ExpectAsync("S2C_ExchangeInfo"))["RspData"]!.AsObject();
        return 200;
    }

    /// <summary>
    /// A refused seat still lets the login return 200, so a test that depends on the seat has to
    /// check this.
    /// </summary>
    public int SeatError { get; private set; }

    /// <summary>The account entry on this connection; the account and password it hands out are kept.</summary>
    public async Task<JsonObject> EnterAccountAsync(string account, string password, string ticket = "")
    {
        var entry = Entry(account, password, "", Device);
        entry.OpenID = ticket;
        var got = await RequestAsync("AccountServer.EnterScene", entry, "GetAccountRes");
        // A refused entry leaves the earlier account and password as they were.
        if ((int)got["Code"]! == 200)
        {
            Account = (string)got["RspData"]!["Account"]!;
            Password = (string)got["RspData"]!["Passwd"]!;
        }
        return got;
    }

    /// <summary>The entry record as the login window builds it.</summary>
    public static EnterSceneMsg Entry(string account, string password, string token, string device = "0123456789abcdef") => new()
    {
        Account = account,
        Passwd = password,
        Token = token,
        ProdName = "tavix",
        AppID = "tavix",
        MacID = device,
        OsType = 1,
        LoginIP = "127.0.0.1",
        OpenID = "",
        UnionID = "UnionID",
        BigVer = "1",
        SmallVer = "0",
        Platform = "",
        Imei = "",
        Idfa = "",
        Oaid = "",
        AndroidID = "",
        NatrualMac = "",
        UserSource = "",
        Ua = "",
        City = "",
        LongChannel = "tavix",
    };

    public async ValueTask DisposeAsync()
    {
        // A socket the server has closed or dropped is not Open and is only disposed. It may also
        // break between this check and the close, so a WebSocketException there is ignored and
        // cannot fail a finished test.
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                using var cts = new CancellationTokenSource(s_guard);
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
            catch (WebSocketException)
            {
            }
        }
        _socket.Dispose();
    }
}
