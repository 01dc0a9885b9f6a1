/*
 * Hosts the gate and the connection server in the test process, on one Kestrel instance with two
 * loopback ports. Serve runs once for each connection: it registers a Peer, reads one request at a
 * time, records its route, offers it to Misbehave and otherwise sends what Answers yields. Both
 * ports share that handler, and only the RefuseGate check tells them apart. Tests change the
 * settings and call Push or AbortAll while connections are being served, so routes and peers are
 * kept in concurrent collections. The server is already listening when the constructor returns,
 * and DisposeAsync ends the peers before it stops the host.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Game.Net;
using Game.Tests.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Login;

/// <summary>
/// A gate and a connection server of our own on 127.0.0.1 (two ephemeral ports) that answer the login chain
/// the way the client expects, unless a test tells one route to misbehave. Each route's request is answered
/// by <see cref="Misbehave"/> when it returns true, else by the well-behaved answer.
/// </summary>
public sealed class HostileServer : IAsyncDisposable
{
    public const string NodeA = "TavixNodeA";
    public const string NodeB = "TavixNodeB";

    private readonly WebApplication _app;
    private readonly int _gatePort;
    private readonly ConcurrentQueue<string> _routes = new();
    /// <summary>
    /// Used as a concurrent set: the byte value means nothing, and a peer can be removed by key
    /// when its connection ends.
    /// </summary>
    private readonly ConcurrentDictionary<Peer, byte> _peers = new();

    public HostileServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            // Port 0 lets the system pick a free port, so servers running side by side do not
            // collide. The second call gives the connection server a port of its own.
            o.Listen(IPAddress.Loopback, 0);
            o.Listen(IPAddress.Loopback, 0);
        });
        _app = builder.Build();
        _app.UseWebSockets();
        _app.Run(Serve);
        // A constructor cannot await, so it blocks here. The ports chosen by the system are known
        // only after the start, which is why the addresses are read afterwards.
        _app.StartAsync().GetAwaiter().GetResult();
        var ports = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a).Port).ToArray();
        _gatePort = ports[0];
        GateAddress = "127.0.0.1:" + ports[0];
        ConnAddress = "127.0.0.1:" + ports[1];
    }

    public string GateAddress { get; }

    public string ConnAddress { get; }

    /// <summary>The nodes the room list names.</summary>
    public string[] Nodes { get; set; } = [NodeA];

    /// <summary>Handles a request in its own way when it returns true: (route, peer).</summary>
    public Func<string, Peer, Task<bool>>? Misbehave { get; set; }

    /// <summary>Status and body with which the gate refuses the handshake, when set.</summary>
    public (int Status, string Body)? RefuseGate { get; set; }

    /// <summary>Every route received, in order.</summary>
    public IReadOnlyList<string> Routes => _routes.ToArray();

    /// <summary>
    /// Compares the whole route, node prefix included: a count for the bare seat route does not
    /// include one sent to TavixNodeA.
    /// </summary>
    public int Count(string route) => _routes.Count(r => r == route);

    /// <summary>
    /// The body becomes a child of the new envelope, and a JsonNode can have only one parent, so
    /// each call needs a fresh node. The returned text can be sent any number of times.
    /// </summary>
    public static string Frame(string rspName, JsonNode? rspData, int code = 200, string message = "") =>
        new JsonObject
        {
            ["ResponseData"] = new JsonObject
            {
                ["Code"] = code, ["Message"] = message, ["RspID"] = 0, ["RspName"] = rspName, ["RspData"] = rspData,
            },
        }.ToJsonString();

    /// <summary>The well-behaved answers to a route.</summary>
    public IEnumerable<string> Answers(string route)
    {
        switch (route)
        {
            // Written with its namespace because this class has a Routes property of its own,
            // which hides the type.
            case Game.Net.Routes.GateAskConn:
                yield return Frame(RspNames.AskConnRes, new JsonObject { ["ConnAddr"] = ConnAddress });
                yield break;
            case Game.Net.Routes.ConfigerEnterScene:
                yield return Frame(RspNames.RegistePolicyInfo, new JsonObject { ["LoginIP"] = "127.0.0.1" });
                // Makes one room for each entry in Nodes, all under game 1010, so two nodes give
                // the client two rooms to choose from.
                var rooms = new JsonArray(Nodes.Select(n => (JsonNode)new JsonObject { ["GameID"] = 1010, ["NodeName"] = n }).ToArray());
                yield return Frame(RspNames.GameInfo, new JsonObject { ["GameID"] = 1010, ["RoomList"] = rooms });
                yield return Frame(RspNames.ThirdLoginKeyGroup, new JsonObject { ["ThirdLoginInfo"] = new JsonArray() });
                yield break;
            case Game.Net.Routes.AccountEnterScene:
                yield return Frame(RspNames.GetAccountRes, new JsonObject { ["Account"] = "hostile-1", ["Passwd"] = "pw-1", ["PropList"] = new JsonArray() });
                yield break;
            case Game.Net.Routes.LobbyEnterScene:
                yield return Frame(RspNames.ClientUserRes, LobbyUser());
                yield break;
        }
        // Splits at the first dot: a route that begins with TavixNodeA. gives the node TavixNodeA
        // and the step after it. A route without a dot, or with a node not in Nodes, yields
        // nothing, so the client gets no reply. The test for a negative index must come first,
        // since slicing with -1 would throw.
        var dot = route.IndexOf('.');
        if (dot < 0 || !Nodes.Contains(route[..dot]))
            yield break;
        switch (route[(dot + 1)..])
        {
            case Game.Net.Routes.EnterScene:
                yield return Frame(RspNames.ClientUserRes, NodeUser());
                break;
            case Game.Net.Routes.SitDown:
                yield return Frame(RspNames.SitDownRes, new JsonObject { ["Errcode"] = 0 });
                break;
            case Game.Net.Routes.C2S_StonesReq:
                // CurStones is a string that contains JSON, not an array; NodeUser uses the same
                // form.
                yield return Frame(RspNames.S2C_StonesRsp, new JsonObject { ["Error"] = 0, ["CurStones"] = "[]" });
                break;
        }
    }

    /// <summary>
    /// Lobby and node both reply under the name ClientUserRes, and IfGameServer tells the two
    /// apart. A new object is built on each call because Frame takes it into its own tree.
    /// </summary>
    public static JsonObject LobbyUser() => new()
    {
        ["IfGameServer"] = false, ["Account"] = "hostile-1", ["NickName"] = "玩家", ["GameCoin"] = 100,
        ["PropList"] = new JsonArray(), ["ExtInfo"] = new JsonObject { ["IsGray"] = 0, ["ExtUUID"] = "u-1" },
    };

    public static JsonObject NodeUser() => new()
    {
        ["IfGameServer"] = true,
        ["ExtInfo"] = new JsonObject
        {
            ["TavixGameData"] = new JsonObject
            {
                ["CurStones"] = "[]", ["CompleteGuideStep"] = "1111111111", ["IsReceivedInitProp"] = 1,
                ["LoginTime"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            },
        },
    };

    /// <summary>Sends an unasked reply on every open connection.</summary>
    public async Task Push(string frame)
    {
        // Keys is a copy taken at this moment, so connections may open or close while the loop
        // awaits.
        foreach (var peer in _peers.Keys)
            await peer.SendReply(frame);
    }

    /// <summary>Ends every connection at once, without a closing handshake.</summary>
    public void AbortAll()
    {
        foreach (var peer in _peers.Keys)
            peer.Abort();
    }

    private async Task Serve(HttpContext context)
    {
        // Has to come before the WebSocket is accepted, because a status can no longer be sent
        // once the upgrade is done. The local port limits the refusal to the gate.
        if (context.Connection.LocalPort == _gatePort && RefuseGate is { } refusal)
        {
            context.Response.StatusCode = refusal.Status;
            await context.Response.WriteAsync(refusal.Body);
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        var socket = await context.WebSockets.AcceptWebSocketAsync();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var peer = new Peer(socket, context, done);
        _peers[peer] = 0;
        try
        {
            using var ended = new CancellationTokenSource();
            // Completing done cancels the token, which ends a receive that would otherwise wait
            // for a client that sends nothing more.
            _ = done.Task.ContinueWith(_ => ended.Cancel(), TaskScheduler.Default);
            while (true)
            {
                var frame = await ReceiveAsync(socket, ended.Token);
                if (frame == null)
                    break;
                var route = ReplyMapper.ReadRequestFrame(frame).Route;
                // Recorded before the request is handled, so Count also sees requests that are
                // never answered; tests wait on this to know that a step is pending.
                _routes.Enqueue(route);
                // The pattern copies the delegate, so a test that sets Misbehave to null in
                // between cannot break the call. The loop awaits it, so the next request on this
                // connection is not read until it finishes.
                if (Misbehave is { } misbehave && await misbehave(route, peer))
                    continue;
                foreach (var answer in Answers(route))
                    await peer.SendReply(answer);
            }
        }
        catch (Exception)
        {
            // A connection the client dropped or a test ended; the next one is served anew.
        }
        finally
        {
            // Runs on every way out, so Push and AbortAll no longer reach a connection that has
            // ended.
            _peers.TryRemove(peer, out _);
        }
    }

    private static async Task<string?> ReceiveAsync(System.Net.WebSockets.WebSocket socket, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, ct);
            if (result.MessageType == System.Net.WebSockets.WebSocketMessageType.Close)
                return null;
            // A message may arrive in several parts. The bytes are collected and decoded only at
            // the end, since a part can stop in the middle of a multi-byte character.
            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return System.Text.Encoding.UTF8.GetString(message.ToArray());
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Ends the receive loops first; open WebSocket requests would otherwise hold up the stop
        // of the host.
        foreach (var peer in _peers.Keys)
            peer.End();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
