using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Framework;

/// <summary>
/// A framed-message server on 127.0.0.1. Background threads block on accept and on each connection's reads and
/// queue connect, data and disconnect events; the owner takes them from <see cref="TryReceive"/> or <see cref="Receive"/>.
/// </summary>
public sealed class MessageServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly BlockingCollection<NetMessage> _events = new();
    private readonly ConcurrentDictionary<int, TcpClient> _connections = new();
    private int _nextId;
    private volatile bool _stopped;

    /// <summary>Port 0 picks a free port; see <see cref="Port"/>.</summary>
    public MessageServer(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "message server accept" }.Start();
    }

    public int Port { get; }

    public IPEndPoint LocalEndpoint => (IPEndPoint)_listener.LocalEndpoint;

    public bool TryReceive(out NetMessage message) => _events.TryTake(out message!);

    /// <summary>Blocks until the next event.</summary>
    public NetMessage Receive(CancellationToken cancel = default) => _events.Take(cancel);

    /// <summary>Sends one message; false when the connection is gone.</summary>
    public bool Send(int connectionId, byte[] message)
    {
        if (!_connections.TryGetValue(connectionId, out var client))
            return false;
        return MessageFraming.TrySend(client, message);
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        foreach (var client in _connections.Values)
            client.Close();
    }

    private void AcceptLoop()
    {
        while (!_stopped)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            client.NoDelay = true;
            var id = Interlocked.Increment(ref _nextId);
            _connections[id] = client;
            _events.Add(new NetMessage(MessageEventType.Connected, id, Array.Empty<byte>()));
            new Thread(() => ReadLoop(id, client)) { IsBackground = true, Name = "message server connection " + id }.Start();
        }
    }

    private void ReadLoop(int id, TcpClient client)
    {
        MessageFraming.ReadAll(client, id, _events);
        _connections.TryRemove(id, out _);
        if (!_stopped)
            _events.Add(new NetMessage(MessageEventType.Disconnected, id, Array.Empty<byte>()));
    }
}
