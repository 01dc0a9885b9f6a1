/*
 * Turns what a TCP connection delivers into queued events, so another thread can handle them
 * without touching the socket. Connect opens the socket and starts the read thread, which queues
 * each message and finally a Disconnected event. Send writes on the caller's own thread, and
 * Dispose closes the socket, which ends the blocked read.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Framework;

/// <summary>The client side of <see cref="MessageServer"/>: a background thread blocks on reads and queues the events.</summary>
public sealed class MessageClient : IDisposable
{
    private readonly BlockingCollection<NetMessage> _events = new();
    private TcpClient? _client;
    /// <summary>
    /// Volatile because the read thread clears it while callers test it.
    /// </summary>
    private volatile bool _connected;

    public bool Connected => _connected;

    /// <summary>Connects, blocking until the peer answers or refuses.</summary>
    public void Connect(string host, int port)
    {
        var client = new TcpClient { NoDelay = true };
        try
        {
            client.Connect(host, port);
        }
        catch
        {
            client.Dispose();
            throw;
        }
        _client = client;
        _connected = true;
        // Queued before the read thread starts, so Connected comes ahead of this connection's
        // data.
        _events.Add(new NetMessage(MessageEventType.Connected, 0, Array.Empty<byte>()));
        new Thread(() => ReadLoop(client)) { IsBackground = true, Name = "message client" }.Start();
    }

    /// <summary>
    /// Returns false at once on an empty queue, which suits polling each frame; Receive blocks
    /// instead.
    /// </summary>
    public bool TryReceive(out NetMessage message) => _events.TryTake(out message!);

    public NetMessage Receive(CancellationToken cancel = default) => _events.Take(cancel);

    public bool Send(byte[] message)
    {
        var client = _client;
        if (client == null || !_connected)
            return false;
        if (MessageFraming.TrySend(client, message))
            return true;
        // TrySend has already closed the socket, so the read loop ends too and queues
        // Disconnected.
        _connected = false;
        return false;
    }

    public void Dispose()
    {
        _connected = false;
        _client?.Close();
    }

    private void ReadLoop(TcpClient client)
    {
        MessageFraming.ReadAll(client, 0, _events);
        _connected = false;
        _events.Add(new NetMessage(MessageEventType.Disconnected, 0, Array.Empty<byte>()));
    }
}
