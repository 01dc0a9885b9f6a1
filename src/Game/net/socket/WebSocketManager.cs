using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Framework;

namespace Game.Net;

/// <summary>
/// The one connection to the game servers. Requests go out as text frames; replies come in as binary frames,
/// are queued and handed to the event bus one per 0.01 s tick. Every event is handled on the main thread.
/// </summary>
public class WebSocketManager : Singleton<WebSocketManager>
{
    public const string ServiceName = "WebSocketManagerService";
    public const string EventName = "OnBinaryRecv";
    public const float KeepAliveSeconds = 10f;
    public const float DispatchSeconds = 0.01f;
    // Yielded every frame by the dispatch loop; a wait holds no state, so one serves.
    private static readonly WaitForSecondsRealtime s_dispatchWait = new(DispatchSeconds);

    /// <summary>A message larger than this ends the connection with close code 1009.</summary>
    public int MaxFrameBytes { get; set; } = 4 << 20;

    /// <summary>A message whose end has not come this long after its start ends the connection.</summary>
    public float StallSeconds { get; set; } = 5f;

    /// <summary>Replies waiting beyond this many are dropped.</summary>
    public int MaxQueuedReplies { get; set; } = 4096;

    private WebSocketConnection? _webSocket;
    private string? _url;
    private WebSocketConnectCallBack? _connectCallBack;
    // The frame-loop service hands out 0 as a real id, so "no task" is kept apart from it.
    private int? _keepAliveTaskId;
    private int? _dispatchTaskId;
    private readonly Queue<JsonObject> _msgs = new();
    // The part-way message being timed: the connection's count of whole messages when it was first seen, and when.
    private int _stalledAfter = -1;
    private double _stalledSince;
    private readonly StringBuilder outString = new(4096);

    /// <summary>The reply being dispatched: the last one taken from the queue.</summary>
    public JsonObject? data { get; private set; }

    public string? Url => _url;

    public bool HasConnection => _webSocket != null;

    public int QueuedReplies => _msgs.Count;

    public void Connect(string url, WebSocketConnectCallBack? cb)
    {
        if (_webSocket != null)
            CloseAndDetach();
        DropQueued("replaced");
        _url = url;
        _connectCallBack = cb;
        // The address comes from a server reply: one that is not an address fails like a connection would.
        if (!Uri.TryCreate("ws://" + url, UriKind.Absolute, out var uri))
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "WebSocketManager OnError:错误 error occured: {0}\n",
                "not an address: " + url));
            IEnumeratorTool.ExecActionImmediately(() =>
            {
                if (_webSocket == null && _connectCallBack == cb)
                    Report(-1, "");
            });
            return;
        }
        var connection = new WebSocketConnection(uri, MaxFrameBytes);
        connection.Opened = () => OnOpen(connection);
        connection.TextReceived = OnMessageRecv;
        connection.BinaryReceived = OnBinaryRecv;
        connection.Closed = (code, msg) => OnClosed(connection, code, msg);
        connection.Failed = (e, text) => OnError(connection, e, text);
        connection.Oversized = size => OnOversized(connection, size);
        _webSocket = connection;
        connection.Start();
    }

    /// <summary>0 when the request was handed to the connection, -1 without one.</summary>
    public int Send(string route, object? reqData)
    {
        if (_webSocket == null)
        {
            EngineLog.LogWarning("_webSocket == null, send fail");
            return -1;
        }
        _webSocket.Send(RequestWriter.Frame(route, reqData));
        return 0;
    }

    public void Destroy()
    {
        if (_webSocket != null)
            CloseAndDetach();
        DropQueued("closed");
    }

    public string Utf8ArrayToStr(byte[] array) => ReplyDecoder.Decode(array, outString);

    private void CloseAndDetach()
    {
        var connection = _webSocket!;
        Detach();
        connection.Close();
    }

    private void Detach()
    {
        _webSocket?.Detach();
        _webSocket = null;
        _stalledAfter = -1;
    }

    // What an ended connection still had queued belongs to a session that is over; handing it on would act on
    // a dead connection.
    private void DropQueued(string why)
    {
        if (_msgs.Count == 0)
            return;
        ZorviDebug.Log(string.Format(CultureInfo.InvariantCulture, "{0} replies of a {1} connection are dropped", _msgs.Count, why));
        _msgs.Clear();
    }

    private void OnOpen(WebSocketConnection connection)
    {
        if (connection != _webSocket)
            return;
        ZorviDebug.Log("OnOpen: 连接成功");
        Report(0, "OnOpen");
        StartKeepAlive();
        StartDispatch();
    }

    private void OnMessageRecv(string msg) =>
        ZorviDebug.Log(string.Format(CultureInfo.InvariantCulture, "OnMessageRecv:收到消息 msg={0}", LogMask.Mask(msg)));

    private void OnBinaryRecv(byte[] frame)
    {
        string text;
        JsonObject envelope;
        try
        {
            text = Utf8ArrayToStr(frame);
            envelope = JsonNode.Parse(text)?["ResponseData"] as JsonObject
                ?? throw new JsonException("no \"ResponseData\" object");
            if (!envelope.ContainsKey("RspData"))
                throw new JsonException("no \"RspData\" key");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException)
        {
            EngineLog.LogWarning("OnBinaryRecv: a reply frame is dropped: " + e.Message);
            return;
        }

        if (envelope["RspData"] is null)
            ZorviDebug.Log(string.Format(CultureInfo.InvariantCulture, "OnBinaryRecv: rsp:{0}", LogMask.Mask(text)));
        if (_msgs.Count >= MaxQueuedReplies)
        {
            EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "OnBinaryRecv: the reply queue holds {0}; the reply is dropped", _msgs.Count));
            return;
        }
        _msgs.Enqueue(envelope);
    }

    private void OnClosed(WebSocketConnection connection, int code, string msg)
    {
        if (connection != _webSocket)
            return;
        // Detached first, so the callback already sees no connection.
        StopKeepAlive();
        StopDispatch();
        Detach();
        DropQueued("closed");
        Report(code, msg);
        ZorviDebug.Log(string.Format(CultureInfo.InvariantCulture, "OnClosed:连接断开 code={0}, msg={1}", code, msg));
    }

    private void OnError(WebSocketConnection connection, Exception? e, string errorText)
    {
        if (connection != _webSocket)
            return;
        StopKeepAlive();
        StopDispatch();
        Detach();
        DropQueued("failed");
        Report(-1, errorText);
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "WebSocketManager OnError:错误 error occured: {0}\n",
            e != null ? e.Message : "Unknown Error " + errorText));
    }

    private void OnOversized(WebSocketConnection connection, long size)
    {
        if (connection != _webSocket)
            return;
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "OnBinaryRecv: a message of more than {0} bytes ({1} so far); the connection is closed (1009)", MaxFrameBytes, size));
        OnClosed(connection, (int)System.Net.WebSockets.WebSocketCloseStatus.MessageTooBig, "message too big");
    }

    // A message begun and never ended would hold every later reply back for good.
    private void CheckStall()
    {
        var connection = _webSocket;
        if (connection == null || !connection.MidMessage)
        {
            _stalledAfter = -1;
            return;
        }
        var now = Time.realtimeSinceStartupAsDouble;
        var read = connection.MessagesRead;
        if (_stalledAfter != read)
        {
            _stalledAfter = read;
            _stalledSince = now;
            return;
        }
        if (now - _stalledSince < StallSeconds)
            return;
        connection.Abort();
        OnError(connection, new TimeoutException(string.Format(CultureInfo.InvariantCulture,
            "a message stopped part-way for {0} s", StallSeconds)), "");
    }

    // The caller's callback may throw; the connection's own bookkeeping still has to happen.
    private void Report(int code, string msg)
    {
        try
        {
            _connectCallBack?.Invoke(code, msg);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private void StartKeepAlive()
    {
        StopKeepAlive();
        _keepAliveTaskId = IEnumeratorTool.StartTask(keepAlive());
    }

    private void StartDispatch()
    {
        StopDispatch();
        _dispatchTaskId = IEnumeratorTool.StartTask(dispatchMsg());
    }

    private void StopKeepAlive()
    {
        if (_keepAliveTaskId is { } id)
            IEnumeratorTool.StopTask(id);
        _keepAliveTaskId = null;
    }

    private void StopDispatch()
    {
        if (_dispatchTaskId is { } id)
            IEnumeratorTool.StopTask(id);
        _dispatchTaskId = null;
    }

    private IEnumerator keepAlive()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(KeepAliveSeconds);
            Send(Routes.KeepAlive, null);
        }
    }

    private IEnumerator dispatchMsg()
    {
        while (true)
        {
            yield return s_dispatchWait;
            CheckStall();
            if (_webSocket == null)
                yield break;
            if (_msgs.Count == 0)
                continue;
            data = _msgs.Dequeue();
            try
            {
                DataListenerServer.GetService(ServiceName).TriggerEvent(EventName, data, true);
            }
            catch (Exception e)
            {
                // The entry is already off the queue; the next replies must still be delivered.
                EngineLog.LogException(e);
            }
        }
    }
}
