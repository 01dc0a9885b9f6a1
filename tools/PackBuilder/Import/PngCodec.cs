/*
 * Converts between PNG bytes and plain RGBA pixels. Decode walks the chunks, joins the compressed
 * image data, inflates it, lets Unfilter restore the rows in place and then widens each pixel to
 * four bytes. Encode goes the other way with one colour type and no row filter, and WriteChunk
 * frames each part with its length and a checksum from Crc32. Both directions share the row layout
 * of one filter byte followed by the pixel bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace PackBuilder;

/// <summary>
/// A small PNG reader and writer: 8-bit grey, grey+alpha, RGB, RGBA and palette images, not interlaced.
/// Pixels are RGBA rows from the top, as textures hold them.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(s_signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, bitDepth = 0, colorType = 0;
        byte[]? palette = null, transparency = null;
        // Image data may be split over several IDAT chunks that form one zlib stream, so they are
        // joined here before inflating.
        using var idat = new MemoryStream();
        var pos = 8;
        while (pos + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            // The 12 bytes around the data are length, type and checksum, 4 each; length itself
            // counts only the data.
            if (length < 0 || pos + 12 + length > png.Length)
                throw new InvalidDataException("PNG chunk " + type + " runs past the end");
            var data = png.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    bitDepth = data[8];
                    colorType = data[9];
                    if (data[12] != 0)
                        throw new InvalidDataException("interlaced PNG files are not supported");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }
            pos += 12 + length;
            if (type == "IEND")
                break;
        }
        // A file without a header chunk also stops here, as bitDepth is still 0.
        if (bitDepth != 8)
            throw new InvalidDataException("only 8-bit PNG files are supported, this one has " + bitDepth);
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException("unknown PNG colour type " + colorType),
        };
        if (width <= 0 || height <= 0)
            throw new InvalidDataException("PNG without a size");
        var stride = width * channels;
        // Each row is preceded by its filter byte: a 2 x 2 RGB image has stride 6 and needs 14
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);
        Unfilter(raw, stride, height, channels);

        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1) + 1;
            for (var x = 0; x < width; x++)
            {
                var s = row + x * channels;
                var d = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = raw[s];
                        rgba[d + 3] = 255;
                        break;
                    case 2:
                        rgba[d] = raw[s];
                        rgba[d + 1] = raw[s + 1];
                        rgba[d + 2] = raw[s + 2];
                        rgba[d + 3] = 255;
                        break;
                    case 3:
                        var i = raw[s];
                        if (palette == null || i * 3 + 2 >= palette.Length)
                            throw new InvalidDataException("PNG palette index out of range");
                        rgba[d] = palette[i * 3];
                        rgba[d + 1] = palette[i * 3 + 1];
                        rgba[d + 2] = palette[i * 3 + 2];
                        // The transparency table may be shorter than the palette; entries past its
                        // end are opaque.
                        rgba[d + 3] = transparency != null && i < transparency.Length ? transparency[i] : (byte)255;
                        break;
                    case 4:
                        rgba[d] = rgba[d + 1] = rgba[d + 2] = raw[s];
                        rgba[d + 3] = raw[s + 1];
                        break;
                    default:
                        Buffer.BlockCopy(raw, s, rgba, d, 4);
                        break;
                }
            }
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Rows run from the top and bytes from the left, because each byte is rebuilt from neighbours
    /// that must already be restored. bpp is the distance in bytes to the same channel of the pixel
    /// on the left.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var filter = raw[row];
            var prev = row - (stride + 1);
            for (var x = 0; x < stride; x++)
            {
                var i = row + 1 + x;
                // Neighbours outside the image count as 0: a is left, b above, c above left.
                int a = x >= bpp ? raw[i - bpp] : 0;
                int b = y > 0 ? raw[prev + 1 + x] : 0;
                int c = x >= bpp && y > 0 ? raw[prev + 1 + x - bpp] : 0;
                // Sums are made as int and cut to 8 bits, so 200 + 100 gives 44.
                raw[i] = filter switch
                {
                    0 => raw[i],
                    1 => (byte)(raw[i] + a),
                    2 => (byte)(raw[i] + b),
                    3 => (byte)(raw[i] + (a + b) / 2),
                    4 => (byte)(raw[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("unknown PNG filter " + filter),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b, as the PNG format
    /// demands. For 10, 20, 12 the estimate is 18 with distances 8, 2 and 6, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes an RGBA image without filtering at a fixed compression level, so output is repeatable.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // The filter byte of each row stays 0, meaning no filter.
        var raw = new byte[(width * 4 + 1) * height];
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes out its last block and checksum, so it has to close
        // before compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);
        using var ms = new MemoryStream();
        ms.Write(s_signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Depth 8 and colour type 6 mean RGBA; the last three bytes stay 0, which includes no
        // interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(ms, "IHDR", header);
        WriteChunk(ms, "IDAT", compressed.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the inner call's result carries on
        // into the data, and only the end value is inverted.
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu);
        s.Write(four);
    }

    /// <summary>
    /// Filled by the first Crc32 call and kept for later ones.
    /// </summary>
    private static uint[]? s_crcTable;

    private static uint Crc32(uint crc, byte[] data)
    {
        var table = s_crcTable ??= Enumerable.Range(0, 256).Select(n =>
        {
            // Eight shift steps give the remainder for one byte value: 128 shifts down to 1 and
            // the eighth step then yields 0xEDB88320.
            var c = (uint)n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();
        foreach (var b in data)
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
