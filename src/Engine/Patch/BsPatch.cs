using System.Buffers;
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Numerics;

namespace Vantor.Engine.Patch;

/// <summary>A patch that cannot be applied: bad header, a length out of bounds, or truncated data.</summary>
public sealed class PatchFormatException(string message) : Exception(message);

/// <summary>
/// Applies patches in the BSDIFF40 format: a 32-byte header ("BSDIFF40", then the compressed
/// lengths of the control and diff blocks and the size of the new file, each 8 bytes
/// sign-magnitude little-endian), then three bzip2 streams: control triples (add, copy, seek),
/// diff bytes and extra bytes. Every length and bound is checked; nothing is written outside
/// the output, and the output is at most the size the header promises.
/// </summary>
public static class BsPatch
{
    public const int HeaderSize = 32;
    private static ReadOnlySpan<byte> Magic => "BSDIFF40"u8;

    /// <summary>Reads a header field: 8 bytes little-endian magnitude, sign in the top bit of the last byte.</summary>
    public static long ReadOffset(ReadOnlySpan<byte> b)
    {
        ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(b);
        long magnitude = (long)(raw & 0x7FFF_FFFF_FFFF_FFFFUL);
        return (raw & 0x8000_0000_0000_0000UL) != 0 ? -magnitude : magnitude;
    }

    public static void WriteOffset(Span<byte> b, long value)
    {
        ulong raw = value < 0 ? (ulong)(-value) | 0x8000_0000_0000_0000UL : (ulong)value;
        BinaryPrimitives.WriteUInt64LittleEndian(b, raw);
    }

    /// <summary>
    /// Applies <paramref name="patchPath"/> to <paramref name="oldPath"/> and writes
    /// <paramref name="newPath"/> through a temporary file renamed into place on success only.
    /// </summary>
    public static void ApplyFiles(string oldPath, string newPath, string patchPath)
    {
        var patch = File.ReadAllBytes(patchPath);
        var tmp = TempFiles.Beside(newPath, "bspatch");
        try
        {
            using (var output = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                long oldLen = new FileInfo(oldPath).Length;
                if (oldLen == 0)
                {
                    Apply(ReadOnlySpan<byte>.Empty, patch, output);
                }
                else
                {
                    using var map = MemoryMappedFile.CreateFromFile(oldPath, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
                    using var view = map.CreateViewAccessor(0, oldLen, MemoryMappedFileAccess.Read);
                    unsafe
                    {
                        byte* p = null;
                        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                        try
                        {
                            if (oldLen > int.MaxValue) throw new PatchFormatException("old file larger than 2 GiB");
                            Apply(new ReadOnlySpan<byte>(p + view.PointerOffset, (int)oldLen), patch, output);
                        }
                        finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
                    }
                }
                output.Flush(true);
            }
            File.Move(tmp, newPath, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>Applies an in-memory patch to <paramref name="old"/>, writing the new file to <paramref name="output"/>.</summary>
    public static void Apply(ReadOnlySpan<byte> old, byte[] patch, Stream output)
    {
        if (patch.Length < HeaderSize || !patch.AsSpan(0, 8).SequenceEqual(Magic))
            throw new PatchFormatException("not a BSDIFF40 patch");
        long ctrlLen = ReadOffset(patch.AsSpan(8)), diffLen = ReadOffset(patch.AsSpan(16)), newSize = ReadOffset(patch.AsSpan(24));
        if (ctrlLen < 0 || diffLen < 0 || newSize < 0)
            throw new PatchFormatException("negative length in patch header");
        if (ctrlLen > patch.Length - HeaderSize || diffLen > patch.Length - HeaderSize - ctrlLen)
            throw new PatchFormatException("patch header lengths exceed the patch");
        int ctrlAt = HeaderSize, diffAt = (int)(HeaderSize + ctrlLen), extraAt = (int)(HeaderSize + ctrlLen + diffLen);

        using var ctrl = Open(patch, ctrlAt, (int)ctrlLen, "control");
        using var diff = Open(patch, diffAt, (int)diffLen, "diff");
        using var extra = Open(patch, extraAt, patch.Length - extraAt, "extra");

        const int Chunk = 1 << 20;
        byte[] buf = ArrayPool<byte>.Shared.Rent(Chunk);
        try
        {
            Span<byte> triple = stackalloc byte[24];
            long newPos = 0, oldPos = 0, oldSize = old.Length;
            while (newPos < newSize)
            {
                ReadExactly(ctrl, triple, "control");
                long add = ReadOffset(triple), copy = ReadOffset(triple[8..]), seek = ReadOffset(triple[16..]);
                if (add < 0 || copy < 0) throw new PatchFormatException("negative add or copy length in control data");
                if (add > newSize - newPos) throw new PatchFormatException("add length runs past the new file");

                // Diff bytes are added to the old bytes; old bytes outside the old file count as 0.
                long left = add;
                while (left > 0)
                {
                    int n = (int)Math.Min(Chunk, left);
                    var span = buf.AsSpan(0, n);
                    ReadExactly(diff, span, "diff");
                    long lo = Math.Max(0, -oldPos), hi = Math.Min(n, oldSize - oldPos);
                    if (hi > lo) AddInPlace(span[(int)lo..(int)hi], old.Slice((int)(oldPos + lo), (int)(hi - lo)));
                    output.Write(span);
                    oldPos += n; newPos += n; left -= n;
                }

                if (copy > newSize - newPos) throw new PatchFormatException("copy length runs past the new file");
                left = copy;
                while (left > 0)
                {
                    int n = (int)Math.Min(Chunk, left);
                    var span = buf.AsSpan(0, n);
                    ReadExactly(extra, span, "extra");
                    output.Write(span);
                    newPos += n; left -= n;
                }

                oldPos += seek;
                if (oldPos < -(1L << 40) || oldPos > (1L << 40)) throw new PatchFormatException("seek out of range");
            }
            // Each block must end where its stream ends: this reads the stream trailers, so a
            // truncated or damaged patch is refused even when the bytes it needed decoded.
            ExpectEnd(ctrl, "control");
            ExpectEnd(diff, "diff");
            ExpectEnd(extra, "extra");
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
    }

    /// <summary>dst[i] += src[i] (mod 256), a vector at a time.</summary>
    public static void AddInPlace(Span<byte> dst, ReadOnlySpan<byte> src)
    {
        int i = 0, w = Vector<byte>.Count;
        for (; i <= dst.Length - w; i += w)
        {
            var sum = new Vector<byte>(dst[i..]) + new Vector<byte>(src[i..]);
            sum.CopyTo(dst[i..]);
        }
        for (; i < dst.Length; i++) dst[i] += src[i];
    }

    /// <summary>Whether patches decode their bzip2 blocks through the system library (tests switch it off).</summary>
    public static bool UseNativeBzip2 { get; set; } = true;

    private static Stream Open(byte[] patch, int offset, int count, string block)
    {
        try { return Bzip2.OpenRead(patch, offset, count, UseNativeBzip2); }
        catch (Exception ex) { throw new PatchFormatException($"{block} block is not bzip2 data: {ex.Message}"); }
    }

    private static void ExpectEnd(Stream s, string block)
    {
        Span<byte> one = stackalloc byte[1];
        int n;
        try { n = s.Read(one); }
        catch (Exception ex) { throw new PatchFormatException($"{block} data is corrupt: {ex.Message}"); }
        if (n != 0) throw new PatchFormatException($"{block} block holds more data than the control data uses");
    }

    private static void ReadExactly(Stream s, Span<byte> into, string block)
    {
        int got = 0;
        try
        {
            while (got < into.Length)
            {
                int n = s.Read(into[got..]);
                if (n <= 0) throw new PatchFormatException($"{block} data ends early");
                got += n;
            }
        }
        catch (Exception ex) when (ex is not PatchFormatException)
        {
            throw new PatchFormatException($"{block} data is corrupt: {ex.Message}");
        }
    }
}
