/*
 * Walks the section headers for symbol tables, pairs each with the string table it links to, and
 * matches symbol names byte by byte against the requested ones. The path overload loads the whole
 * file and hands it to the span overload, which does the work. Names that are not found are simply
 * absent from the result, so callers must test for each one.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zentarra.Desktop.Input;

/// <summary>
/// Reads function addresses from a 64-bit little-endian ELF file's symbol tables, including the
/// local symbols a statically linked library keeps in its full table but does not export.
/// </summary>
public static class ElfSymbols
{
    private const int SymbolTable = 2, DynamicSymbols = 11, FunctionType = 2, SymbolSize = 24;

    /// <summary>The values (offsets from the load base) of the named functions found in the file.</summary>
    /// <exception cref="InvalidDataException">The file is not a 64-bit little-endian ELF file.</exception>
    public static Dictionary<string, ulong> FindFunctions(string file, IReadOnlyCollection<string> names)
    {
        byte[] elf = File.ReadAllBytes(file);
        return FindFunctions(elf, names);
    }

    public static Dictionary<string, ulong> FindFunctions(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        // The length test comes first, so the fixed header reads below stay inside the span.
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sectionsAt = U64(elf, 0x28);
        int sectionSize = U16(elf, 0x3A), sectionCount = U16(elf, 0x3C);
        // Entries may be larger than 64 bytes, since the loop steps by the file's own entry size,
        // but smaller ones could not hold the fields read here.
        if (sectionSize < 64 || sectionsAt + (ulong)sectionSize * (ulong)sectionCount > (ulong)elf.Length)
            throw new InvalidDataException("the section table lies outside the file");

        // Duplicate names make ToDictionary throw an ArgumentException.
        var wanted = names.ToDictionary(n => n, Encoding.UTF8.GetBytes);
        var found = new Dictionary<string, ulong>();
        for (int s = 0; s < sectionCount && found.Count < wanted.Count; s++)
        {
            var section = elf.Slice((int)sectionsAt + s * sectionSize, sectionSize);
            uint type = U32(section, 4);
            if (type != SymbolTable && type != DynamicSymbols) continue;
            var symbols = Slice(elf, U64(section, 0x18), U64(section, 0x20));
            // For a symbol table, the link field is the index of the section holding its names.
            uint link = U32(section, 0x28);
            if (link >= sectionCount) continue;
            var strings = elf.Slice((int)sectionsAt + (int)link * sectionSize, sectionSize);
            var text = Slice(elf, U64(strings, 0x18), U64(strings, 0x20));

            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var sym = symbols.Slice(at, SymbolSize);
                ulong value = U64(sym, 8);
                // The low four bits hold the type and the high four the binding, so 0x12 (global)
                // and 0x02 (local) both pass as functions. A zero value marks a function imported
                // from elsewhere, which has no address here.
                if ((sym[4] & 0xF) != FunctionType || value == 0) continue;
                uint nameAt = U32(sym, 0);
                if (nameAt >= text.Length) continue;
                var rest = text[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                // TryAdd keeps the first address when a name turns up again, as exported functions
                // do in both tables.
                foreach (var (key, bytes) in wanted)
                    if (name.SequenceEqual(bytes)) found.TryAdd(key, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ulong offset, ulong size) =>
        offset + size <= (ulong)elf.Length ? elf.Slice((int)offset, (int)size)
            : throw new InvalidDataException("a section lies outside the file");

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
    private static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
}
