using System.Collections;
using System.Runtime.InteropServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A first-in first-out ring of fixed-size elements in native chunks: element i (0 the oldest)
/// lives in slot (i + start) mod slots. The handle is a plain value; copies share the head.
/// Not synchronised. Any use of a disposed queue fails with an <see cref="ObjectDisposedException"/>.
/// </summary>
public unsafe struct UnsafeChunkedQueue : IUnsafeCollection<UnsafeNode>, IChunked, IResizeable, ILockable, IDisposable, IEquatable<UnsafeChunkedQueue>
{
    private ChunkedHead* m_head;
    private readonly ExistenceMark m_existenceMark;

    public UnsafeChunkedQueue(int elementSize, int elementCountInChunk, Allocator allocator)
    {
        m_existenceMark = ExistenceMark.Create();
        m_head = ChunkedHead.Create(elementSize, elementCountInChunk, allocator, m_existenceMark);
    }

    public readonly bool IsCreated => m_head != null && m_head->existenceMark == m_existenceMark;
    public readonly int Count => IsCreated ? m_head->elementCount : 0;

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
        if (IsCreated) ChunkedHead.Dispose(m_head);
        m_head = null;
    }

    public readonly bool Equals(UnsafeChunkedQueue other) => m_head == other.m_head;
    public override readonly bool Equals(object? obj) => obj is UnsafeChunkedQueue q && Equals(q);
    public override readonly int GetHashCode() => ((nint)m_head).GetHashCode();

    public readonly UnsafeChunkedEnumerator GetEnumerator() => new(m_head, m_existenceMark);
    readonly IEnumerator<UnsafeNode> IEnumerable<UnsafeNode>.GetEnumerator() => GetEnumerator();
    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private readonly ChunkedHead* Checked()
    {
        if (!IsCreated) throw new ObjectDisposedException(nameof(UnsafeChunkedQueue), "the chunked queue is not created or already disposed");
        return m_head;
    }
}
