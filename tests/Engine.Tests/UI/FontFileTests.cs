using System.Buffers.Binary;

namespace Vantor.Engine.Tests;

/// <summary>The first face of a font collection, from bytes in memory and read from the file into native memory.</summary>
public class FontFileTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("vantor-fontfile-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// A collection of two faces; the first has two tables of odd lengths (3 and 5 bytes), stored
    /// after the second face's data, so the output must move and pad them.
    /// </summary>
    private static byte[] Collection()
    {
        var b = new byte[200];
        "ttcf"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 40); // first face
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 24); // second face (not wanted)
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(44), 2);
        (string Tag, int At, byte[] Data)[] tables = { ("cmap", 150, new byte[] { 1, 2, 3 }), ("glyf", 170, new byte[] { 4, 5, 6, 7, 8 }) };
        for (int i = 0; i < tables.Length; i++)
        {
            int rec = 40 + 12 + 16 * i;
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(b, rec);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + 8), (uint)tables[i].At);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(rec + 12), (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(b, tables[i].At);
        }
        return b;
    }

    private unsafe byte[] ReadBack(byte[] file)
    {
        string path = Path.Combine(m_dir, "font.ttc");
        File.WriteAllBytes(path, file);
        using var data = FontFile.ReadFirstFace(path);
        return new ReadOnlySpan<byte>(data.Data, data.Length).ToArray();
    }

    [Fact]
    public void TheFirstFaceBecomesASingleFontFileWithItsTablesMovedAndPadded()
    {
        var face = FontFile.FirstFace(Collection());
        // 12 bytes of header and two 16-byte records, then the tables, each on a 4-byte boundary.
        Assert.Equal(44 + 4 + 8, face.Length);
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        Assert.Equal(44u, BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(12 + 8)));
        Assert.Equal(48u, BinaryPrimitives.ReadUInt32BigEndian(face.AsSpan(28 + 8)));
        Assert.Equal(new byte[] { 1, 2, 3, 0 }, face[44..48]);
        Assert.Equal(new byte[] { 4, 5, 6, 7, 8, 0, 0, 0 }, face[48..56]);
        // Read from the file, only the face's parts are read, into the same bytes.
        Assert.Equal(face, ReadBack(Collection()));
    }

    [Fact]
    public void AFileThatIsNoCollectionIsTakenWhole()
    {
        var ttf = new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9, 9, 9 };
        Assert.Same(ttf, FontFile.FirstFace(ttf));
        Assert.Equal(ttf, ReadBack(ttf));
    }

    /// <summary>Where a collection is damaged: the face's offset, its table count (the directory outgrows the file), a table's offset.</summary>
    public static TheoryData<int, uint> Broken => new()
    {
        { 12, 5000 },
        { 44, 0x4000 },
        { 40 + 12 + 8, 199 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenCollectionIsRefusedBothWays(int at, uint value)
    {
        var file = Collection();
        if (at == 44) BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at), (ushort)value);
        else BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), value);
        Assert.Throws<InvalidDataException>(() => FontFile.FirstFace(file));
        Assert.Throws<InvalidDataException>(() => ReadBack(file));
    }
}
