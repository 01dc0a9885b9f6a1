/*
 * Converts between WAV bytes and float samples held in memory, with no state kept between calls.
 * Decode walks the RIFF chunks, remembers the format fields and the raw data, and converts only
 * after the walk, so the two chunks may come in either order. Encode16 goes the other way with a
 * fixed 44-byte header followed by the samples. Input that Decode rejects raises
 * InvalidDataException, which Main reports as a failed build.
 */
using System.Text;

namespace PackBuilder;

/// <summary>Reads PCM WAV files (8, 16 or 24-bit integer, or 32-bit float) into interleaved float samples, and writes 16-bit ones.</summary>
public static class WavCodec
{
    public static (float[] Samples, int Channels, int Frequency) Decode(byte[] wav)
    {
        using var r = new BinaryReader(new MemoryStream(wav));
        if (wav.Length < 12 || Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF")
            throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE")
            throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        while (r.BaseStream.Position + 8 <= wav.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            // Read as signed, so a size of 2 GB or more turns negative and is rejected with the
            // ones that pass the end of the array.
            var size = r.ReadInt32();
            if (size < 0 || r.BaseStream.Position + size > wav.Length)
                throw new InvalidDataException("WAV chunk " + id + " runs past the end");
            var start = r.BaseStream.Position;
            if (id == "fmt ")
            {
                format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                if (format == 0xFFFE && size >= 26)
                {
                    r.ReadBytes(8);
                    format = r.ReadInt16();
                }
            }
            else if (id == "data")
            {
                data = r.ReadBytes(size);
            }
            // Chunks start on even offsets: a 5-byte chunk starting at 44 puts the next header at
            // 50. Seeking from the start also skips unread fields and unknown chunks.
            r.BaseStream.Position = start + size + (size & 1);
        }
        if (data == null || channels <= 0 || rate <= 0)
            throw new InvalidDataException("WAV file without format or data");
        // Each case scales by the type's negative full scale; 8-bit data is unsigned, so 128 gives
        // 0 and 0 gives -1. For 24 bits the three bytes fill the top of an int, and the arithmetic
        // shift right by 8 brings the sign down: FF FF FF becomes -1. Integer division drops an
        // incomplete last sample.
        var samples = (format, bits) switch
        {
            (1, 8) => data.Select(b => (b - 128) / 128f).ToArray(),
            (1, 16) => Enumerable.Range(0, data.Length / 2).Select(i => BitConverter.ToInt16(data, i * 2) / 32768f).ToArray(),
            (1, 24) => Enumerable.Range(0, data.Length / 3)
                .Select(i => ((data[i * 3] << 8 | data[i * 3 + 1] << 16 | data[i * 3 + 2] << 24) >> 8) / 8388608f).ToArray(),
            (3, 32) => Enumerable.Range(0, data.Length / 4).Select(i => BitConverter.ToSingle(data, i * 4)).ToArray(),
            _ => throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)"),
        };
        return (samples, channels, rate);
    }

    public static byte[] Encode16(float[] samples, int channels, int frequency)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own 8 bytes: 4 for "WAVE", 24 for the format chunk and 8
        // for the data header make 36.
        w.Write(36 + samples.Length * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        // Clamping comes first because a value beyond full scale would not fit a short; 1 becomes
        // 32767 and -1 becomes -32767.
        foreach (var s in samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}
