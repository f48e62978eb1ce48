using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vantor.Engine;

/// <summary>Font file helpers.</summary>
internal static class FontFile
{
    /// <summary>
    /// A TrueType collection (.ttc) rewritten as a single font file holding its first face;
    /// other files are returned unchanged.
    /// </summary>
    public static byte[] FirstFace(byte[] file)
    {
        void Read(long at, Span<byte> into) => file.AsSpan((int)at, into.Length).CopyTo(into);
        if (Plan(file.Length, Read) is not { } plan) return file;
        var output = new byte[plan.Total];
        plan.Directory.CopyTo(output, 0);
        foreach (var t in plan.Tables) Read(t.From, output.AsSpan(t.To, t.Length));
        return output;
    }

    /// <summary>
    /// The first face of a font file (the whole file when it is not a collection) read into native
    /// memory: only the face's own tables are read, and nothing of it stays on the managed heap
    /// (a collection of CJK faces is megabytes that would otherwise wait there for a full collection).
    /// </summary>
    /// <exception cref="InvalidDataException">The collection's directory points outside the file.</exception>
    public static unsafe NativeFontData ReadFirstFace(string path)
    {
        using var handle = File.OpenHandle(path);
        long length = RandomAccess.GetLength(handle);
        void Read(long at, Span<byte> into) => ReadExactly(handle, at, into);
        var plan = Plan(length, Read);
        if (plan == null && length > int.MaxValue) throw new InvalidDataException("font file too large");
        int total = plan?.Total ?? (int)length;
        var data = new NativeFontData((byte*)NativeMemory.AllocZeroed((nuint)Math.Max(1, total)), total);
        try
        {
            var output = new Span<byte>(data.Data, total);
            if (plan == null) Read(0, output);
            else
            {
                plan.Directory.CopyTo(output);
                foreach (var t in plan.Tables) Read(t.From, output.Slice(t.To, t.Length));
            }
            return data;
        }
        catch
        {
            data.Dispose();
            throw;
        }
    }

    private delegate void ReadAt(long at, Span<byte> into);

    private sealed record FacePlan(byte[] Directory, (long From, int Length, int To)[] Tables, int Total);

    /// <summary>
    /// Where the tables of a collection's first face go in a single-face file: its table directory
    /// with the offsets rewritten, and each table's place in the file and in the output (4-byte
    /// aligned, as the format wants). Null when the file is not a collection.
    /// </summary>
    private static FacePlan? Plan(long fileLength, ReadAt read)
    {
        if (fileLength < 16) return null;
        Span<byte> head = stackalloc byte[16];
        read(0, head);
        if (head[0] != 't' || head[1] != 't' || head[2] != 'c' || head[3] != 'f') return null;
        long face = U32(head, 12);
        if (face + 12 > fileLength) throw new InvalidDataException("broken font collection");
        Span<byte> faceHead = stackalloc byte[12];
        read(face, faceHead);
        int tables = U16(faceHead, 4);
        int headerLen = 12 + 16 * tables;
        if (face + headerLen > fileLength) throw new InvalidDataException("broken font collection");
        var directory = new byte[headerLen];
        read(face, directory);
        var list = new (long From, int Length, int To)[tables];
        long pos = headerLen;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            long off = U32(directory, rec + 8), len = U32(directory, rec + 12);
            if (off + len > fileLength || pos > int.MaxValue) throw new InvalidDataException("broken font collection");
            list[i] = (off, (int)len, (int)pos);
            directory[rec + 8] = (byte)(pos >> 24); directory[rec + 9] = (byte)(pos >> 16);
            directory[rec + 10] = (byte)(pos >> 8); directory[rec + 11] = (byte)pos;
            pos += (len + 3) & ~3L;
        }
        if (pos > int.MaxValue) throw new InvalidDataException("broken font collection");
        return new FacePlan(directory, list, (int)pos);
    }

    private static void ReadExactly(SafeFileHandle handle, long at, Span<byte> into)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(handle, into, at);
            if (n <= 0) throw new InvalidDataException("font file ends early");
            into = into[n..];
            at += n;
        }
    }

    private static uint U32(ReadOnlySpan<byte> b, int o) => (uint)(b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3]);
    private static int U16(ReadOnlySpan<byte> b, int o) => b[o] << 8 | b[o + 1];
}

/// <summary>Font file bytes in native memory (<see cref="FontFile.ReadFirstFace"/>); freed by <see cref="Dispose"/>.</summary>
internal sealed unsafe class NativeFontData : IDisposable
{
    public byte* Data { get; private set; }
    public int Length { get; }

    public NativeFontData(byte* data, int length) { Data = data; Length = length; }

    public void Dispose()
    {
        if (Data == null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}
