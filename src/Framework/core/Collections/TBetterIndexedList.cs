using System.Collections;

namespace Vantor;

/// <summary>
/// An ordered set: a linked list in insertion order with a dictionary from each value to its
/// node, so lookups by value are one dictionary hit. Values are unique. Not synchronised.
/// </summary>
public class TBetterIndexedList<T> : ICollection<T>, IPool<T> where T : notnull
{
    private readonly TBetterLinkedList<T> list = new();
    private readonly Dictionary<T, TBetterLinkedListNode<T>> dicValueNode = new();

    public int Count => list.Count;
    public bool IsReadOnly => false;

    /// <summary>Appends the value; a value already present fails with the dictionary's duplicate-key error and changes nothing.</summary>
    public void Add(T item)
    {
        var node = new TBetterLinkedListNode<T>(item);
        dicValueNode.Add(item, node);
        list.AddNode(node);
    }

    public void Push(T item) => Add(item);

    public bool Contains(T item) => dicValueNode.ContainsKey(item);

    public bool Remove(T item)
    {
        if (!dicValueNode.Remove(item, out var node)) return false;
        list.Remove(node);
        return true;
    }

    /// <summary>Removes the last value and answers it; the default value when empty.</summary>
    public T Pop()
    {
        if (list.Count == 0) return default!;
        T v = list.Pop();
        dicValueNode.Remove(v);
        return v;
    }

    public T Peek() => list.Peek();

    /// <summary>The value after the given one; the default value when it is absent or last.</summary>
    public T GetNext(T value)
    {
        if (!dicValueNode.TryGetValue(value, out var node) || node.next == null) return default!;
        return node.next.item;
    }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)list.Count) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            var n = list.head!;
            for (int i = 0; i < index; i++) n = n.next!;
            return n.item;
        }
    }

    public T First => list.head != null ? list.head.item : default!;
    public T Last => list.last != null ? list.last.item : default!;

    public void Clear()
    {
        list.Clear();
        dicValueNode.Clear();
    }

    public void CopyTo(T[] array, int arrayIndex) => list.CopyTo(array, arrayIndex);

    public TBetterLinkedList<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
