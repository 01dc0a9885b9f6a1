using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Framework;

/// <summary>Messages over a byte stream: a 32-bit little-endian length, then that many bytes.</summary>
public static class MessageFraming
{
    /// <summary>A peer that announces more than this is broken or hostile; its connection is dropped.</summary>
    public const int MaxMessageSize = 16 * 1024 * 1024;

    public static void Write(Stream stream, ReadOnlySpan<byte> message)
    {
        var frame = new byte[4 + message.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, message.Length);
        message.CopyTo(frame.AsSpan(4));
        stream.Write(frame);
        stream.Flush();
    }

    /// <summary>The next whole message; none when the stream ended cleanly between messages.</summary>
    public static byte[]? Read(Stream stream)
    {
        var head = new byte[4];
        if (!Fill(stream, head, allowEnd: true))
            return null;
        var length = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (length < 0 || length > MaxMessageSize)
            throw new InvalidDataException("message length out of range: " + length);
        var body = new byte[length];
        Fill(stream, body, allowEnd: false);
        return body;
    }

    /// <summary>Sends one message on a connection; a broken connection is closed and gives false.</summary>
    public static bool TrySend(TcpClient client, byte[] message)
    {
        try
        {
            lock (client)
                Write(client.GetStream(), message);
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            client.Close();
            return false;
        }
    }

    /// <summary>Queues every message of a connection as a data event until it ends, breaks or sends a bad frame.</summary>
    public static void ReadAll(TcpClient client, int connectionId, BlockingCollection<NetMessage> into)
    {
        try
        {
            var stream = client.GetStream();
            while (Read(stream) is { } message)
                into.Add(new NetMessage(MessageEventType.Data, connectionId, message));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            // A broken or oversized frame ends this connection only.
        }
        client.Close();
    }

    private static bool Fill(Stream stream, byte[] buffer, bool allowEnd)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                if (allowEnd && read == 0)
                    return false;
                throw new EndOfStreamException("the connection ended inside a message");
            }
            read += n;
        }
        return true;
    }
}
