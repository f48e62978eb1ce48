using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Vantor.Engine;

/// <summary>
/// gzip (RFC 1952) reading and writing. The reader takes one member or several concatenated and
/// checks every member's trailer (CRC-32 and size), so a truncated or damaged file is an error
/// rather than a short output; a caller that knows the size to expect bounds the output by it.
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
    /// Decompresses a whole gzip stream (one member, or several concatenated, as gzip itself
    /// writes and reads them) from a seekable stream into <paramref name="output"/>; throws
    /// <see cref="InvalidDataException"/> when the data is not gzip, is cut short, does not match
    /// a member's trailer, or would pass <paramref name="maxOutput"/> bytes (no bound when
    /// negative; the output stops as soon as the bound is passed). Returns the bytes written.
    /// </summary>
    public static long Decompress(Stream input, Stream output, long maxOutput = -1)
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
        long outStart = output.CanSeek ? output.Position : -1;

        // The usual single member: the runtime's inflater, checked against the one trailer.
        var crc = new Crc32();
        long total = 0;
        byte[] buf = ArrayPool<byte>.Shared.Rent(Buffer);
        try
        {
            using var gz = new GZipStream(input, CompressionMode.Decompress, leaveOpen: true);
            int n;
            while ((n = gz.Read(buf, 0, Buffer)) > 0)
            {
                total += n;
                CheckBound(total, maxOutput);
                crc.Append(buf.AsSpan(0, n));
                output.Write(buf, 0, n);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
        if (crc.GetCurrentHashAsUInt32() == expectCrc && (uint)total == expectSize) return total;

        // Several members (or a damaged file): walk them one by one, each against its own trailer.
        if (outStart < 0) throw new InvalidDataException("gzip data is truncated or corrupt (trailer mismatch)");
        output.Position = outStart;
        output.SetLength(outStart);
        input.Seek(start, SeekOrigin.Begin);
        return DecompressMembers(input, output, maxOutput);
    }

    private static void CheckBound(long total, long maxOutput)
    {
        if (maxOutput >= 0 && total > maxOutput)
            throw new InvalidDataException($"gzip output passes the {maxOutput} bytes expected of it");
    }

    private const byte FHCRC = 2, FEXTRA = 4, FNAME = 8, FCOMMENT = 16;

    /// <summary>Reads gzip members until the input ends; anything after a member that is not another member is an error.</summary>
    private static long DecompressMembers(Stream input, Stream output, long maxOutput)
    {
        var src = new MemberReader(input);
        var inflater = new ICSharpCode.SharpZipLib.Zip.Compression.Inflater(noHeader: true);
        byte[] outBuf = ArrayPool<byte>.Shared.Rent(Buffer);
        long total = 0;
        int members = 0;
        try
        {
            // One trailer buffer for every member: a stack buffer made inside the loop would grow
            // the frame with each of a many-member stream's members.
            Span<byte> t = stackalloc byte[8];
            while (true)
            {
                if (members > 0 && src.AtEnd) return total;
                ReadMemberHeader(src, members);
                inflater.Reset();
                var crc = new Crc32();
                long size = 0;
                while (!inflater.IsFinished)
                {
                    if (inflater.IsNeedingInput)
                    {
                        if (!src.Fill()) throw new InvalidDataException("gzip data is truncated (a member ends early)");
                        inflater.SetInput(src.Buffer, src.Pos, src.Len - src.Pos);
                        src.Pos = src.Len;
                    }
                    int n;
                    try { n = inflater.Inflate(outBuf, 0, Buffer); }
                    catch (ICSharpCode.SharpZipLib.SharpZipBaseException ex) { throw new InvalidDataException("gzip data is corrupt: " + ex.Message, ex); }
                    if (n == 0) continue;
                    total += n; size += n;
                    CheckBound(total, maxOutput);
                    crc.Append(outBuf.AsSpan(0, n));
                    output.Write(outBuf, 0, n);
                }
                src.Pos -= inflater.RemainingInput;
                if (!src.TryRead(t)) throw new InvalidDataException("gzip data is truncated (a member's trailer is missing)");
                if (BinaryPrimitives.ReadUInt32LittleEndian(t) != crc.GetCurrentHashAsUInt32()
                    || BinaryPrimitives.ReadUInt32LittleEndian(t[4..]) != (uint)size)
                    throw new InvalidDataException($"gzip data is corrupt (trailer mismatch in member {members + 1})");
                members++;
            }
        }
        finally { ArrayPool<byte>.Shared.Return(outBuf); }
    }

    private static void ReadMemberHeader(MemberReader src, int members)
    {
        Span<byte> h = stackalloc byte[10];
        if (!src.TryRead(h))
            throw new InvalidDataException(members == 0 ? "not a gzip file (too short)" : "gzip data is truncated (a member header ends early)");
        if (h[0] != 0x1F || h[1] != 0x8B)
            throw new InvalidDataException(members == 0 ? "not a gzip file (bad magic)" : $"data after gzip member {members} is not another member");
        if (h[2] != 8) throw new InvalidDataException($"gzip member {members + 1} uses compression method {h[2]}, not deflate");
        byte flags = h[3];
        if ((flags & 0xE0) != 0) throw new InvalidDataException($"gzip member {members + 1} sets reserved flags");
        Span<byte> two = stackalloc byte[2];
        if ((flags & FEXTRA) != 0)
        {
            if (!src.TryRead(two)) throw new InvalidDataException("gzip data is truncated (extra field)");
            if (!src.Skip(BinaryPrimitives.ReadUInt16LittleEndian(two))) throw new InvalidDataException("gzip data is truncated (extra field)");
        }
        if ((flags & FNAME) != 0 && !src.SkipZeroTerminated()) throw new InvalidDataException("gzip data is truncated (file name)");
        if ((flags & FCOMMENT) != 0 && !src.SkipZeroTerminated()) throw new InvalidDataException("gzip data is truncated (comment)");
        if ((flags & FHCRC) != 0 && !src.TryRead(two)) throw new InvalidDataException("gzip data is truncated (header checksum)");
    }

    /// <summary>A read buffer over the input whose position the member walker moves back and forth within.</summary>
    private sealed class MemberReader(Stream input)
    {
        public readonly byte[] Buffer = new byte[Gzip.Buffer];
        public int Pos, Len;
        private bool m_eof;

        /// <summary>Refills when everything buffered was used; false at the end of the input.</summary>
        public bool Fill()
        {
            if (Pos < Len) return true;
            if (m_eof) return false;
            Len = input.Read(Buffer, 0, Buffer.Length);
            Pos = 0;
            if (Len <= 0) { Len = 0; m_eof = true; return false; }
            return true;
        }

        public bool AtEnd => !Fill();

        public bool TryRead(Span<byte> into)
        {
            for (int got = 0; got < into.Length;)
            {
                if (!Fill()) return false;
                int n = Math.Min(into.Length - got, Len - Pos);
                Buffer.AsSpan(Pos, n).CopyTo(into[got..]);
                Pos += n; got += n;
            }
            return true;
        }

        public bool Skip(int count)
        {
            while (count > 0)
            {
                if (!Fill()) return false;
                int n = Math.Min(count, Len - Pos);
                Pos += n; count -= n;
            }
            return true;
        }

        public bool SkipZeroTerminated()
        {
            while (Fill())
                if (Buffer[Pos++] == 0) return true;
            return false;
        }
    }

    public static byte[] Decompress(byte[] data)
    {
        var ms = new MemoryStream();
        Decompress(new MemoryStream(data, false), ms);
        return ms.ToArray();
    }

    /// <summary>Decompresses a gzip file into a file written through a temporary name (at most <paramref name="maxOutput"/> bytes when not negative).</summary>
    public static void DecompressFile(string gzPath, string outPath, long maxOutput = -1)
    {
        using var input = new FileStream(gzPath, FileMode.Open, FileAccess.Read, FileShare.Read, Buffer);
        var tmp = TempFiles.Beside(outPath, "gunzip");
        try
        {
            using (var output = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, Buffer))
            {
                Decompress(input, output, maxOutput);
                output.Flush(true);
            }
            File.Move(tmp, outPath, true);
        }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }
}
