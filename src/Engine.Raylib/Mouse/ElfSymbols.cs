/*
 * Loads a whole ELF file into memory and walks its section headers; each symbol section leads
 * through its link field to the string section holding its names. Read is the only way to get an
 * instance and fills the name-to-address map before returning it, so Function is a plain lookup.
 * The mouse hook compares one exported function's address here with its address in memory, and so
 * places functions the library does not export.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Raylib.Mouse;

/// <summary>
/// The function symbols of a 64-bit little-endian ELF file, from its full symbol table and its dynamic one:
/// the addresses the linker gave them, relative to where the file is loaded.
/// </summary>
internal sealed class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const uint DynamicSymbols = 11;
    private const int FunctionType = 2;

    private readonly Dictionary<string, ulong> _functions = new(StringComparer.Ordinal);

    private ElfSymbols()
    {
    }

    /// <summary>The symbols of the file, or none when it is not a 64-bit little-endian ELF file.</summary>
    public static ElfSymbols? Read(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The 64-bit header is 64 bytes long, so the fixed offsets read below lie inside the file.
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
            return null;
        var span = file.AsSpan();
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        // Entries may be longer than the 64 bytes used, so entrySize is the stride and 64 the
        // slice.
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > file.Length)
            return null;

        var symbols = new ElfSymbols();
        for (var i = 0; i < count; i++)
        {
            var header = span.Slice((int)(sectionsAt + (long)i * entrySize), 64);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type != SymbolTable && type != DynamicSymbols)
                continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var symbolSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // Link 0 is the reserved empty section. A table that fails here is skipped alone; the
            // other may still give symbols.
            if (symbolSize < 24 || offset < 0 || offset + size > file.Length || link <= 0 || link >= count)
                continue;
            var strings = span.Slice((int)(sectionsAt + (long)link * entrySize), 64);
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt < 0 || stringsAt + stringsSize > file.Length)
                continue;
            var names = span.Slice((int)stringsAt, (int)stringsSize);
            // A partial last record is left out: size 50 with 24-byte records reads those at 0 and
            // 24.
            for (var at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var symbol = span.Slice((int)at, 24);
                // The low four bits are the type, the high four the binding: 0x12 (global) and
                // 0x02 (local) both pass.
                if ((symbol[4] & 0xf) != FunctionType)
                    continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // Functions imported from other libraries normally have value 0, and name offset 0
                // means no name.
                if (value == 0 || nameAt <= 0 || nameAt >= names.Length)
                    continue;
                var end = names[nameAt..].IndexOf((byte)0);
                if (end <= 0)
                    continue;
                // The first address wins when a name recurs, as for a function listed in both
                // tables.
                symbols._functions.TryAdd(Encoding.ASCII.GetString(names.Slice(nameAt, end)), value);
            }
        }
        return symbols;
    }

    /// <summary>The address the linker gave a function, or none.</summary>
    public ulong? Function(string name) => _functions.TryGetValue(name, out var v) ? v : null;
}
