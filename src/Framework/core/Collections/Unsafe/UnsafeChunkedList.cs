using System.Collections;
using System.Runtime.InteropServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A list of fixed-size elements in native chunks; element addresses stay put as it grows.
/// The handle is a plain value; copies share the head. Not synchronised. Indexes are checked, and
/// any use of a disposed list, through any copy of its handle, fails with an <see cref="ObjectDisposedException"/>.
/// </summary>
public unsafe struct UnsafeChunkedList : IUnsafeCollection<UnsafeNode>, IChunked, IResizeable, ILockable, IDisposable, IEquatable<UnsafeChunkedList>
{
    private ChunkedHead* m_head;
    private readonly ExistenceMark m_existenceMark;

    /// <summary>An empty list of elements of <paramref name="elementSize"/> bytes, <paramref name="elementCountInChunk"/> to a chunk.</summary>
    public UnsafeChunkedList(int elementSize, int elementCountInChunk, Allocator allocator)
    {
        m_existenceMark = ExistenceMark.Create();
        m_head = ChunkedHead.Create(elementSize, elementCountInChunk, allocator, m_existenceMark);
    }

    public readonly bool IsCreated => m_head != null && m_head->existenceMark == m_existenceMark;
    public readonly int Count => IsCreated ? m_head->elementCount : 0;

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
        if (IsCreated) ChunkedHead.Dispose(m_head);
        m_head = null;
    }

    public readonly bool Equals(UnsafeChunkedList other) => m_head == other.m_head;
    public override readonly bool Equals(object? obj) => obj is UnsafeChunkedList l && Equals(l);
    public override readonly int GetHashCode() => ((nint)m_head).GetHashCode();

    public readonly UnsafeChunkedEnumerator GetEnumerator() => new(m_head, m_existenceMark);
    readonly IEnumerator<UnsafeNode> IEnumerable<UnsafeNode>.GetEnumerator() => GetEnumerator();
    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private readonly ChunkedHead* Checked()
    {
        if (!IsCreated) throw new ObjectDisposedException(nameof(UnsafeChunkedList), "the chunked list is not created or already disposed");
        return m_head;
    }
}
