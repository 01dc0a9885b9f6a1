/*
 * Serves a byte range of a file forward only: the array Read hands over to the span Read, which
 * adds the stream's own position to the range's start and advances it by the bytes read.
 */
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>A read-only window on part of an open file, read at its offsets, so streams over one file do not
/// share a position.</summary>
internal sealed class FileRangeStream : Stream
{
    /// <summary>
    /// Disposing the stream leaves this handle open; it must stay open for as long as reads are
    /// made.
    /// </summary>
    private readonly SafeFileHandle _file;
    private readonly long _start;
    private readonly long _length;
    private long _position;

    public FileRangeStream(SafeFileHandle file, long start, long length)
    {
        _file = file;
        _start = start;
        _length = length;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var left = _length - _position;
        if (left <= 0 || buffer.IsEmpty)
            return 0;
        // Cut to what is left of the window: with length 10, position 8 and a 4-byte buffer, 2
        // bytes are read at start + 8.
        var n = RandomAccess.Read(_file, buffer[..(int)Math.Min(buffer.Length, left)], _start + _position);
        // The request is not empty here, so 0 means the file stops before the window does.
        if (n == 0)
            throw new EndOfStreamException("the bundle file ends early");
        _position += n;
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
