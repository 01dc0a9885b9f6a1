using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>The parsed table of a bundle file, and where its payloads are read from to be unpacked on demand: the
/// bytes given, or the file itself, kept open.</summary>
public sealed class BundleFile
{
    private readonly byte[]? _data;
    private readonly SafeFileHandle? _file;
    private readonly int[] _rawLengths;

    private BundleFile(byte[]? data, SafeFileHandle? file, BundleEntry[] entries, int[] rawLengths)
    {
        _data = data;
        _file = file;
        Entries = entries;
        _rawLengths = rawLengths;
    }

    /// <summary>Entries in the order of the file, which is sorted by name.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    public static BundleFile Parse(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data), new UTF8Encoding(false));
        var (entries, raw) = ReadTable(r, data.Length);
        return new BundleFile(data, null, entries, raw);
    }

    /// <summary>Reads the table and keeps the file open for its payloads. The file is opened, not locked: one
    /// replaced by renaming a new one over it (as updates do) is still read as it was.</summary>
    public static BundleFile Open(string path)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            var length = RandomAccess.GetLength(file);
            using var r = new BinaryReader(new BufferedStream(new FileRangeStream(file, 0, length), 4096), new UTF8Encoding(false));
            var (entries, raw) = ReadTable(r, length);
            return new BundleFile(null, file, entries, raw);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static (BundleEntry[], int[]) ReadTable(BinaryReader r, long fileLength)
    {
        if (fileLength < 12 || r.ReadUInt32() != BundleWriter.Magic)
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
            if (offset < 0 || length < 0 || offset + length > fileLength || raw[i] < 0)
                throw new InvalidDataException("entry " + name + " lies outside the file");
            entries[i] = new BundleEntry(name, kind, offset, length);
        }
        return (entries, raw);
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
        new BufferedStream(new ZLibStream(_data != null
            ? new MemoryStream(_data, (int)entry.Offset, entry.Length, writable: false)
            : new FileRangeStream(_file!, entry.Offset, entry.Length), CompressionMode.Decompress));
}
