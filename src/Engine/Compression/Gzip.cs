using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Vantor.Engine;

/// <summary>
/// gzip (RFC 1952) reading and writing. The reader checks the header and the trailer (CRC-32 and
/// size), so a truncated or damaged file is an error rather than a short output.
/// </summary>
public static class Gzip
{
    private const int Buffer = 1 << 16;

    /// <summary>Compresses <paramref name="input"/> into <paramref name="output"/> as one gzip member.</summary>
    public static void Compress(Stream input, Stream output, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var gz = new GZipStream(output, level, leaveOpen: true);
        input.CopyTo(gz, Buffer);
    }

    public static byte[] Compress(ReadOnlySpan<byte> data, CompressionLevel level = CompressionLevel.Optimal)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, level, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Decompresses a whole gzip member from a seekable stream into <paramref name="output"/>;
    /// throws <see cref="InvalidDataException"/> when the data is not gzip, is cut short or does
    /// not match its trailer. Returns the number of bytes written.
    /// </summary>
    public static long Decompress(Stream input, Stream output)
    {
        if (!input.CanSeek) throw new ArgumentException("gzip input must be seekable", nameof(input));
        long start = input.Position, length = input.Length - start;
        if (length < 18) throw new InvalidDataException("not a gzip file (too short)");
        Span<byte> head = stackalloc byte[3];
        input.ReadExactly(head);
        if (head[0] != 0x1F || head[1] != 0x8B || head[2] != 8) throw new InvalidDataException("not a gzip file (bad magic)");
        input.Seek(input.Length - 8, SeekOrigin.Begin);
        Span<byte> trailer = stackalloc byte[8];
        input.ReadExactly(trailer);
        uint expectCrc = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        uint expectSize = BinaryPrimitives.ReadUInt32LittleEndian(trailer[4..]);
        input.Seek(start, SeekOrigin.Begin);

        var crc = new Crc32();
        long total = 0;
        byte[] buf = ArrayPool<byte>.Shared.Rent(Buffer);
        try
        {
            using var gz = new GZipStream(input, CompressionMode.Decompress, leaveOpen: true);
            int n;
            while ((n = gz.Read(buf, 0, Buffer)) > 0)
            {
                crc.Append(buf.AsSpan(0, n));
                output.Write(buf, 0, n);
                total += n;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
        if (crc.GetCurrentHashAsUInt32() != expectCrc || (uint)total != expectSize)
            throw new InvalidDataException("gzip data is truncated or corrupt (trailer mismatch)");
        return total;
    }

    public static byte[] Decompress(byte[] data)
    {
        var ms = new MemoryStream();
        Decompress(new MemoryStream(data, false), ms);
        return ms.ToArray();
    }

    /// <summary>Decompresses a gzip file into a file written through a temporary name.</summary>
    public static void DecompressFile(string gzPath, string outPath)
    {
        using var input = new FileStream(gzPath, FileMode.Open, FileAccess.Read, FileShare.Read, Buffer);
        var tmp = TempFiles.Beside(outPath, "gunzip");
        try
        {
            using (var output = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, Buffer))
            {
                Decompress(input, output);
                output.Flush(true);
            }
            File.Move(tmp, outPath, true);
        }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }
}
