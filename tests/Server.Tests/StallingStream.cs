/*
 * Wraps a response stream so that only the first bytes written, up to a limit, get through. The
 * synchronous and array-based writes end in the Memory overload, which keeps the remaining
 * allowance in _left and, once that is spent, waits on the aborted token.
 */
namespace Server.Tests;

/// <summary>A reply body that passes on a number of bytes and then stops sending until the client gives up.</summary>
public sealed class StallingStream : Stream
{
    private readonly Stream _inner;
    private readonly CancellationToken _aborted;
    private long _left;

    public StallingStream(Stream inner, long limit, CancellationToken aborted)
    {
        _inner = inner;
        _left = limit;
        _aborted = aborted;
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // With a limit of 10, writes of 6 and 8 bytes pass 6 and then 4, and the second write
        // hangs.
        var pass = (int)Math.Min(buffer.Length, _left);
        if (pass > 0)
        {
            await _inner.WriteAsync(buffer[..pass], cancellationToken);
            // Without this flush the passed bytes could sit in a buffer for the whole stall,
            // unseen by the client.
            await _inner.FlushAsync(cancellationToken);
            _left -= pass;
        }
        // A write that exactly uses up the limit still returns; the next non-empty one waits. Only
        // cancelling _aborted ends the wait, and it does so by throwing to the writer.
        if (pass < buffer.Length)
            await Task.Delay(Timeout.Infinite, _aborted);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override void Flush() => _inner.Flush();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
