/*
 * Checks the conversion of 16-bit PCM to float samples, the WAV decoder and the writing of data
 * into a created clip. The wave files are put together in memory: Pcm16 and Format make chunk
 * bodies, Chunk adds the header and padding, and Riff joins the chunks into a file. This lets a
 * test reorder, drop or damage one part while the rest stays well formed.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Engine.Tests.Audio;

public sealed class AudioClipTests
{
    private static byte[] Pcm16(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(2 * i), samples[i]);
        return bytes;
    }

    /// <summary>
    /// The header takes 8 bytes, and an odd body gets one zero pad byte that the size field does
    /// not count: a 3-byte body gives a 12-byte chunk whose size reads 3. The id must have four
    /// characters, hence the space in "fmt ".
    /// </summary>
    private static byte[] Chunk(string id, byte[] body)
    {
        var chunk = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    /// <summary>
    /// Byte rate and block size are derived from the other fields: 22050 Hz, 2 channels and 16 bits
    /// give 88200 bytes per second and 4 bytes per frame.
    /// </summary>
    private static byte[] Format(ushort tag, ushort channels, int rate, ushort bits)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), bits);
        return fmt;
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var file = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
        // The size counts the four bytes of "WAVE" and the chunks, but not the 8 bytes before
        // them.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)(4 + body.Length));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(file, 8);
        body.CopyTo(file, 12);
        return file;
    }

    [Fact]
    public void Pcm16_maps_the_full_range_onto_minus_one_to_one()
    {
        var clip = AudioClip.FromPcm16("p", Pcm16(0, 16384, -32768, 32767, 1), 2, 8000);
        Assert.Equal(2, clip.SampleFrames); // the odd last sample is not a whole frame
        // Samples are divided by 32768, so -32768 reaches exactly -1 while 32767 stays just below
        // 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip.Samples);
        Assert.Equal(2f / 8000, clip.Length);
    }

    [Fact]
    public void A_wav_file_is_decoded_past_other_chunks_and_odd_padding()
    {
        var wav = Riff(
            Chunk("LIST", new byte[] { 1, 2, 3 }), // odd length: one pad byte follows
            Chunk("fmt ", Format(1, 2, 22050, 16)),
            Chunk("data", Pcm16(16384, -16384, 8192, -8192)));

        // With AudioType.Unknown the content has to be recognised as WAV from its bytes.
        var clip = AudioClip.Decode("click", wav, AudioType.Unknown);
        Assert.Equal("click", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, -0.25f }, clip.Samples);
    }

    [Fact]
    public void A_mono_wav_with_a_truncated_data_chunk_keeps_what_is_there()
    {
        var wav = Riff(Chunk("fmt ", Format(1, 1, 44100, 16)), Chunk("data", Pcm16(100, 200, 300)));
        // The data chunk comes last with 6 bytes of samples, so its size field starts 10 bytes
        // before the end. It now claims 1000 bytes, and the decoder must settle for the 6 present,
        // which are 3 mono frames.
        BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(wav.Length - 6 - 4), 1000);

        var clip = WavDecoder.Decode("cut", wav);
        Assert.Equal(3, clip.SampleFrames);
        Assert.Equal(1, clip.Channels);
    }

    /// <summary>
    /// Apart from the first, the entries are well-formed RIFF files with one trait the decoder
    /// refuses: sample width, format tag, channel count, a missing chunk or a format body under 16
    /// bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadWavs => new()
    {
        { "not riff", Encoding.ASCII.GetBytes("OggS and then some bytes") },
        { "8-bit", Riff(Chunk("fmt ", Format(1, 1, 8000, 8)), Chunk("data", new byte[] { 1, 2 })) },
        { "float", Riff(Chunk("fmt ", Format(3, 1, 8000, 16)), Chunk("data", new byte[] { 1, 2 })) },
        { "six channels", Riff(Chunk("fmt ", Format(1, 6, 8000, 16)), Chunk("data", new byte[12])) },
        { "no format", Riff(Chunk("data", Pcm16(1, 2))) },
        { "no data", Riff(Chunk("fmt ", Format(1, 1, 8000, 16))) },
        { "short format", Riff(Chunk("fmt ", new byte[8]), Chunk("data", Pcm16(1))) },
    };

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void Files_that_are_not_16_bit_pcm_wav_are_refused(string why, byte[] bytes)
    {
        Assert.False(string.IsNullOrEmpty(why));
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("bad", bytes));
    }

    [Theory]
    [InlineData(AudioType.Mpeg)]
    [InlineData(AudioType.OggVorbis)]
    [InlineData(AudioType.Unknown)]
    public void Encodings_other_than_wav_are_not_supported(AudioType type)
    {
        // The Unknown case separates the two errors: bytes that are not RIFF give
        // NotSupportedException here, whereas WavDecoder called directly throws
        // InvalidDataException.
        Assert.Throws<NotSupportedException>(() => AudioClip.Decode("song", Encoding.ASCII.GetBytes("ID3 not a wave"), type));
    }

    [Fact]
    public void A_created_clip_starts_silent_and_takes_data_from_an_offset()
    {
        var clip = AudioClip.Create("gen", 4, 2, 44100);
        Assert.Equal(new float[8], clip.Samples);

        // The offset counts frames, not samples: 2 frames of 2 channels start at index 4. Four of
        // the six values fit and the rest are dropped.
        clip.SetData(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f }, 2);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0.1f, 0.2f, 0.3f, 0.4f }, clip.Samples);

        // Frame 10 lies beyond the clip's 4 frames, so nothing is written and nothing is thrown.
        clip.SetData(new[] { 0.9f }, 10);
        Assert.Equal(0.3f, clip.Samples[6]);
    }
}
