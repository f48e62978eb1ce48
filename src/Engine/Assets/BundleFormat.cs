using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Vantor.Engine;

/// <summary>What an entry of a bundle holds; decides how its payload is decoded.</summary>
public enum AssetKind : byte
{
    Text = 1, Texture = 2, SpriteSheet = 3, Sprite = 4, Material = 5, Shader = 6, Font = 7, Audio = 8,
    Data = 9, Template = 10, Scene = 11, Manifest = 12,
}

/// <summary>One entry of a bundle's table of contents.</summary>
public sealed class BundleEntry
{
    /// <summary>Path inside the bundle, lower case, "/" separated, with extension ("icons.png", "main.lua.bytes").</summary>
    public required string Path { get; init; }
    /// <summary>Object name: the file name without its last extension, case kept ("main.lua"); a sprite's own name.</summary>
    public required string Name { get; init; }
    public required AssetKind Kind { get; init; }
    /// <summary>Declared type of a data asset; empty for the other kinds.</summary>
    public string TypeName { get; init; } = "";
    /// <summary>Index of the entry this one is part of (a sheet's sprites), or -1.</summary>
    public int Parent { get; init; } = -1;
    /// <summary>Build index of a scene; -1 otherwise.</summary>
    public int SceneIndex { get; init; } = -1;
    internal long Offset { get; set; }
    internal int Size { get; set; }
    internal uint Crc { get; set; }

    /// <summary>The path without its last extension ("icons", "main.lua").</summary>
    public string PathWithoutExtension
    {
        get
        {
            int slash = Path.LastIndexOf('/'), dot = Path.LastIndexOf('.');
            return dot > slash ? Path[..dot] : Path;
        }
    }
}

/// <summary>
/// The bundle container. A file is an 8-byte prefix ("VANTOR3D"), then, from offset 8:
/// <code>
/// header   magic "VBDL", u16 version (1), u16 flags (bit 0: scene bundle), u32 entry count,
///          u32 table size, u64 payload size, u32 CRC-32 of the table, u32 CRC-32 of the header
///          fields before it
/// table    bundle name, source folder, then per entry: u8 kind, path, name, type name,
///          i32 parent, i32 scene index, u64 payload offset, u32 size, u32 CRC-32 of the payload
///          (strings: u16 byte length + UTF-8)
/// payloads the entries' bytes, back to back, in table order
/// </code>
/// All numbers little-endian. Readers check every length, bound and checksum before handing
/// out a bundle, so a truncated or damaged file is refused as a whole.
/// </summary>
public static class BundleFormat
{
    public const int PrefixLength = 8;
    public const int HeaderLength = 32;
    public const ushort Version = 1;
    public const ushort SceneBundleFlag = 1;
    public static ReadOnlySpan<byte> Prefix => "VANTOR3D"u8;
    private static ReadOnlySpan<byte> Magic => "VBDL"u8;
    private const int MaxEntries = 1 << 20;
    private const int MaxTable = 64 << 20;

    /// <summary>Writes a whole bundle file (prefix included).</summary>
    public static byte[] Write(string bundleName, string sourceFolder, bool sceneBundle, IReadOnlyList<(BundleEntry entry, byte[] payload)> entries)
    {
        var table = new MemoryStream();
        var w = new BinaryWriter(table, Encoding.UTF8);
        WriteString(w, bundleName);
        WriteString(w, sourceFolder);
        long offset = 0;
        foreach (var (e, payload) in entries)
        {
            w.Write((byte)e.Kind);
            WriteString(w, e.Path); WriteString(w, e.Name); WriteString(w, e.TypeName);
            w.Write(e.Parent); w.Write(e.SceneIndex);
            w.Write(offset); w.Write(payload.Length); w.Write(Crc32.HashToUInt32(payload));
            offset += payload.Length;
        }
        w.Flush();
        var tableBytes = table.ToArray();
        var result = new byte[PrefixLength + HeaderLength + tableBytes.Length + offset];
        Prefix.CopyTo(result);
        var h = result.AsSpan(PrefixLength, HeaderLength);
        Magic.CopyTo(h);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], sceneBundle ? SceneBundleFlag : (ushort)0);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], tableBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(h[16..], offset);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Crc32.HashToUInt32(tableBytes));
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], Crc32.HashToUInt32(h[..28]));
        tableBytes.CopyTo(result.AsSpan(PrefixLength + HeaderLength));
        long pos = PrefixLength + HeaderLength + tableBytes.Length;
        foreach (var (_, payload) in entries) { payload.CopyTo(result.AsSpan((int)pos)); pos += payload.Length; }
        return result;
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > ushort.MaxValue) throw new ArgumentException($"text too long for a bundle table: '{s[..40]}...'");
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    internal sealed record Parsed(string Name, string SourceFolder, bool SceneBundle, BundleEntry[] Entries, int PayloadStart);

    /// <summary>
    /// Reads and checks the container in <paramref name="data"/> (which starts at the header,
    /// that is at the caller's offset). Throws <see cref="InvalidDataException"/> naming what is wrong.
    /// </summary>
    internal static Parsed Parse(ReadOnlySpan<byte> data, string source)
    {
        if (data.Length < HeaderLength)
            throw new InvalidDataException($"bundle '{source}': truncated ({data.Length} bytes, the header alone needs {HeaderLength})");
        var h = data[..HeaderLength];
        if (!h[..4].SequenceEqual(Magic))
        {
            string hint = data.Length >= 4 && data[..4].SequenceEqual("VANT"u8) ? " (opened at the prefix: read from offset 8)" : "";
            throw new InvalidDataException($"bundle '{source}': not a bundle (wrong magic){hint}");
        }
        if (Crc32.HashToUInt32(h[..28]) != BinaryPrimitives.ReadUInt32LittleEndian(h[28..]))
            throw new InvalidDataException($"bundle '{source}': damaged header (checksum mismatch)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
        if (version != Version) throw new InvalidDataException($"bundle '{source}': unsupported container version {version}");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(h[8..]);
        int tableSize = BinaryPrimitives.ReadInt32LittleEndian(h[12..]);
        long payloadSize = BinaryPrimitives.ReadInt64LittleEndian(h[16..]);
        if (count < 0 || count > MaxEntries || tableSize < 0 || tableSize > MaxTable || payloadSize < 0 || payloadSize > int.MaxValue)
            throw new InvalidDataException($"bundle '{source}': damaged header (impossible sizes)");
        long needed = HeaderLength + (long)tableSize + payloadSize;
        if (data.Length < needed)
            throw new InvalidDataException($"bundle '{source}': truncated ({data.Length} bytes of {needed})");
        var table = data.Slice(HeaderLength, tableSize);
        if (Crc32.HashToUInt32(table) != BinaryPrimitives.ReadUInt32LittleEndian(h[24..]))
            throw new InvalidDataException($"bundle '{source}': damaged table of contents (checksum mismatch)");
        int payloadStart = HeaderLength + tableSize;
        var payloads = data.Slice(payloadStart, (int)payloadSize);
        var r = new SpanReader(table, source);
        string name = r.String(), folder = r.String();
        var entries = new BundleEntry[count];
        for (int i = 0; i < count; i++)
        {
            var kind = (AssetKind)r.Byte();
            if (!Enum.IsDefined(kind)) throw new InvalidDataException($"bundle '{source}': entry {i} has unknown kind {(int)kind}");
            var e = new BundleEntry
            {
                Kind = kind, Path = r.String(), Name = r.String(), TypeName = r.String(),
                Parent = r.Int32(), SceneIndex = r.Int32(),
            };
            e.Offset = r.Int64(); e.Size = r.Int32(); e.Crc = r.UInt32();
            if (e.Offset < 0 || e.Size < 0 || e.Offset > payloadSize - e.Size) // both sides fit a long: no overflow
                throw new InvalidDataException($"bundle '{source}': entry '{e.Path}' lies outside the payloads");
            if (e.Parent < -1 || e.Parent >= count || e.Parent == i)
                throw new InvalidDataException($"bundle '{source}': entry '{e.Path}' has a bad parent");
            if (Crc32.HashToUInt32(payloads.Slice((int)e.Offset, e.Size)) != e.Crc)
                throw new InvalidDataException($"bundle '{source}': entry '{e.Path}' is damaged (checksum mismatch)");
            entries[i] = e;
        }
        if (!r.AtEnd) throw new InvalidDataException($"bundle '{source}': damaged table of contents (trailing bytes)");
        return new Parsed(name, folder, (flags & SceneBundleFlag) != 0, entries, payloadStart);
    }

    private ref struct SpanReader
    {
        private readonly ReadOnlySpan<byte> m_data;
        private readonly string m_source;
        private int m_pos;
        public SpanReader(ReadOnlySpan<byte> data, string source) { m_data = data; m_source = source; m_pos = 0; }
        public readonly bool AtEnd => m_pos == m_data.Length;
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > m_data.Length - m_pos) throw new InvalidDataException($"bundle '{m_source}': damaged table of contents (runs past its end)");
            var s = m_data.Slice(m_pos, n); m_pos += n; return s;
        }
        public byte Byte() => Take(1)[0];
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public string String()
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            return Encoding.UTF8.GetString(Take(n));
        }
    }
}
