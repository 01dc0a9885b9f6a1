using System.Buffers.Binary;

namespace Engine;

/// <summary>Decoded sound: interleaved float samples in -1..1. A clip read from a bundle leaves them packed there
/// until they are first mixed or read: silent or muted, a clip is never unpacked.</summary>
public sealed class AudioClip : Asset
{
    private float[]? _samples;
    private Func<Stream>? _openPcm16;
    private readonly int _sampleCount;

    public AudioClip(string name, float[] samples, int channels, int frequency) : this(name, samples.Length, channels, frequency) =>
        _samples = samples;

    // Samples still packed in a bundle as 16-bit little-endian PCM.
    internal AudioClip(string name, int sampleCount, int channels, int frequency, Func<Stream> openPcm16)
        : this(name, sampleCount, channels, frequency) =>
        _openPcm16 = openPcm16;

    private AudioClip(string name, int sampleCount, int channels, int frequency) : base(name)
    {
        if (channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs channels and a frequency");
        _sampleCount = sampleCount;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples => _samples ??= Unpack();
    public int Channels { get; }
    public int Frequency { get; }

    public int SampleFrames => _sampleCount / Channels;

    private float[] Unpack()
    {
        var samples = new float[_sampleCount];
        using (var s = _openPcm16!())
            ReadPcm16(s, samples);
        _openPcm16 = null;
        return samples;
    }

    /// <summary>Fills the samples from 16-bit little-endian PCM; a stream that ends early throws.</summary>
    internal static void ReadPcm16(Stream pcm, Span<float> into)
    {
        Span<byte> chunk = stackalloc byte[4096];
        var done = 0;
        while (done < into.Length)
        {
            var want = Math.Min(chunk.Length, (into.Length - done) * 2);
            pcm.ReadExactly(chunk[..want]);
            for (var i = 0; i < want; i += 2)
                into[done++] = BinaryPrimitives.ReadInt16LittleEndian(chunk[i..]) / (float)short.MaxValue;
        }
    }

    /// <summary>Seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>A silent clip of the given number of sample frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        if (channels <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>Copies interleaved samples in from the given sample frame on; what does not fit is dropped.</summary>
    public void SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        var start = (long)offsetSamples * Channels;
        if (start >= Samples.Length)
            return;
        var count = (int)Math.Min(data.Length, Samples.Length - start);
        data[..count].CopyTo(Samples.AsSpan((int)start));
    }

    /// <summary>A clip from signed 16-bit little-endian interleaved samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<byte> pcm, int channels, int frequency)
    {
        var frames = pcm.Length / 2 / channels;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)(pcm[2 * i] | (pcm[2 * i + 1] << 8)) / 32768f;
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Decodes downloaded or packed bytes of the given kind; only WAV is understood.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data, AudioType type)
    {
        if (type == AudioType.Wav || (type == AudioType.Unknown && WavDecoder.LooksLikeWav(data)))
            return WavDecoder.Decode(name, data);
        throw new NotSupportedException($"cannot decode {type} audio '{name}': only WAV (16-bit PCM) is supported");
    }
}
