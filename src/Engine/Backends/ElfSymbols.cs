/*
 * Finds where named functions sit in a shared library by parsing the file on disk; GlfwMouseEvents
 * uses it to reach functions raylib does not export. Find checks the header, loads the section
 * table, and takes the first symbol table together with the string table it links to. Match then
 * scans the symbols for the wanted names. File access goes through Read, and no state is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vantor.Engine;

/// <summary>
/// Reads function symbols from the full symbol table of a 64-bit little-endian ELF shared library,
/// including those the library does not export (its local ones). Offsets are relative to the
/// address the library is loaded at.
/// </summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type, symbol type and entry size in bytes, as the 64-bit ELF format defines them.
    /// </summary>
    private const int SectionSymbolTable = 2, SymbolFunction = 2, SymbolSize = 24;

    /// <summary>
    /// The offsets of the functions among <paramref name="names"/> that the file defines. Throws
    /// <see cref="InvalidDataException"/> when the file is no 64-bit little-endian ELF file or has
    /// no symbol table (a stripped library).
    /// </summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        using var file = File.OpenHandle(path);
        var header = Read(file, 0, 64);
        if (header.Length < 64 || header[0] != 0x7f || header[1] != 'E' || header[2] != 'L' || header[3] != 'F')
            throw new InvalidDataException($"{path} is no ELF file");
        if (header[4] != 2 || header[5] != 1) throw new InvalidDataException($"{path} is no 64-bit little-endian ELF file");
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3a));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3c));
        // Fields are read up to byte 44 of an entry, so a smaller entry size is refused; larger
        // ones work because the file's own size is the stride.
        if (entrySize < 64 || count == 0) throw new InvalidDataException($"{path} has no section table");
        var sections = Read(file, (long)sectionsAt, entrySize * count);
        if (sections.Length < entrySize * count) throw new InvalidDataException($"{path} is cut short");

        for (int i = 0; i < count; i++)
        {
            var s = sections.AsSpan(i * entrySize, entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SectionSymbolTable) continue;
            // For a symbol table, the link field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            if (link >= count) throw new InvalidDataException($"{path} has a broken symbol table");
            var strings = sections.AsSpan(link * entrySize, entrySize);
            var symbols = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(s[32..]));
            var text = Read(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]));
            return Match(symbols, text, names);
        }
        throw new InvalidDataException($"{path} has no symbol table (stripped)");
    }

    private static Dictionary<string, ulong> Match(byte[] symbols, byte[] text, IReadOnlyCollection<string> names)
    {
        // Names are compared as bytes, which avoids decoding each symbol's name. A duplicate in
        // names makes ToDictionary throw.
        var wanted = names.ToDictionary(n => n, n => Encoding.ASCII.GetBytes(n));
        var found = new Dictionary<string, ulong>();
        for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var sym = symbols.AsSpan(at, SymbolSize);
            // The low four bits hold the type and the high four the binding, so local (0x02) and
            // global (0x12) functions both pass. Section index 0 marks a symbol the library only
            // imports.
            if ((sym[4] & 0xf) != SymbolFunction || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue;
            int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
            // The unsigned comparison also rejects offsets that turned negative in the cast.
            if ((uint)nameAt >= (uint)text.Length) continue;
            var rest = text.AsSpan(nameAt);
            int end = rest.IndexOf((byte)0);
            var name = end < 0 ? rest : rest[..end];
            // Names without a match are simply absent from the result, so callers must check. If
            // several symbols share a name, the last one wins.
            foreach (var (key, bytes) in wanted)
                if (name.SequenceEqual(bytes)) found[key] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
        }
        return found;
    }

    private static byte[] Read(SafeFileHandle file, long offset, int length)
    {
        // The range is checked against the file's length before the buffer is allocated.
        if (offset < 0 || length < 0 || offset + length > RandomAccess.GetLength(file))
            throw new InvalidDataException("a section lies outside the file");
        var buffer = new byte[length];
        int done = 0;
        while (done < length)
        {
            // One read may return fewer bytes than asked for, so it repeats until the buffer is
            // full or the file ends, in which case the result is shorter.
            int n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n == 0) break;
            done += n;
        }
        return done == length ? buffer : buffer[..done];
    }
}
