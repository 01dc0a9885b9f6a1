using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Framework;

namespace Game.Net;

/// <summary>
/// One client connection. Its reading, writing and closing run on workers; each event it raises is posted to the
/// main thread and looks up its handler only there, so clearing the handlers (detaching) drops every later event.
/// </summary>
public sealed class WebSocketConnection
{
    private readonly ClientWebSocket _socket = new();
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _cts = new();
    // The socket allows one send at a time: frames and the closing handshake take turns here.
    private readonly SemaphoreSlim _sendTurn = new(1, 1);
    private readonly int _maxMessageBytes;
    private readonly RefusalReader _handshake = new();
    private int _ended;
    private bool _midMessage;
    private int _messagesRead;

    public WebSocketConnection(Uri uri, int maxMessageBytes)
    {
        Uri = uri;
        _maxMessageBytes = maxMessageBytes;
        _socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        _socket.Options.DangerousDeflateOptions = new WebSocketDeflateOptions();
        _socket.Options.CollectHttpResponseDetails = true;
    }

    public Uri Uri { get; }

    public Action? Opened { get; set; }
    public Action<string>? TextReceived { get; set; }
    public Action<byte[]>? BinaryReceived { get; set; }
    public Action<int, string>? Closed { get; set; }
    public Action<Exception?, string>? Failed { get; set; }
    /// <summary>A message went over the size bound; the connection is being closed with 1009 and reports nothing else.</summary>
    public Action<long>? Oversized { get; set; }

    /// <summary>Part of a message has come in and its end has not; read from the main thread to give up on a stall.</summary>
    public bool MidMessage => Volatile.Read(ref _midMessage);

    /// <summary>Whole messages read so far; tells one part-way message from the next.</summary>
    public int MessagesRead => Volatile.Read(ref _messagesRead);

    /// <summary>Posts an event to the main thread; the single way this class reaches game state.</summary>
    public static Action<Action> Post { get; set; } = action => IEnumeratorTool.ExecActionFromAnyThread(action);

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>Queues one text frame; frames handed over before the open go out once it is open.</summary>
    public void Send(string text) => _outbox.Writer.TryWrite(Encoding.UTF8.GetBytes(text));

    public void Detach()
    {
        Opened = null;
        TextReceived = null;
        BinaryReceived = null;
        Closed = null;
        Failed = null;
        Oversized = null;
    }

    /// <summary>Drops the socket at once, without a closing handshake and without any further report.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _ended, 1);
        _outbox.Writer.TryComplete();
        _cts.Cancel();
    }

    /// <summary>Starts the closing handshake; the socket is dropped after a few seconds whatever the peer does.</summary>
    public void Close()
    {
        Interlocked.Exchange(ref _ended, 1);
        _outbox.Writer.TryComplete();
        _ = Task.Run(async () =>
        {
            try
            {
                if (_socket.State == WebSocketState.Open)
                {
                    await _sendTurn.WaitAsync(_cts.Token).ConfigureAwait(false);
                    try
                    {
                        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        _sendTurn.Release();
                    }
                }
            }
            catch (Exception)
            {
                // Closing a connection nobody listens to any more: a failure changes nothing.
            }
            finally
            {
                _cts.CancelAfter(TimeSpan.FromSeconds(3));
            }
        });
        if (_socket.State is WebSocketState.None or WebSocketState.Connecting)
            _cts.Cancel();
    }

    private async Task RunAsync()
    {
        try
        {
            using var invoker = new HttpMessageInvoker(_handshake);
            await _socket.ConnectAsync(Uri, invoker, _cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var status = (int)_socket.HttpStatusCode;
            var text = status != 0 && status != 101
                ? $"Status Code from Server: {status} and Message: {_handshake.Message ?? _socket.HttpStatusCode.ToString()}"
                : "";
            Fail(e, text);
            _socket.Dispose();
            return;
        }

        Post(() => Opened?.Invoke());
        var writer = Task.Run(WriteLoopAsync);
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(e, "");
        }
        finally
        {
            _outbox.Writer.TryComplete();
            _cts.Cancel();
            try
            {
                await writer.ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The writer ends with the connection.
            }
            _socket.Dispose();
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.AsMemory(), _cts.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                Volatile.Write(ref _midMessage, false);
                var code = (int)(_socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                var text = _socket.CloseStatusDescription ?? "";
                await AnswerCloseAsync().ConfigureAwait(false);
                if (Interlocked.Exchange(ref _ended, 1) == 0)
                    Post(() => Closed?.Invoke(code, text));
                return;
            }

            // Waiting for the end of a message that is already too big would let one frame hold the connection.
            if (message.Length + result.Count > _maxMessageBytes)
            {
                var size = message.Length + result.Count;
                if (Interlocked.Exchange(ref _ended, 1) == 0)
                    Post(() => Oversized?.Invoke(size));
                await CloseTooBigAsync().ConfigureAwait(false);
                return;
            }
            message.Write(buffer, 0, result.Count);
            Volatile.Write(ref _midMessage, !result.EndOfMessage);
            if (!result.EndOfMessage)
                continue;

            Interlocked.Increment(ref _messagesRead);
            var bytes = message.ToArray();
            if (result.MessageType == WebSocketMessageType.Binary)
                Post(() => BinaryReceived?.Invoke(bytes));
            else
            {
                var text = Encoding.UTF8.GetString(bytes);
                Post(() => TextReceived?.Invoke(text));
            }
            message.SetLength(0);
        }
    }

    private async Task CloseTooBigAsync()
    {
        try
        {
            await _sendTurn.WaitAsync(_cts.Token).ConfigureAwait(false);
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(3));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", timeout.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendTurn.Release();
            }
        }
        catch (Exception)
        {
            // The close was already reported; a peer that does not take it changes nothing.
        }
    }

    private async Task AnswerCloseAsync()
    {
        if (_socket.State != WebSocketState.CloseReceived)
            return;
        try
        {
            await _sendTurn.WaitAsync(_cts.Token).ConfigureAwait(false);
            try
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _cts.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendTurn.Release();
            }
        }
        catch (Exception)
        {
            // The peer closed first; whether it hears our answer does not change what is reported.
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var frame in _outbox.Reader.ReadAllAsync(_cts.Token).ConfigureAwait(false))
            {
                await _sendTurn.WaitAsync(_cts.Token).ConfigureAwait(false);
                try
                {
                    await _socket.SendAsync(frame, WebSocketMessageType.Text, true, _cts.Token).ConfigureAwait(false);
                }
                finally
                {
                    _sendTurn.Release();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Fail(e, "");
        }
    }

    private void Fail(Exception? e, string text)
    {
        if (Interlocked.Exchange(ref _ended, 1) == 0)
            Post(() => Failed?.Invoke(e, text));
    }

    /// <summary>Keeps what the server said when it refused the handshake: its body, else its reason phrase.</summary>
    private sealed class RefusalReader() : DelegatingHandler(new SocketsHttpHandler())
    {
        private const int MaxChars = 200;

        public string? Message { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.SwitchingProtocols)
                return response;
            var body = "";
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                timeout.CancelAfter(TimeSpan.FromSeconds(2));
                var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                var bytes = new byte[1024];
                var read = 0;
                int n;
                while (read < bytes.Length && (n = await stream.ReadAsync(bytes.AsMemory(read), timeout.Token).ConfigureAwait(false)) > 0)
                    read += n;
                body = Clean(Encoding.UTF8.GetString(bytes, 0, read));
            }
            catch (Exception)
            {
                // Without a readable body the reason phrase still tells something.
            }
            var reason = Clean(response.ReasonPhrase ?? "");
            Message = body.Length > 0 ? body : reason.Length > 0 ? reason : null;
            return response;
        }

        // The text ends up in one log line: no line breaks or control characters, and not without end.
        private static string Clean(string text)
        {
            var chars = text.Trim().Select(c => char.IsControl(c) ? ' ' : c).Take(MaxChars).ToArray();
            return new string(chars);
        }
    }
}
