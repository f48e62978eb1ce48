using System.Collections;
using System.Runtime.InteropServices;
using Vantor.Engine;

namespace Vantor;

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
