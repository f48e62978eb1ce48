/*
 * Walks a chunked collection by index through its shared head, reading the element count afresh on
 * each step, so elements appended during the walk are visited too.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>Walks a chunked list or queue in index order.</summary>
public unsafe struct UnsafeChunkedEnumerator : IEnumerator<UnsafeNode>
{
    private readonly ChunkedHead* m_head;
    private readonly ExistenceMark m_mark;
    private int m_index;

    internal UnsafeChunkedEnumerator(ChunkedHead* head, ExistenceMark mark) { m_head = head; m_mark = mark; m_index = -1; }

    /// <summary>
    /// Disposal changes the head's mark, so this turns false; MoveNext then ends the walk quietly,
    /// whereas Current throws.
    /// </summary>
    private readonly bool Alive => m_head != null && m_head->existenceMark == m_mark;

    public bool MoveNext()
    {
        if (!Alive || m_index + 1 >= m_head->elementCount) return false;
        m_index++;
        return true;
    }

    public readonly UnsafeNode Current
    {
        get
        {
            if (!Alive) throw new ObjectDisposedException("the chunked collection was disposed");
            return new UnsafeNode(m_index, m_head->ElementPtr(m_index));
        }
    }

    readonly object IEnumerator.Current => Current;
    public void Reset() => m_index = -1;
    public readonly void Dispose() { }
}
