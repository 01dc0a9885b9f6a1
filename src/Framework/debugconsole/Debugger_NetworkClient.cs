using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Framework;

/// <summary>
/// The debug console's client: sends [id][UTF-8 text] and passes each reply's bytes to the id's callbacks.
/// The socket is read on a background thread; the callbacks run on the main thread, from the frame-loop service.
/// </summary>
public static class Debugger_NetworkClient
{
    public const int DefaultPort = 10001;

    public static MessageClient? Client { get; private set; }

    public static Dictionary<int, List<Action<byte[]>>> callbackMap { get; } = new();

    private static int s_dispatchTask = -1;

    public static void Connect(string host, int port)
    {
        Client?.Dispose();
        Client = new MessageClient();
        try
        {
            Client.Connect(host, port);
        }
        catch (SocketException ex)
        {
            EngineLog.LogError("debug console: cannot connect to " + host + ":" + port.ToString(CultureInfo.InvariantCulture)
                + ": " + ex.Message);
            return;
        }
        if (s_dispatchTask < 0)
            s_dispatchTask = IEnumeratorTool.StartTask(Dispatch());
    }

    /// <summary>Without a connection it connects to this machine's console instead; that message is not sent.</summary>
    public static void Send(int id, string text)
    {
        if (Client is not { Connected: true })
        {
            Connect("127.0.0.1", DefaultPort);
            return;
        }
        var body = Encoding.UTF8.GetBytes(text);
        var message = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(message, id);
        body.CopyTo(message, 4);
        Client.Send(message);
    }

    public static void AddListener(int id, Action<byte[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!callbackMap.TryGetValue(id, out var list))
        {
            list = new List<Action<byte[]>>();
            callbackMap[id] = list;
        }
        if (!list.Contains(callback))
            list.Add(callback);
    }

    public static void ParseProtocal(byte[] bytes)
    {
        if (bytes.Length < 4)
            return;
        var id = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (!callbackMap.TryGetValue(id, out var callbacks))
            return;
        var reply = bytes[4..];
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                callback(reply);
            }
            catch (Exception ex)
            {
                EngineLog.LogError(ex.ToString());
            }
        }
    }

    /// <summary>Drops the connection and the callbacks; for tests.</summary>
    internal static void Reset()
    {
        if (s_dispatchTask >= 0)
            IEnumeratorTool.StopTask(s_dispatchTask);
        s_dispatchTask = -1;
        Client?.Dispose();
        Client = null;
        callbackMap.Clear();
    }

    private static IEnumerator Dispatch()
    {
        while (true)
        {
            // The current client: a reconnect replaces it.
            while (Client != null && Client.TryReceive(out var message))
            {
                if (message.EventType == MessageEventType.Data)
                    ParseProtocal(message.Data);
            }
            yield return null;
        }
    }
}
