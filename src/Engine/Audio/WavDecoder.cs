using System.Buffers.Binary;

namespace Engine;

/// <summary>Reads RIFF WAVE files with 16-bit PCM samples (mono or stereo).</summary>
public static class WavDecoder
{
    public static bool LooksLikeWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <exception cref="InvalidDataException">The bytes are not a 16-bit PCM WAV file.</exception>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (!LooksLikeWav(data))
            throw new InvalidDataException($"'{name}' is not a RIFF WAVE file");

        int channels = 0, frequency = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var bodyStart = offset + 8;
            // A truncated last chunk (common in streamed recordings) is read as far as it goes.
            var bodyLength = (int)Math.Min(size, (uint)(data.Length - bodyStart));
            var body = data.Slice(bodyStart, bodyLength);

            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                    throw new InvalidDataException($"'{name}': format chunk too short");
                var format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE (extensible) carries the real format in its sub-format GUID, whose first two bytes are the tag.
                if (format == 0xFFFE && body.Length >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                if (format != 1 || bits != 16)
                    throw new InvalidDataException($"'{name}': only 16-bit PCM is supported (format {format}, {bits} bits)");
                if (channels is < 1 or > 2 || frequency <= 0)
                    throw new InvalidDataException($"'{name}': {channels} channels at {frequency} Hz is not supported");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                    throw new InvalidDataException($"'{name}': data chunk before the format chunk");
                return AudioClip.FromPcm16(name, body, channels, frequency);
            }

            // Chunks are padded to an even length.
            offset = bodyStart + (int)Math.Min(size + (long)(size & 1), data.Length - bodyStart);
        }
        throw new InvalidDataException($"'{name}': no {(haveFormat ? "data" : "format")} chunk");
    }
}
