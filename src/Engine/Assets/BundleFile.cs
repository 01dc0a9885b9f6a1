using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>The parsed table of a bundle file, with the raw bytes kept so payloads are unpacked on demand.</summary>
public sealed class BundleFile
{
    private readonly byte[] _data;
    private readonly int[] _rawLengths;

    private BundleFile(byte[] data, BundleEntry[] entries, int[] rawLengths)
    {
        _data = data;
        Entries = entries;
        _rawLengths = rawLengths;
    }

    /// <summary>Entries in the order of the file, which is sorted by name.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    public static BundleFile Parse(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data), new UTF8Encoding(false));
        // The fixed header is 12 bytes: magic, version and count. Testing the length first gives a
        // short file this message rather than an end-of-stream error.
        if (data.Length < 12 || r.ReadUInt32() != BundleWriter.Magic)
            throw new InvalidDataException("not a bundle file");
        var version = r.ReadInt32();
        if (version != BundleWriter.FormatVersion)
            throw new InvalidDataException("unsupported bundle format " + version);
        var count = r.ReadInt32();
        if (count < 0 || count > 1_000_000)
            throw new InvalidDataException("bad entry count");
        var entries = new BundleEntry[count];
        var raw = new int[count];
        for (var i = 0; i < count; i++)
        {
            var nameLength = r.ReadInt32();
            if (nameLength <= 0 || nameLength > 4096)
                throw new InvalidDataException("bad asset name");
            var name = Encoding.UTF8.GetString(r.ReadBytes(nameLength));
            var kind = (BundleAssetKind)r.ReadByte();
            var offset = r.ReadInt64();
            var length = r.ReadInt32();
            raw[i] = r.ReadInt32();
            // Offsets count from the start of the file, not from the end of the table.
            if (offset < 0 || length < 0 || offset + length > data.Length || raw[i] < 0)
                throw new InvalidDataException("entry " + name + " lies outside the file");
            entries[i] = new BundleEntry(name, kind, offset, length);
        }
        return new BundleFile(data, entries, raw);
    }

    public byte[] ReadPayload(BundleEntry entry)
    {
        var index = Array.IndexOf((BundleEntry[])Entries, entry);
        var result = new byte[_rawLengths[index]];
        using var z = OpenPayload(entry);
        z.ReadExactly(result);
        return result;
    }

    /// <summary>The entry's bytes unpacked as they are read, for decoders that read them once: pixels and samples
    /// go straight into their arrays, without a whole copy of the payload beside them.</summary>
    public Stream OpenPayload(BundleEntry entry) =>
        new BufferedStream(new ZLibStream(new MemoryStream(_data, (int)entry.Offset, entry.Length, writable: false), CompressionMode.Decompress));
}
