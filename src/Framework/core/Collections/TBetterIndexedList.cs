using System.Collections;

namespace Vantor;

/// <summary>
/// An ordered set: a linked list in insertion order with a dictionary from each value to its
/// node, so lookups by value are one dictionary hit. Values are unique. Not synchronised.
/// </summary>
public class TBetterIndexedList<T> : ICollection<T>, IPool<T> where T : notnull
{
    private readonly TBetterLinkedList<T> m_list = new();
    private readonly Dictionary<T, TBetterLinkedListNode<T>> m_dicValueNode = new();

    public int Count => m_list.Count;
    public bool IsReadOnly => false;

    /// <summary>Appends the value; a value already present fails with the dictionary's duplicate-key error and changes nothing.</summary>
    public void Add(T item)
    {
        var node = new TBetterLinkedListNode<T>(item);
        m_dicValueNode.Add(item, node);
        m_list.AddNode(node);
    }

    public void Push(T item) => Add(item);

    public bool Contains(T item) => m_dicValueNode.ContainsKey(item);

    public bool Remove(T item)
    {
        if (!m_dicValueNode.Remove(item, out var node)) return false;
        m_list.Remove(node);
        return true;
    }

    /// <summary>Removes the last value and answers it; the default value when empty.</summary>
    public T Pop()
    {
        if (m_list.Count == 0) return default!;
        T v = m_list.Pop();
        m_dicValueNode.Remove(v);
        return v;
    }

    public T Peek() => m_list.Peek();

    /// <summary>The value after the given one; the default value when it is absent or last.</summary>
    public T GetNext(T value)
    {
        if (!m_dicValueNode.TryGetValue(value, out var node) || node.next == null) return default!;
        return node.next.item;
    }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_list.Count) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            var n = m_list.head!;
            for (int i = 0; i < index; i++) n = n.next!;
            return n.item;
        }
    }

    public T First => m_list.head != null ? m_list.head.item : default!;
    public T Last => m_list.last != null ? m_list.last.item : default!;

    public void Clear()
    {
        m_list.Clear();
        m_dicValueNode.Clear();
    }

    public void CopyTo(T[] array, int arrayIndex) => m_list.CopyTo(array, arrayIndex);

    public TBetterLinkedList<T>.Enumerator GetEnumerator() => m_list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_list.GetEnumerator();
}
