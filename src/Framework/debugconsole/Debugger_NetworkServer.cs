using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Framework;

/// <summary>
/// The debug console's server: requests are [32-bit little-endian id][UTF-8 text], passed to the id's handler,
/// whose non-empty reply goes back as [id][reply]. It listens on 127.0.0.1 only. Sockets are read on background
/// threads that block; the handlers run on the main thread, from the frame-loop service, once per frame.
/// </summary>
public static class Debugger_NetworkServer
{
    public static MessageServer? Server { get; private set; }

    public static Dictionary<int, List<Func<string, byte[]?>>> callbackMap { get; } = new();

    private static int s_dispatchTask = -1;

    /// <summary>Starts once; later calls do nothing. Port 0 picks a free port (see <see cref="MessageServer.Port"/>).</summary>
    public static void Start(int port)
    {
        if (Server != null)
            return;
        Server = new MessageServer(port);
        EngineLog.Log("网络调试器启动成功,地址:" + Server.LocalEndpoint.Address + ":"
            + Server.Port.ToString(CultureInfo.InvariantCulture));
        s_dispatchTask = IEnumeratorTool.StartTask(Dispatch(Server));
    }

    /// <summary>Each id keeps its first handler.</summary>
    public static void AddLogicProcess(int id, Func<string, byte[]?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!callbackMap.TryGetValue(id, out var list))
        {
            list = new List<Func<string, byte[]?>>();
            callbackMap[id] = list;
        }
        if (list.Any(h => h.GetType() == handler.GetType()))
            return;
        list.Add(handler);
    }

    public static void ParseProtocal(int connectionId, byte[] bytes)
    {
        // Shorter than an id: not a request.
        if (bytes.Length < 4)
            return;
        var id = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (!callbackMap.TryGetValue(id, out var handlers))
            return;
        var text = Encoding.UTF8.GetString(bytes, 4, bytes.Length - 4);
        foreach (var handler in handlers.ToArray())
        {
            byte[]? reply;
            try
            {
                reply = handler(text);
            }
            catch (Exception ex)
            {
                EngineLog.LogError("debug console handler " + id.ToString(CultureInfo.InvariantCulture) + " failed: " + ex);
                continue;
            }
            if (reply is not { Length: > 0 })
                continue;
            var message = new byte[4 + reply.Length];
            BinaryPrimitives.WriteInt32LittleEndian(message, id);
            reply.CopyTo(message, 4);
            Server?.Send(connectionId, message);
        }
    }

    /// <summary>Stops listening and forgets the handlers; for tests, the game never stops the console.</summary>
    internal static void Reset()
    {
        if (s_dispatchTask >= 0)
            IEnumeratorTool.StopTask(s_dispatchTask);
        s_dispatchTask = -1;
        Server?.Dispose();
        Server = null;
        callbackMap.Clear();
    }

    private static IEnumerator Dispatch(MessageServer server)
    {
        while (true)
        {
            while (server.TryReceive(out var message))
            {
                switch (message.EventType)
                {
                    case MessageEventType.Connected:
                        EngineLog.Log("调试器客户端连接成功：" + message.ConnectionId.ToString(CultureInfo.InvariantCulture));
                        break;
                    case MessageEventType.Disconnected:
                        EngineLog.Log("调试器客户端断开连接：" + message.ConnectionId.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        ParseProtocal(message.ConnectionId, message.Data);
                        break;
                }
            }
            yield return null;
        }
    }
}
