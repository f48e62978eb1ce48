using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>Storage shared by the chunked list and queue: fixed-size elements in equal native chunks.</summary>
internal unsafe struct ChunkStore
{
    public long chunkSize;
    public long fixedChunkSize;
    public byte** chunks;

    public static void Initialize(ref ChunkStore s, int elementSize, int elementCountInChunk, out int maxChunkCount, Allocator allocator)
    {
        s.fixedChunkSize = (long)elementSize * elementCountInChunk;
        s.chunkSize = s.fixedChunkSize;
        maxChunkCount = 4;
        s.chunks = (byte**)NativeHeap.Allocate(maxChunkCount * sizeof(byte*), sizeof(byte*), allocator);
    }
}

/// <summary>
/// A list of fixed-size elements in native chunks; element addresses stay put as it grows.
/// The handle is a plain value; copies share the head. Not synchronised. Any use of a disposed
/// list, through any copy of its handle, fails with an <see cref="ObjectDisposedException"/>.
/// </summary>
public unsafe struct UnsafeChunkedList : IUnsafeCollection<UnsafeNode>, IChunked, IResizeable, ILockable, IDisposable, IEquatable<UnsafeChunkedList>
{
    internal struct Head
    {
        public ExistenceMark existenceMark;
        public Allocator allocator;
        public int elementSize;
        public int elementCount;
        public int chunkCount;
        public int elementCountInChunk;
        public int maxElementCount;
        public int lockedMark;
        public int maxChunkCount;
        public ChunkStore store;
    }

    private Head* m_Head;
    private readonly ExistenceMark m_ExistenceMark;

    /// <summary>Creates an empty list of elements of <paramref name="elementSize"/> bytes, <paramref name="elementCountInChunk"/> per chunk.</summary>
    public UnsafeChunkedList(int elementSize, int elementCountInChunk, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(elementSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(elementCountInChunk);
        m_ExistenceMark = ExistenceMark.Create();
        m_Head = HeadStore<Head>.Rent();
        *m_Head = default;
        m_Head->existenceMark = m_ExistenceMark;
        m_Head->allocator = allocator;
        m_Head->elementSize = elementSize;
        m_Head->elementCountInChunk = elementCountInChunk;
        ChunkStore.Initialize(ref m_Head->store, elementSize, elementCountInChunk, out m_Head->maxChunkCount, allocator);
    }

    public readonly bool IsCreated => m_Head != null && m_Head->existenceMark == m_ExistenceMark;
    public readonly int Count => IsCreated ? m_Head->elementCount : 0;

    public readonly UnsafeNode this[int index] => Get(index);

    public readonly UnsafeNode Get(int index) => new(index, GetDataPtr(index));

    /// <summary>The address of element <paramref name="index"/> (below <see cref="Count"/>).</summary>
    public readonly byte* GetDataPtr(int index)
    {
        var h = Checked();
        if ((uint)index >= (uint)h->elementCount) throw new ArgumentOutOfRangeException(nameof(index), index, "index must lie below Count");
        return Chunked.Address(ref h->store, h->elementSize, index);
    }

    /// <summary>Appends a zeroed element and answers it.</summary>
    public readonly UnsafeNode Add()
    {
        var h = Checked();
        if (h->elementCount == h->maxElementCount)
            Chunked.AddChunk(ref h->store, ref h->chunkCount, ref h->maxChunkCount, ref h->maxElementCount, h->elementCountInChunk, h->allocator);
        int index = h->elementCount++;
        byte* p = Chunked.Address(ref h->store, h->elementSize, index);
        System.Runtime.InteropServices.NativeMemory.Clear(p, (nuint)h->elementSize);
        return new UnsafeNode(index, p);
    }

    /// <summary>Empties the list, keeping its chunks.</summary>
    public readonly void Clear() => Checked()->elementCount = 0;

    public void Dispose()
    {
        if (IsCreated)
        {
            var h = m_Head;
            h->existenceMark = ExistenceMark.Null;
            Chunked.Free(ref h->store, h->chunkCount, h->allocator);
            HeadStore<Head>.Return(h);
        }
        m_Head = null;
    }

    public readonly bool Equals(UnsafeChunkedList other) => m_Head == other.m_Head;
    public override readonly bool Equals(object? obj) => obj is UnsafeChunkedList l && Equals(l);
    public override readonly int GetHashCode() => ((nint)m_Head).GetHashCode();

    public readonly Enumerator GetEnumerator() => new(this);
    readonly IEnumerator<UnsafeNode> IEnumerable<UnsafeNode>.GetEnumerator() => new Enumerator(this);
    readonly IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    public struct Enumerator : IEnumerator<UnsafeNode>
    {
        private readonly UnsafeChunkedList m_Instance;
        private int index;

        internal Enumerator(UnsafeChunkedList list) { m_Instance = list; index = -1; }

        public bool MoveNext()
        {
            if (index + 1 >= m_Instance.Count) return false;
            index++;
            return true;
        }

        public readonly UnsafeNode Current => m_Instance.Get(index);
        readonly object IEnumerator.Current => Current;
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }

    private readonly Head* Checked()
    {
        if (!IsCreated) throw new ObjectDisposedException(nameof(UnsafeChunkedList), "the chunked list is not created or already disposed");
        return m_Head;
    }
}

/// <summary>
/// A first-in first-out ring of fixed-size elements in native chunks: element i (0 the oldest)
/// lives in slot (i + start) mod slots. The handle is a plain value; copies share the head.
/// Not synchronised. Any use of a disposed queue fails with an <see cref="ObjectDisposedException"/>.
/// </summary>
public unsafe struct UnsafeChunkedQueue : IUnsafeCollection<UnsafeNode>, IChunked, IResizeable, ILockable, IDisposable, IEquatable<UnsafeChunkedQueue>
{
    internal struct Head
    {
        public ExistenceMark existenceMark;
        public Allocator allocator;
        public int elementSize;
        public int elementCount;
        public int elementStart;
        public int chunkCount;
        public int elementCountInChunk;
        public int maxElementCount;
        public int lockedMark;
        public int maxChunkCount;
        public ChunkStore store;
    }

    private Head* m_Head;
    private readonly ExistenceMark m_ExistenceMark;

    public UnsafeChunkedQueue(int elementSize, int elementCountInChunk, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(elementSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(elementCountInChunk);
        m_ExistenceMark = ExistenceMark.Create();
        m_Head = HeadStore<Head>.Rent();
        *m_Head = default;
        m_Head->existenceMark = m_ExistenceMark;
        m_Head->allocator = allocator;
        m_Head->elementSize = elementSize;
        m_Head->elementCountInChunk = elementCountInChunk;
        ChunkStore.Initialize(ref m_Head->store, elementSize, elementCountInChunk, out m_Head->maxChunkCount, allocator);
    }

    public readonly bool IsCreated => m_Head != null && m_Head->existenceMark == m_ExistenceMark;
    public readonly int Count => IsCreated ? m_Head->elementCount : 0;

    public readonly UnsafeNode this[int index] => Get(index);

    /// <summary>Element <paramref name="index"/> from the oldest; an empty queue answers index 0 with no address.</summary>
    public readonly UnsafeNode Get(int index)
    {
        var h = Checked();
        if (h->elementCount <= 0) return new UnsafeNode(0, null);
        if ((uint)index >= (uint)h->elementCount) throw new ArgumentOutOfRangeException(nameof(index), index, "index must lie below Count");
        return new UnsafeNode(index, SlotPtr(h, (int)(((long)index + h->elementStart) % h->maxElementCount)));
    }

    /// <summary>Appends a zeroed element as the newest and answers it.</summary>
    public readonly UnsafeNode Enqueue()
    {
        var h = Checked();
        if (h->elementCount == h->maxElementCount) Grow(h);
        int slot = (int)(((long)h->elementCount + h->elementStart) % h->maxElementCount);
        byte* p = SlotPtr(h, slot);
        System.Runtime.InteropServices.NativeMemory.Clear(p, (nuint)h->elementSize);
        int index = h->elementCount++;
        return new UnsafeNode(index, p);
    }

    /// <summary>Drops the oldest element; false when empty.</summary>
    public readonly bool Dequeue()
    {
        var h = Checked();
        if (h->elementCount == 0) return false;
        h->elementStart = h->elementStart + 1 == h->maxElementCount ? 0 : h->elementStart + 1;
        h->elementCount--;
        return true;
    }

    public void Dispose()
    {
        if (IsCreated)
        {
            var h = m_Head;
            h->existenceMark = ExistenceMark.Null;
            Chunked.Free(ref h->store, h->chunkCount, h->allocator);
            HeadStore<Head>.Return(h);
        }
        m_Head = null;
    }

    public readonly bool Equals(UnsafeChunkedQueue other) => m_Head == other.m_Head;
    public override readonly bool Equals(object? obj) => obj is UnsafeChunkedQueue q && Equals(q);
    public override readonly int GetHashCode() => ((nint)m_Head).GetHashCode();

    public readonly Enumerator GetEnumerator() => new(this);
    readonly IEnumerator<UnsafeNode> IEnumerable<UnsafeNode>.GetEnumerator() => new Enumerator(this);
    readonly IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    public struct Enumerator : IEnumerator<UnsafeNode>
    {
        private readonly UnsafeChunkedQueue m_Instance;
        private int index;

        internal Enumerator(UnsafeChunkedQueue queue) { m_Instance = queue; index = -1; }

        public bool MoveNext()
        {
            if (index + 1 >= m_Instance.Count) return false;
            index++;
            return true;
        }

        public readonly UnsafeNode Current => m_Instance.Get(index);
        readonly object IEnumerator.Current => Current;
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }

    private static byte* SlotPtr(Head* h, int slot) => Chunked.Address(ref h->store, h->elementSize, slot);

    /// <summary>Adds a chunk; a wrapped ring moves its older run up so the slots stay in ring order.</summary>
    private static void Grow(Head* h)
    {
        int oldMax = h->maxElementCount;
        Chunked.AddChunk(ref h->store, ref h->chunkCount, ref h->maxChunkCount, ref h->maxElementCount, h->elementCountInChunk, h->allocator);
        if (h->elementCount == 0 || h->elementStart == 0) return;
        int shift = h->maxElementCount - oldMax;
        for (int slot = oldMax - 1; slot >= h->elementStart; slot--)
            Memory.Copy(SlotPtr(h, slot + shift), SlotPtr(h, slot), h->elementSize);
        h->elementStart += shift;
    }

    private readonly Head* Checked()
    {
        if (!IsCreated) throw new ObjectDisposedException(nameof(UnsafeChunkedQueue), "the chunked queue is not created or already disposed");
        return m_Head;
    }
}

internal static unsafe class Chunked
{
    public static byte* Address(ref ChunkStore s, int elementSize, int index)
    {
        long offset = (long)index * elementSize;
        return s.chunks[offset / s.fixedChunkSize] + offset % s.fixedChunkSize;
    }

    public static void AddChunk(ref ChunkStore s, ref int chunkCount, ref int maxChunkCount, ref int maxElementCount, int elementCountInChunk, Allocator allocator)
    {
        if (chunkCount == maxChunkCount)
        {
            int more = maxChunkCount * 2;
            var table = (byte**)NativeHeap.Allocate(more * sizeof(byte*), sizeof(byte*), allocator);
            Memory.Copy(table, s.chunks, chunkCount * sizeof(byte*));
            NativeHeap.Free(s.chunks, allocator);
            s.chunks = table;
            maxChunkCount = more;
        }
        s.chunks[chunkCount++] = (byte*)NativeHeap.Allocate(s.chunkSize, 16, allocator);
        maxElementCount += elementCountInChunk;
    }

    public static void Free(ref ChunkStore s, int chunkCount, Allocator allocator)
    {
        for (int i = 0; i < chunkCount; i++) NativeHeap.Free(s.chunks[i], allocator);
        NativeHeap.Free(s.chunks, allocator);
        s.chunks = null;
    }
}
