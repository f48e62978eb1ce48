using System.Collections;

namespace Vantor;

/// <summary>A node of <see cref="TBetterLinkedList{T}"/>, handed to callers.</summary>
public sealed class TBetterLinkedListNode<T>
{
    internal TBetterLinkedListNode<T>? next;
    internal TBetterLinkedListNode<T>? previous;
    internal T item;
    // The list that holds the node and that list's life number when it was linked, so a node of
    // another list, an unlinked node or one left over from before a Dispose is recognised.
    internal TBetterLinkedList<T>? owner;
    internal int ownerVersion;

    public TBetterLinkedListNode(T value) => item = value;

    public TBetterLinkedListNode<T>? Next => next;
    public TBetterLinkedListNode<T>? Previous => previous;
    public T Value { get => item; set => item = value; }

    /// <summary>Clears the value and both links.</summary>
    public void Invalidate()
    {
        item = default!;
        next = null;
        previous = null;
        owner = null;
    }
}

/// <summary>A doubly linked list (not circular) whose nodes are handed to callers. Not synchronised.</summary>
public class TBetterLinkedList<T> : ICollection<T>, IPool<T>, IDisposable
{
    internal TBetterLinkedListNode<T>? head;
    internal TBetterLinkedListNode<T>? last;
    internal int count;
    private int m_version;

    public TBetterLinkedList() { }

    public TBetterLinkedList(IEnumerable<T> collection)
    {
        if (collection == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.collection);
        foreach (var item in collection) Add(item);
    }

    public TBetterLinkedListNode<T>? First => head;
    public TBetterLinkedListNode<T>? Last => last;
    public int Count => count;
    public bool IsReadOnly => false;

    public void Add(T value) => AddNode(value);
    public void Push(T value) => AddNode(value);

    /// <summary>Appends a new node holding the value and answers it.</summary>
    public TBetterLinkedListNode<T> AddNode(T value) => AddNode(new TBetterLinkedListNode<T>(value));

    internal TBetterLinkedListNode<T> AddNode(TBetterLinkedListNode<T> node)
    {
        if (last == null) InsertNodeToEmptyList(node);
        else InsertAfterNode(last, node);
        return node;
    }

    public TBetterLinkedListNode<T>? Find(T value)
    {
        var eq = EqualityComparer<T>.Default;
        for (var n = head; n != null; n = n.next)
            if (eq.Equals(n.item, value)) return n;
        return null;
    }

    public bool Contains(T value) => Find(value) != null;

    public bool Remove(T value) => Remove(Find(value));

    /// <summary>Unlinks the node. A missing node, or one this list does not hold, answers false and changes nothing.</summary>
    public bool Remove(TBetterLinkedListNode<T>? node)
    {
        if (node == null || node.owner != this || node.ownerVersion != m_version) return false;
        if (node == head) head = node.next;
        if (node == last) last = node.previous;
        if (node.previous != null) node.previous.next = node.next;
        if (node.next != null) node.next.previous = node.previous;
        node.Invalidate();
        count--;
        return true;
    }

    /// <summary>Removes the last node and answers its value; the default value when empty.</summary>
    public T Pop()
    {
        var n = last;
        if (n == null) return default!;
        T v = n.item;
        Remove(n);
        return v;
    }

    /// <summary>The value of the first node; the default value when empty.</summary>
    public T Peek() => head != null ? head.item : default!;

    public void CopyTo(T[] array, int index)
    {
        if (array == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.array);
        if (index < 0 || index >= array.Length || array.Length - index < count)
            ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.Argument_InvalidOffLen);
        for (var n = head; n != null; n = n.next) array[index++] = n.item;
    }

    /// <summary>Invalidates every node, then empties the list.</summary>
    public void Clear()
    {
        var n = head;
        while (n != null)
        {
            var next = n.next;
            n.Invalidate();
            n = next;
        }
        head = null;
        last = null;
        count = 0;
    }

    /// <summary>Forgets all nodes without touching them.</summary>
    public void Dispose()
    {
        head = null;
        last = null;
        count = 0;
        m_version++;
    }

    internal void InsertNodeToEmptyList(TBetterLinkedListNode<T> newNode)
    {
        newNode.next = null;
        newNode.previous = null;
        newNode.owner = this;
        newNode.ownerVersion = m_version;
        head = newNode;
        last = newNode;
        count++;
    }

    internal void InsertAfterNode(TBetterLinkedListNode<T> node, TBetterLinkedListNode<T> newNode)
    {
        if (node == last) last = newNode;
        var after = node.next;
        if (after != null) after.previous = newNode;
        newNode.next = after;
        newNode.previous = node;
        newNode.owner = this;
        newNode.ownerVersion = m_version;
        node.next = newNode;
        count++;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    /// <summary>Walks the nodes from the head; its current value fails once the list's count changed.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private TBetterLinkedList<T>? m_list;
        private TBetterLinkedListNode<T>? m_node;
        private int m_index;
        private int m_count;

        internal Enumerator(TBetterLinkedList<T> list)
        {
            this.m_list = list;
            m_node = null;
            m_index = -1;
            m_count = list.count;
        }

        public bool MoveNext()
        {
            m_index++;
            if (m_index >= m_count) return false;
            m_node = m_index == 0 ? m_list!.head : m_node?.next;
            return true;
        }

        public readonly T Current
        {
            get
            {
                if (m_index < 0 || m_index >= m_count || m_list == null || m_list.count != m_count || m_node == null)
                    ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EnumOpCantHappen);
                return m_node!.item;
            }
        }

        readonly object? IEnumerator.Current => Current;

        public void Reset()
        {
            m_node = null;
            m_index = -1;
        }

        public void Dispose()
        {
            m_list = null;
            m_node = null;
            m_index = -1;
            m_count = 0;
        }
    }
}
