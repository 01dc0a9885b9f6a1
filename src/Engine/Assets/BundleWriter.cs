/*
 * Collects named payloads and lays them out as a 12-byte header, a table of entries and then the
 * compressed payloads back to back. Add only stores; ToBytes does the compression and layout, and
 * the sorted dictionary gives the table and the payload area the same order. BundleFile.Parse
 * reads this layout, so the two must change together.
 */
using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a bundle file. Entries are sorted by name and every payload is compressed at one fixed level,
/// so the same assets always give the same bytes (unchanged content keeps its hash for the hot update).
/// </summary>
public sealed class BundleWriter
{
    public const uint Magic = 0x42585654; // "TVXB"
    /// <summary>
    /// BundleFile.Parse refuses a file with a different number, so raising it makes existing
    /// bundles unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    private readonly SortedDictionary<string, (BundleAssetKind Kind, byte[] Payload)> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public void Add(string name, BundleAssetKind kind, byte[] payload)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("an asset needs a name", nameof(name));
        if (!_entries.TryAdd(name, (kind, payload)))
            throw new ArgumentException("two assets named " + name + " in one bundle", nameof(name));
    }

    public byte[] ToBytes()
    {
        var compressed = _entries.ToDictionary(e => e.Key, e => Compress(e.Value.Payload), StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false));
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(_entries.Count);
        var headerSize = 12L;
        // Name length, name bytes, kind, offset, compressed length and raw length. Payload offsets
        // are written ahead of the payloads, so the table's size must be known first: entries "a"
        // and "bc" take 22 and 23 bytes, which puts the first payload at 57.
        foreach (var e in _entries)
            headerSize += 4 + Encoding.UTF8.GetByteCount(e.Key) + 1 + 8 + 4 + 4;
        var offset = headerSize;
        foreach (var e in _entries)
        {
            var bytes = Encoding.UTF8.GetBytes(e.Key);
            w.Write(bytes.Length);
            w.Write(bytes);
            w.Write((byte)e.Value.Kind);
            w.Write(offset);
            w.Write(compressed[e.Key].Length);
            w.Write(e.Value.Payload.Length);
            offset += compressed[e.Key].Length;
        }
        foreach (var e in _entries)
            w.Write(compressed[e.Key]);
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Compress(byte[] payload)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(payload);
        // The compressor must be disposed before this copy, as closing it writes the final block
        // and checksum.
        return ms.ToArray();
    }
}
