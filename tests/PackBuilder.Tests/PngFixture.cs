/*
 * Builds a complete PNG in memory from a callback that returns the samples of one pixel. Write
 * gathers the rows through WriteRow, straight down or pass by pass for Adam7, compresses them with
 * zlib, then emits the signature and the chunks through Chunk, which asks Crc for the trailing
 * checksum. Arguments are not checked: the callback must return as many samples as the colour type
 * needs, each within the bit depth.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace PackBuilder.Tests;

/// <summary>
/// Writes the kinds of PNG an image editor hands over (16-bit, grey+alpha, palette with transparency,
/// Adam7 interlaced), so the reader is tried on files our own writer never makes.
/// </summary>
public static class PngFixture
{
    /// <summary>
    /// Start column, start row and steps of the Adam7 passes in stored order. In an 8x8 image the
    /// first pass holds one pixel and the last holds rows 1, 3, 5 and 7 in full.
    /// </summary>
    private static readonly (int X0, int Y0, int Dx, int Dy)[] s_adam7 =
    {
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    };

    /// <param name="samples">one row of samples per pixel row, each sample 0..(2^bitDepth - 1)</param>
    public static byte[] Write(int width, int height, int colorType, int bitDepth, Func<int, int, int[]> samples,
        bool interlaced = false, byte[]? palette = null, byte[]? transparency = null)
    {
        using var raw = new MemoryStream();
        if (interlaced)
        {
            foreach (var (x0, y0, dx, dy) in s_adam7)
            {
                var xs = Enumerable.Range(0, width).Where(x => x >= x0 && (x - x0) % dx == 0).ToArray();
                // A pass without columns must add nothing, not even filter bytes. With width 1,
                // the passes starting at x 4, 2 and 1 drop out.
                if (xs.Length == 0)
                    continue;
                for (var y = y0; y < height; y += dy)
                    WriteRow(raw, xs, y, bitDepth, samples);
            }
        }
        else
        {
            var xs = Enumerable.Range(0, width).ToArray();
            for (var y = 0; y < height; y++)
                WriteRow(raw, xs, y, bitDepth, samples);
        }

        using var compressed = new MemoryStream();
        // Disposing writes the last deflate data and the zlib checksum, so this block must end
        // before compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Bytes 10 and 11, the compression and filter methods, stay 0, the value PNG defines for
        // both.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colorType;
        header[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", header);
        // A colour chunk as editors write it; the pixels stay as stored.
        Chunk(png, "gAMA", new byte[] { 0, 0, 0xB1, 0x8F });
        // PNG wants PLTE before tRNS, and both before IDAT.
        if (palette != null)
            Chunk(png, "PLTE", palette);
        if (transparency != null)
            Chunk(png, "tRNS", transparency);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void WriteRow(Stream raw, int[] xs, int y, int bitDepth, Func<int, int, int[]> samples)
    {
        // Filter type 0 means the row's bytes follow unfiltered.
        raw.WriteByte(0);
        var bits = new List<int>();
        foreach (var x in xs)
            bits.AddRange(samples(x, y));
        if (bitDepth == 16)
        {
            foreach (var s in bits)
            {
                raw.WriteByte((byte)(s >> 8));
                raw.WriteByte((byte)s);
            }
            return;
        }
        var perByte = 8 / bitDepth;
        for (var i = 0; i < bits.Count; i += perByte)
        {
            var b = 0;
            // The first sample takes the high bits and a short last byte is padded with zeros: at
            // depth 2, samples 1, 2, 3 give 01 10 11 00, which is 0x6C.
            for (var k = 0; k < perByte; k++)
                b |= (i + k < bits.Count ? bits[i + k] : 0) << (8 - bitDepth * (k + 1));
            raw.WriteByte((byte)b);
        }
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and the data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typeBytes.Concat(data)));
        s.Write(four);
    }

    private static uint Crc(IEnumerable<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
