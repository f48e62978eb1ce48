using System.Collections;
using System.Runtime.InteropServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The head shared by the chunked list and queue: fixed-size elements in equal native chunks.
/// Slot s lives at byte offset s × elementSize, split by <c>fixedChunkSize</c> into a chunk and an
/// offset in it. Element i is slot (i + elementStart) mod maxElementCount (the list keeps its start at 0).
/// </summary>
internal unsafe struct ChunkedHead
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
    public long chunkSize;
    public long fixedChunkSize;
    public byte** chunks;

    public static ChunkedHead* Create(int elementSize, int elementCountInChunk, Allocator allocator, ExistenceMark mark)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(elementSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(elementCountInChunk);
        var h = HeadStore<ChunkedHead>.Rent();
        *h = default;
        h->existenceMark = mark;
        h->allocator = allocator;
        h->elementSize = elementSize;
        h->elementCountInChunk = elementCountInChunk;
        h->fixedChunkSize = (long)elementSize * elementCountInChunk;
        h->chunkSize = h->fixedChunkSize;
        h->maxChunkCount = 4;
        h->chunks = (byte**)NativeHeap.Allocate(h->maxChunkCount * sizeof(byte*), sizeof(byte*), allocator);
        return h;
    }

    /// <summary>Marks the head dead, frees every chunk and the table, and recycles the head.</summary>
    public static void Dispose(ChunkedHead* h)
    {
        h->existenceMark = ExistenceMark.Null;
        for (int i = 0; i < h->chunkCount; i++) NativeHeap.Free(h->chunks[i], h->allocator);
        NativeHeap.Free(h->chunks, h->allocator);
        h->chunks = null;
        HeadStore<ChunkedHead>.Return(h);
    }

    public byte* SlotPtr(int slot)
    {
        long offset = (long)slot * elementSize;
        return chunks[offset / fixedChunkSize] + offset % fixedChunkSize;
    }

    public byte* ElementPtr(int index) => SlotPtr((int)(((long)index + elementStart) % maxElementCount));

    public void AddChunk()
    {
        if (chunkCount == maxChunkCount)
        {
            int more = maxChunkCount * 2;
            var table = (byte**)NativeHeap.Allocate(more * sizeof(byte*), sizeof(byte*), allocator);
            Memory.Copy(table, chunks, chunkCount * sizeof(byte*));
            NativeHeap.Free(chunks, allocator);
            chunks = table;
            maxChunkCount = more;
        }
        chunks[chunkCount++] = (byte*)NativeHeap.Allocate(chunkSize, 16, allocator);
        maxElementCount += elementCountInChunk;
    }

    /// <summary>Appends a zeroed element, adding a chunk when every slot is used; a wrapped ring moves its older run up.</summary>
    public UnsafeNode Append()
    {
        if (elementCount == maxElementCount)
        {
            int oldMax = maxElementCount;
            AddChunk();
            if (elementCount > 0 && elementStart != 0)
            {
                int shift = maxElementCount - oldMax;
                for (int slot = oldMax - 1; slot >= elementStart; slot--)
                    Memory.Copy(SlotPtr(slot + shift), SlotPtr(slot), elementSize);
                elementStart += shift;
            }
        }
        int index = elementCount++;
        byte* p = ElementPtr(index);
        NativeMemory.Clear(p, (nuint)elementSize);
        return new UnsafeNode(index, p);
    }
}

/// <summary>Walks a chunked list or queue in index order.</summary>
public unsafe struct UnsafeChunkedEnumerator : IEnumerator<UnsafeNode>
{
    private readonly ChunkedHead* m_Head;
    private readonly ExistenceMark m_Mark;
    private int index;

    internal UnsafeChunkedEnumerator(ChunkedHead* head, ExistenceMark mark) { m_Head = head; m_Mark = mark; index = -1; }

    private readonly bool Alive => m_Head != null && m_Head->existenceMark == m_Mark;

    public bool MoveNext()
    {
        if (!Alive || index + 1 >= m_Head->elementCount) return false;
        index++;
        return true;
    }

    public readonly UnsafeNode Current
    {
        get
        {
            if (!Alive) throw new ObjectDisposedException("the chunked collection was disposed");
            return new UnsafeNode(index, m_Head->ElementPtr(index));
        }
    }

    readonly object IEnumerator.Current => Current;
    public void Reset() => index = -1;
    public readonly void Dispose() { }
}

/// <summary>
/// A list of fixed-size elements in native chunks; element addresses stay put as it grows.
/// The handle is a plain value; copies share the head. Not synchronised. Indexes are checked, and
/// any use of a disposed list, through any copy of its handle, fails with an <see cref="ObjectDisposedException"/>.
/// </summary>
public unsafe struct UnsafeChunkedList : IUnsafeCollection<UnsafeNode>, IChunked, IResizeable, ILockable, IDisposable, IEquatable<UnsafeChunkedList>
{
    private ChunkedHead* m_Head;
    private readonly ExistenceMark m_ExistenceMark;

    /// <summary>An empty list of elements of <paramref name="elementSize"/> bytes, <paramref name="elementCountInChunk"/> to a chunk.</summary>
    public UnsafeChunkedList(int elementSize, int elementCountInChunk, Allocator allocator)
    {
        m_ExistenceMark = ExistenceMark.Create();
        m_Head = ChunkedHead.Create(elementSize, elementCountInChunk, allocator, m_ExistenceMark);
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
        return h->SlotPtr(index);
    }

    /// <summary>Appends a zeroed element and answers it.</summary>
    public readonly UnsafeNode Add() => Checked()->Append();

    /// <summary>Empties the list, keeping its chunks.</summary>
    public readonly void Clear() => Checked()->elementCount = 0;

    public void Dispose()
    {
        if (IsCreated) ChunkedHead.Dispose(m_Head);
        m_Head = null;
    }

    public readonly bool Equals(UnsafeChunkedList other) => m_Head == other.m_Head;
    public override readonly bool Equals(object? obj) => obj is UnsafeChunkedList l && Equals(l);
    public override readonly int GetHashCode() => ((nint)m_Head).GetHashCode();

    public readonly UnsafeChunkedEnumerator GetEnumerator() => new(m_Head, m_ExistenceMark);
    readonly IEnumerator<UnsafeNode> IEnumerable<UnsafeNode>.GetEnumerator() => GetEnumerator();
    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private readonly ChunkedHead* Checked()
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
    private ChunkedHead* m_Head;
    private readonly ExistenceMark m_ExistenceMark;

    public UnsafeChunkedQueue(int elementSize, int elementCountInChunk, Allocator allocator)
    {
        m_ExistenceMark = ExistenceMark.Create();
        m_Head = ChunkedHead.Create(elementSize, elementCountInChunk, allocator, m_ExistenceMark);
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
        return new UnsafeNode(index, h->ElementPtr(index));
    }

    /// <summary>Appends a zeroed element as the newest and answers it.</summary>
    public readonly UnsafeNode Enqueue() => Checked()->Append();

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
        if (IsCreated) ChunkedHead.Dispose(m_Head);
        m_Head = null;
    }

    public readonly bool Equals(UnsafeChunkedQueue other) => m_Head == other.m_Head;
    public override readonly bool Equals(object? obj) => obj is UnsafeChunkedQueue q && Equals(q);
    public override readonly int GetHashCode() => ((nint)m_Head).GetHashCode();

    public readonly UnsafeChunkedEnumerator GetEnumerator() => new(m_Head, m_ExistenceMark);
    readonly IEnumerator<UnsafeNode> IEnumerable<UnsafeNode>.GetEnumerator() => GetEnumerator();
    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private readonly ChunkedHead* Checked()
    {
        if (!IsCreated) throw new ObjectDisposedException(nameof(UnsafeChunkedQueue), "the chunked queue is not created or already disposed");
        return m_Head;
    }
}
