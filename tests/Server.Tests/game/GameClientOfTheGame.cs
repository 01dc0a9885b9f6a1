extern alias client;
using System.Text.Json.Nodes;
using Engine;
using Framework;
using Connection = client::Game.Net.WebSocketManager;

namespace Server.Tests;

/// <summary>
/// The game's own server connection on a headless frame loop: requests through its writer, replies through its
/// decoder, reply queue and event bus, one per tick, as the game receives them.
/// </summary>
public sealed class GameClientOfTheGame : IDisposable
{
    private const string Service = "WebSocketManagerService";
    private readonly HeadlessHost _host;
    private readonly Queue<JsonObject> _replies = new();
    private int? _callback;

    public GameClientOfTheGame()
    {
        IEnumeratorTool.ResetForTests();
        _host = new HeadlessHost(0.005);
        new GameObject("ZorviFrame").AddComponent<IEnumeratorTool>();
        _host.Step();
    }

    public int Frames { get; private set; }

    /// <summary>Connects as the login window does: a fresh reply service, then the connection.</summary>
    public void Connect(string hostAndPort)
    {
        DataListenerServer.DelService(Service);
        DataListenerServer.Create(Service).AddListener<JsonObject>("OnBinaryRecv", reply => _replies.Enqueue(reply));
        _callback = null;
        Connection.getInst.Connect(hostAndPort, (code, _) => _callback = code);
        StepUntil(() => _callback != null);
        Assert.Equal(0, _callback);
    }

    public JsonObject Ask(string route, object? body, string reply)
    {
        Assert.Equal(0, Connection.getInst.Send(route, body));
        return Expect(reply);
    }

    public JsonObject Expect(string reply)
    {
        JsonObject? found = null;
        StepUntil(() =>
        {
            while (found == null && _replies.TryDequeue(out var next))
                if ((string?)next["RspName"] == reply)
                    found = next;
            return found != null;
        });
        return found!;
    }

    private void StepUntil(Func<bool> done)
    {
        // The socket works on its own threads; frames are stepped until its report has been drained.
        for (var i = 0; i < 10_000_000 && !done(); i++)
        {
            _host.Step();
            Frames++;
            if (i % 64 == 0)
                Thread.Yield();
        }
        Assert.True(done(), "no answer after " + Frames + " frames");
    }

    public void Dispose()
    {
        Connection.getInst.Destroy();
        DataListenerServer.DelService(Service);
        IEnumeratorTool.ResetForTests();
        _host.Dispose();
    }
}
