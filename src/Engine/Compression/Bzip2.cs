using System.Runtime.InteropServices;
using ICSharpCode.SharpZipLib.BZip2;

namespace Vantor.Engine;

/// <summary>
/// bzip2 decoding of an in-memory block. The system's libbz2 does the work when it can be
/// loaded (every Debian machine has it); otherwise the managed decoder does. Both read exactly
/// one bzip2 stream and fail on damaged or truncated data.
/// </summary>
public static class Bzip2
{
    /// <summary>True when the system library is in use.</summary>
    public static bool IsNative => NativeBzip2.Available;

    /// <summary>
    /// A decoding stream over <paramref name="count"/> bytes of <paramref name="data"/> from
    /// <paramref name="offset"/>. A stream that is not bzip2 fails here or at its first read.
    /// </summary>
    public static Stream OpenRead(byte[] data, int offset, int count, bool preferNative = true)
    {
        if (preferNative && NativeBzip2.Available) return new NativeBzip2Stream(data, offset, count);
        return new BZip2InputStream(new MemoryStream(data, offset, count, false)) { IsStreamOwner = true };
    }
}

/// <summary>The few libbz2 entry points the decoder needs, bound once.</summary>
internal static unsafe class NativeBzip2
{
    public const int BZ_OK = 0, BZ_STREAM_END = 4;

    [StructLayout(LayoutKind.Sequential)]
    public struct BzStream
    {
        public byte* next_in;
        public uint avail_in, total_in_lo32, total_in_hi32;
        public byte* next_out;
        public uint avail_out, total_out_lo32, total_out_hi32;
        public IntPtr state, bzalloc, bzfree, opaque;
    }

    public static readonly delegate* unmanaged<BzStream*, int, int, int> DecompressInit;
    public static readonly delegate* unmanaged<BzStream*, int> Decompress;
    public static readonly delegate* unmanaged<BzStream*, int> DecompressEnd;
    public static readonly bool Available;

    static NativeBzip2()
    {
        if (Environment.GetEnvironmentVariable("VANTOR_NO_NATIVE_BZIP2") == "1") return;
        foreach (var name in new[] { "libbz2.so.1.0", "libbz2.so.1", "libbz2.so" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "BZ2_bzDecompressInit", out var init)
                && NativeLibrary.TryGetExport(lib, "BZ2_bzDecompress", out var step)
                && NativeLibrary.TryGetExport(lib, "BZ2_bzDecompressEnd", out var end))
            {
                DecompressInit = (delegate* unmanaged<BzStream*, int, int, int>)init;
                Decompress = (delegate* unmanaged<BzStream*, int>)step;
                DecompressEnd = (delegate* unmanaged<BzStream*, int>)end;
                Available = true;
                return;
            }
        }
    }
}
