using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>Lifetime label of a native allocation; a block is freed with the label it was allocated with.</summary>
public enum Allocator
{
    Invalid = 0,
    /// <summary>Within one frame.</summary>
    Temp = 1,
    /// <summary>For the length of a job (a few frames).</summary>
    TempJob = 2,
    /// <summary>Until freed.</summary>
    Persistent = 3,
}

/// <summary>
/// Native memory outside the object heap: aligned blocks tagged with an allocator label. Counts
/// the live blocks per label so leaks show up. Safe from any thread.
/// </summary>
public static unsafe class NativeHeap
{
    private static readonly long[] s_live = new long[4];

    /// <summary>Allocates <paramref name="size"/> bytes aligned to <paramref name="alignment"/> (a power of two).</summary>
    public static void* Allocate(long size, int alignment, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (alignment <= 0 || (alignment & (alignment - 1)) != 0)
            throw new ArgumentException("alignment must be a power of two", nameof(alignment));
        CheckLabel(allocator);
        void* p = NativeMemory.AlignedAlloc((nuint)Math.Max(size, 1), (nuint)alignment);
        if (p == null) throw new OutOfMemoryException($"native allocation of {size} bytes failed");
        Interlocked.Increment(ref s_live[(int)allocator]);
        return p;
    }

    /// <summary>Releases a block with the label it was allocated with. A null pointer is ignored.</summary>
    public static void Free(void* ptr, Allocator allocator)
    {
        if (ptr == null) return;
        CheckLabel(allocator);
        NativeMemory.AlignedFree(ptr);
        Interlocked.Decrement(ref s_live[(int)allocator]);
    }

    /// <summary>Blocks allocated with the label and not yet freed.</summary>
    public static long LiveBlocks(Allocator allocator) => Interlocked.Read(ref s_live[(int)allocator]);

    private static void CheckLabel(Allocator allocator)
    {
        if (allocator is < Allocator.Temp or > Allocator.Persistent)
            throw new ArgumentException($"invalid allocator label {allocator}", nameof(allocator));
    }
}
