using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Game.Tests.Net;

/// <summary>
/// A WebSocket endpoint on 127.0.0.1 (ephemeral port) that does the opening handshake by hand and then writes
/// whatever bytes a test gives it, frame headers included, so it can claim lengths no real server would send.
/// </summary>
public sealed class RawFrameServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private TcpClient? _client;

    public RawFrameServer()
    {
        _listener.Start();
        Url = "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    /// <summary>host:port, as the connection takes it.</summary>
    public string Url { get; }

    /// <summary>Accepts one client and answers its handshake; the stream then belongs to the test.</summary>
    public async Task<Stream> Accept()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        _client = await _listener.AcceptTcpClientAsync(timeout.Token);
        var stream = _client.GetStream();
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, timeout.Token) == 0)
                throw new IOException("the client left during the handshake");
            request.Append((char)one[0]);
        }
        var key = request.ToString().Split("\r\n")
            .First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))["Sec-WebSocket-Key:".Length..].Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var response = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), timeout.Token);
        return stream;
    }

    /// <summary>The header of an unmasked final binary frame that claims <paramref name="length"/> bytes.</summary>
    public static byte[] BinaryHeader(long length)
    {
        var header = new byte[10];
        header[0] = 0x82;
        header[1] = 127;
        for (var i = 0; i < 8; i++)
            header[2 + i] = (byte)(length >> (8 * (7 - i)));
        return header;
    }

    public ValueTask DisposeAsync()
    {
        _client?.Dispose();
        _listener.Stop();
        return ValueTask.CompletedTask;
    }
}
