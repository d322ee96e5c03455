/*
 * Finds the values of named symbols by reading a whole library file into memory and walking its
 * ELF section headers. Find checks the file header, looks for a full symbol table, follows its
 * link to the section that holds the names, and compares each entry with the wanted names. A file
 * that cannot be read or is not 64-bit little-endian ELF gives an empty result, so the caller must
 * check for each name it needs.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tavlo.Desktop.Input;

/// <summary>Reads symbol values from the full symbol table of a 64-bit little-endian ELF shared library.</summary>
public static class ElfSymbols
{
    private const int SymbolTable = 2; // SHT_SYMTAB: every symbol, the library's own internal ones included
    private const int SymbolSize = 24;

    /// <summary>The value (address relative to the load base) of each named symbol found; the rest are left out.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] elf;
        try { elf = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return found; }
        // After the magic bytes, byte 4 is 2 for 64-bit and byte 5 is 1 for little-endian. The 64
        // bytes are the size of the file header, which the fixed offsets below rely on.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        // The whole header table must end within the file: 30 headers of 64 bytes at 10000 need at
        // least 11920 bytes.
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > elf.Length) return found;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount && found.Count < wanted.Count; i++)
        {
            var header = span.Slice((int)(sectionsAt + (long)i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var (symbols, symbolsSize) = Extent(header);
            // A symbol table's link field is the index of its string table's section.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount) continue;
            var (strings, stringsSize) = Extent(span.Slice((int)(sectionsAt + (long)link * sectionSize), sectionSize));
            if (symbols + symbolsSize > elf.Length || strings + stringsSize > elf.Length) continue;
            var names8 = span.Slice((int)strings, (int)stringsSize);
            for (long at = symbols; at + SymbolSize <= symbols + symbolsSize; at += SymbolSize)
            {
                var sym = span.Slice((int)at, SymbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Names are offsets into the string table, and offset 0 means the symbol has no
                // name.
                if (nameAt <= 0 || nameAt >= names8.Length) continue;
                var rest = names8[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = Encoding.ASCII.GetString(rest[..end]);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Undefined symbols, such as imports, carry the value 0 and are passed over. For a
                // repeated name the first value stays.
                if (value != 0 && wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static (long Offset, long Size) Extent(ReadOnlySpan<byte> header)
        => ((long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
}
