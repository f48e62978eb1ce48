using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>The process's memory as the C library's allocator holds it (glibc; nothing elsewhere).</summary>
public static class ProcessMemory
{
    private const string LibC = "libc.so.6";
    private const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3;
    private static bool s_noGlibc;

    /// <summary>
    /// Hands the free memory of the C heap (what native code freed, the GL driver and the runtime
    /// among them) back to the system: glibc keeps freed blocks for later allocations and returns
    /// only the top of each heap by itself. False where the C library has no such call.
    /// </summary>
    public static bool TrimNativeHeap() => Call(static () => malloc_trim(0));

    /// <summary>
    /// Keeps up to <paramref name="keptTop"/> bytes of freed heap top for later allocations instead
    /// of giving it back at each free, and serves blocks below <paramref name="mappedFrom"/> from the
    /// heap instead of mapping each on its own. For the process's lifetime; false where the C library
    /// has no such setting.
    /// </summary>
    public static bool KeepFreedHeap(int keptTop, int mappedFrom) => Call(() =>
    {
        // Setting one threshold fixes the other, so both are given.
        mallopt(M_MMAP_THRESHOLD, mappedFrom);
        mallopt(M_TRIM_THRESHOLD, keptTop);
    });

    private static bool Call(Action call)
    {
        if (s_noGlibc || !OperatingSystem.IsLinux()) return false;
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noGlibc = true; // musl and other C libraries have neither call
            return false;
        }
    }

    [DllImport(LibC)] private static extern int malloc_trim(nuint pad);
    [DllImport(LibC)] private static extern int mallopt(int param, int value);
}
