using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>The process's memory as the platform's allocators hold it.</summary>
public static class ProcessMemory
{
    private static bool s_noTrim;

    /// <summary>
    /// Hands the free memory of the C heap (what native code freed, the GL driver and the runtime
    /// among them) back to the system: glibc keeps freed blocks for later allocations and returns
    /// only the top of each heap by itself. False where the C library has no such call.
    /// </summary>
    public static bool TrimNativeHeap()
    {
        if (s_noTrim || !OperatingSystem.IsLinux()) return false;
        try
        {
            _ = malloc_trim(0);
            return true;
        }
        catch (EntryPointNotFoundException)
        {
            s_noTrim = true; // musl and other C libraries have no malloc_trim
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
