using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Framework;

/// <summary>The client side of <see cref="MessageServer"/>: a background thread blocks on reads and queues the events.</summary>
public sealed class MessageClient : IDisposable
{
    private readonly BlockingCollection<NetMessage> _events = new();
    private TcpClient? _client;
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
        _events.Add(new NetMessage(MessageEventType.Connected, 0, Array.Empty<byte>()));
        new Thread(() => ReadLoop(client)) { IsBackground = true, Name = "message client" }.Start();
    }

    public bool TryReceive(out NetMessage message)
    {
        if (_events.TryTake(out var taken))
        {
            message = taken;
            return true;
        }
        message = null!;
        return false;
    }

    public NetMessage Receive(CancellationToken cancel = default) => _events.Take(cancel);

    public bool Send(byte[] message)
    {
        var client = _client;
        if (client == null || !_connected)
            return false;
        try
        {
            lock (client)
                MessageFraming.Write(client.GetStream(), message);
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            _connected = false;
            client.Close();
            return false;
        }
    }

    public void Dispose()
    {
        _connected = false;
        _client?.Close();
    }

    private void ReadLoop(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            while (MessageFraming.Read(stream) is { } message)
                _events.Add(new NetMessage(MessageEventType.Data, 0, message));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        _connected = false;
        client.Close();
        _events.Add(new NetMessage(MessageEventType.Disconnected, 0, Array.Empty<byte>()));
    }
}
