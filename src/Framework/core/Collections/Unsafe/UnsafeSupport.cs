using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>A collection of the native-memory family (its contents are of type T).</summary>
public interface IUnsafeCollection<T> : IEnumerable<T>
{
    bool IsCreated { get; }
}

/// <summary>A collection stored in chunks.</summary>
public interface IChunked { }

/// <summary>A collection whose storage can grow.</summary>
public interface IResizeable { }

/// <summary>A collection with a lock word in its head.</summary>
public interface ILockable { }

/// <summary>
/// The life mark of a native collection: the handle keeps the mark it was created with and the
/// head is stamped <see cref="Null"/> on disposal, so a stale handle can tell.
/// </summary>
public readonly struct ExistenceMark : IEquatable<ExistenceMark>
{
    private static int s_latestMark = 1;

    public static readonly ExistenceMark Null = default;

    public readonly int m_Mark;

    private ExistenceMark(int mark) => m_Mark = mark;

    /// <summary>A fresh mark (the first is 2). Safe from any thread.</summary>
    public static ExistenceMark Create() => new(Interlocked.Increment(ref s_latestMark));

    public bool Equals(ExistenceMark other) => m_Mark == other.m_Mark;
    public override bool Equals(object? obj) => obj is ExistenceMark m && Equals(m);
    public override int GetHashCode() => m_Mark;
    public static bool operator ==(ExistenceMark a, ExistenceMark b) => a.m_Mark == b.m_Mark;
    public static bool operator !=(ExistenceMark a, ExistenceMark b) => a.m_Mark != b.m_Mark;
}

/// <summary>Typed helpers over the engine's native memory.</summary>
public static unsafe class Memory
{
    private struct AlignProbe<T> where T : unmanaged
    {
#pragma warning disable CS0649
        public byte b;
        public T t;
#pragma warning restore CS0649
    }

    public static T* Malloc<T>(long count, Allocator allocator) where T : unmanaged =>
        (T*)NativeHeap.Allocate(count * sizeof(T), AlignOf<T>(), allocator);

    public static void Clear<T>(T* ptr, long count) where T : unmanaged =>
        NativeMemoryClear(ptr, count * sizeof(T));

    public static void Free(void* ptr, Allocator allocator) => NativeHeap.Free(ptr, allocator);

    public static void Copy(void* destination, void* source, long size) =>
        Buffer.MemoryCopy(source, destination, size, size);

    public static int SizeOf<T>() where T : unmanaged => sizeof(T);

    /// <summary>The natural alignment of T: the size of {byte, T} minus the size of T.</summary>
    public static int AlignOf<T>() where T : unmanaged => sizeof(AlignProbe<T>) - sizeof(T);

    private static void NativeMemoryClear(void* ptr, long size) =>
        System.Runtime.InteropServices.NativeMemory.Clear(ptr, (nuint)size);
}

/// <summary>Bit tricks.</summary>
public static class BitUtility
{
    private const ulong DeBruijn = 0x0218A392CD3D5DBFUL;

    /// <summary>De Bruijn table: entry ((2^k × multiplier) mod 2^64) >> 58 holds k.</summary>
    public static readonly byte[] TrailingZerosCount64 = BuildTable();

    private static byte[] BuildTable()
    {
        var t = new byte[64];
        for (int k = 0; k < 64; k++) t[(int)(((1UL << k) * DeBruijn) >> 58)] = (byte)k;
        return t;
    }

    /// <summary>The number of trailing zero bits of a non-zero value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTrailingZerosCount(long v) =>
        TrailingZerosCount64[(int)(((ulong)(v & -v) * DeBruijn) >> 58)];
}

/// <summary>Releases a lock word (a head's lock mark).</summary>
public unsafe struct SpinLock : IDisposable
{
    private readonly int* m_location;

    public SpinLock(int* location) => m_location = location;

    public void Dispose() => InternalUnlock();

    public void InternalUnlock()
    {
        if (m_location != null) Interlocked.Exchange(ref *m_location, 0);
    }
}

/// <summary>An element of a chunked store: its index and the address of its bytes.</summary>
public readonly unsafe struct UnsafeNode : IEquatable<UnsafeNode>
{
    public readonly int m_Index;
    private readonly byte* m_value;

    public UnsafeNode(int index, byte* value)
    {
        m_Index = index;
        m_value = value;
    }

    public int Index => m_Index;
    public byte* Value => m_value;

    public bool Equals(UnsafeNode other) => m_Index == other.m_Index && m_value == other.m_value;
    public override bool Equals(object? obj) => obj is UnsafeNode n && Equals(n);

    public override int GetHashCode()
    {
        long a = (long)(nint)m_value;
        int h64 = (int)a ^ (int)(a >> 32);
        return unchecked(h64 + m_Index * -1521134295 + 1034241917);
    }
}

/// <summary>
/// Head records of the native collections. A released head is kept for reuse instead of being
/// returned to the system, so a stale copy of a handle can always read its head and see that its
/// mark no longer matches: use after disposal fails cleanly instead of reading freed memory.
/// </summary>
internal static unsafe class HeadStore<THead> where THead : unmanaged
{
    private static readonly Stack<nint> s_free = new();

    public static THead* Rent()
    {
        lock (s_free)
        {
            if (s_free.Count > 0) return (THead*)s_free.Pop();
        }
        return Memory.Malloc<THead>(1, Allocator.Persistent);
    }

    public static void Return(THead* head)
    {
        lock (s_free) s_free.Push((nint)head);
    }
}
