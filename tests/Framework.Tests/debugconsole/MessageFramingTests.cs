/*
 * Checks the wire format of MessageServer by writing hand-built bytes through a plain TcpClient. A
 * frame is a four-byte little-endian body length followed by the body. The constructor connects
 * and takes the Connected event off the server, so the first Next() in a test returns what that
 * test's own bytes caused. The Receive calls share one token that is cancelled ten seconds after
 * construction, so a missing message need not hang the run.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Framework.Tests.DebugConsole;

public sealed class MessageFramingTests : IDisposable
{
    private readonly MessageServer _server = new(0);
    private readonly TcpClient _raw = new();
    private readonly CancellationTokenSource _timeout = new(TimeSpan.FromSeconds(10));

    public MessageFramingTests()
    {
        _raw.Connect("127.0.0.1", _server.Port);
        Assert.Equal(MessageEventType.Connected, Next().EventType);
    }

    public void Dispose()
    {
        _raw.Dispose();
        _server.Dispose();
        _timeout.Dispose();
    }

    private NetMessage Next() => _server.Receive(_timeout.Token);

    private static byte[] Frame(params byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    [Fact]
    public void Messages_split_over_writes_and_joined_in_one_write_arrive_whole()
    {
        var stream = _raw.GetStream();
        var first = Frame(1, 2, 3, 4, 5);
        // Three bytes cut the frame inside its four-byte length, so the server must hold a partial
        // header until the rest comes.
        stream.Write(first, 0, 3);
        stream.Flush();
        stream.Write(first, 3, first.Length - 3);
        // Frame(6) and Frame() leave as one write of 5 + 4 = 9 bytes; the zero-length body must
        // still arrive as a Data event.
        stream.Write(Frame(6).Concat(Frame()).ToArray());

        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, Next().Data);
        Assert.Equal(new byte[] { 6 }, Next().Data);
        var empty = Next();
        Assert.Equal(MessageEventType.Data, empty.EventType);
        Assert.Empty(empty.Data);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(MessageFraming.MaxMessageSize + 1)]
    public void A_length_out_of_range_drops_the_connection(int length)
    {
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, length);
        _raw.GetStream().Write(head);

        Assert.Equal(MessageEventType.Disconnected, Next().EventType);
    }

    [Fact]
    public void A_reply_reaches_the_connection_it_is_sent_to()
    {
        var stream = _raw.GetStream();
        stream.Write(Frame(9));
        var request = Next();

        Assert.True(_server.Send(request.ConnectionId, new byte[] { 4, 2 }));
        Assert.Equal(new byte[] { 4, 2 }, MessageFraming.Read(stream));
        // One client is connected, so an id 100 higher matches no connection and Send returns
        // false.
        Assert.False(_server.Send(request.ConnectionId + 100, new byte[] { 1 }));
    }
}
