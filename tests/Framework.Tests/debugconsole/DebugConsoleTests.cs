/*
 * Tests the debug console's request and reply path between a client and a server joined over
 * loopback. A request is a four-byte id followed by UTF-8 text; the server runs the handler
 * registered for that id while the host is stepped, and a non-empty result travels back to the
 * client's listeners for the same id. Tests therefore register handlers and listeners, connect,
 * send, and step the bed until a reply or log line appears. Some tests call ParseProtocal directly
 * to leave the sockets out.
 */
using System.Net;
using System.Text;
using Engine;

namespace Framework.Tests.DebugConsole;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly ConsoleBed _bed = new();
    private readonly List<string> _replies = new();

    /// <summary>
    /// Runs after the bed's field initialiser, whose reset of the server would otherwise clear
    /// these handlers. The ids cover the possible outcomes: 1 replies, 2 returns an empty array, 3
    /// returns null and 4 throws.
    /// </summary>
    public DebugConsoleTests()
    {
        Debugger_NetworkServer.AddLogicProcess(1, text => Encoding.UTF8.GetBytes("echo:" + text));
        Debugger_NetworkServer.AddLogicProcess(2, _ => Array.Empty<byte>());
        Debugger_NetworkServer.AddLogicProcess(3, _ => null);
        Debugger_NetworkServer.AddLogicProcess(4, _ => throw new InvalidOperationException("handler broke"));
    }

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_request_goes_round_trip_over_loopback_and_its_handler_runs_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // Not a valid managed thread id, so the comparison fails if the handler never ran.
        var handlerThread = -1;
        Debugger_NetworkServer.AddLogicProcess(5, text =>
        {
            handlerThread = Environment.CurrentManagedThreadId;
            return Encoding.UTF8.GetBytes(text.ToUpperInvariant());
        });
        Debugger_NetworkClient.AddListener(5, bytes => _replies.Add(Encoding.UTF8.GetString(bytes)));
        Debugger_NetworkClient.Connect("127.0.0.1", _bed.Port);

        // The Chinese characters take several bytes each and have no upper case, so they must come
        // back unchanged if both sides encode as UTF-8.
        Debugger_NetworkClient.Send(5, "stone 原石");
        _bed.StepUntil(() => _replies.Count > 0);

        Assert.Equal(new[] { "STONE 原石" }, _replies);
        Assert.Equal(mainThread, handlerThread);
        Assert.Equal(IPAddress.Loopback, Debugger_NetworkServer.Server!.LocalEndpoint.Address);
        Assert.Contains("网络调试器启动成功,地址:127.0.0.1:" + _bed.Port, _bed.Log.Messages(LogLevel.Info));
        Assert.Contains("调试器客户端连接成功：1", _bed.Log.Messages(LogLevel.Info));
    }

    public static TheoryData<string, byte[]> Unanswered => new()
    {
        { "shorter than an id", new byte[] { 1, 0, 0 } },
        { "empty", Array.Empty<byte>() },
        { "unknown id", ConsoleBed.Request(99, "anyone?") },
        { "empty reply", ConsoleBed.Request(2, "x") },
        { "no reply", ConsoleBed.Request(3, "x") },
        { "handler throws", ConsoleBed.Request(4, "x") },
    };

    // Replies on one connection keep the order of their requests, so if the first request were answered,
    // its reply would arrive before the second one's.
    [Theory]
    [MemberData(nameof(Unanswered))]
    public void Requests_without_a_reply_send_nothing_and_the_next_request_is_answered(string name, byte[] request)
    {
        Debugger_NetworkClient.AddListener(1, bytes => _replies.Add("1:" + Encoding.UTF8.GetString(bytes)));
        // Listens on the silent ids too, so an unwanted reply would be recorded and not pass
        // unnoticed.
        foreach (var id in new[] { 2, 3, 4, 99 })
            Debugger_NetworkClient.AddListener(id, bytes => _replies.Add(id + ":" + Encoding.UTF8.GetString(bytes)));
        Debugger_NetworkClient.Connect("127.0.0.1", _bed.Port);

        // Sent raw through the client's connection, because Send takes an id and a text and could
        // not produce the message of three bytes, one short of an id.
        Debugger_NetworkClient.Client!.Send(request);
        Debugger_NetworkClient.Send(1, "after");
        _bed.StepUntil(() => _replies.Count > 0);
        // A few extra frames let a surplus reply arrive before the list is compared.
        _bed.Host.Step(3);

        Assert.True(new[] { "1:echo:after" }.SequenceEqual(_replies), name + ": " + string.Join(", ", _replies));
    }

    [Fact]
    public void Only_the_first_handler_of_an_id_is_kept()
    {
        var called = new List<string>();
        Debugger_NetworkServer.AddLogicProcess(7, _ => { called.Add("first"); return null; });
        Debugger_NetworkServer.AddLogicProcess(7, _ => { called.Add("second"); return null; });

        // Runs the handlers before it returns, so the list can be checked straight away.
        Debugger_NetworkServer.ParseProtocal(1, ConsoleBed.Request(7, ""));

        Assert.Single(Debugger_NetworkServer.callbackMap[7]);
        Assert.Equal(new[] { "first" }, called);
    }

    [Fact]
    public void A_second_start_keeps_the_running_server()
    {
        var server = Debugger_NetworkServer.Server;

        // Port 0 asks for any free port, so a real restart would succeed and show up as a
        // different server object.
        Debugger_NetworkServer.Start(0);

        Assert.Same(server, Debugger_NetworkServer.Server);
    }

    [Fact]
    public void A_client_callback_that_throws_is_logged_and_the_next_still_runs()
    {
        // Kept in a variable so that the same delegate is added twice; two separate lambdas would
        // be different delegates. The single "ok" below shows the repeat is ignored.
        Action<byte[]> record = bytes => _replies.Add(Encoding.UTF8.GetString(bytes));
        Debugger_NetworkClient.AddListener(8, _ => throw new InvalidOperationException("callback broke"));
        Debugger_NetworkClient.AddListener(8, record);
        Debugger_NetworkClient.AddListener(8, record);

        Debugger_NetworkClient.ParseProtocal(ConsoleBed.Request(8, "ok"));
        // Two bytes cannot hold an id, so this message reaches no listener and adds no reply.
        Debugger_NetworkClient.ParseProtocal(new byte[] { 8, 0 });

        Assert.Equal(new[] { "ok" }, _replies);
        Assert.Contains(_bed.Log.Messages(LogLevel.Error), m => m.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_that_goes_away_is_reported_as_disconnected()
    {
        Debugger_NetworkClient.Connect("127.0.0.1", _bed.Port);
        // Waits until the server has reported the connection; closing earlier could end it before
        // the server had a client to report as gone.
        _bed.StepUntil(() => _bed.Log.Contains("调试器客户端连接成功：1"));

        Debugger_NetworkClient.Client!.Dispose();
        _bed.StepUntil(() => _bed.Log.Contains("调试器客户端断开连接：1"));
    }
}
