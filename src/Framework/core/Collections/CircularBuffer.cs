using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>A first-in first-out store that can grow.</summary>
public interface ICircularBuffer<T>
{
    int Count { get; }
    int Capacity { get; set; }
    void Enqueue(T item);
    bool TryPeek(out T item);
    bool TryDequeue(out T item);
    T Dequeue();
    void Clear();
}

/// <summary>
/// A growable first-in first-out ring. A full ring doubles on the next <see cref="Enqueue"/> and
/// logs the doubling, so undersized rings show up. Not synchronised.
/// </summary>
public class CircularBuffer<T> : ICircularBuffer<T>
{
    /// <summary>What a ring of capacity 0 grows to (doubling 0 would leave no room).</summary>
    private const int minGrowCapacity = 4;

    private T[] m_buffer;
    private int m_head; // slot of the newest element
    private int m_tail; // slot of the oldest element

    public int Count { get; private set; }

    public CircularBuffer(int capacity)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), "must be positive");
        m_buffer = new T[capacity];
        m_head = capacity - 1;
        m_tail = 0;
    }

    public int Capacity
    {
        get => m_buffer.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "must be positive");
            if (value == m_buffer.Length) return;
            var next = new T[value];
            int moved = 0;
            while (moved < value && TryDequeue(out var item)) next[moved++] = item;
            m_buffer = next;
            Count = moved;
            m_head = moved - 1;
            m_tail = 0;
        }
    }

    /// <summary>
    /// Adds at the back; a full ring doubles first (a ring of capacity 0 grows to 4) and logs the
    /// doubling.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enqueue(T item)
    {
        if (Count == m_buffer.Length) AllocateMore();
        int h = m_head + 1;
        if (h >= m_buffer.Length) h = 0;
        m_head = h;
        m_buffer[h] = item;
        Count++;
    }

    public bool TryPeek(out T item)
    {
        if (Count == 0) { item = default!; return false; }
        item = m_buffer[m_tail];
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryDequeue(out T item)
    {
        if (Count == 0) { item = default!; return false; }
        item = Take();
        return true;
    }

    public T Dequeue()
    {
        if (Count == 0) throw new InvalidOperationException("queue exhausted");
        return Take();
    }

    /// <summary>Empties the ring without shrinking it; the slots keep their old contents.</summary>
    public void Clear()
    {
        m_head = m_buffer.Length - 1;
        m_tail = 0;
        Count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T Take()
    {
        int t = m_tail;
        T item = m_buffer[t];
        m_buffer[t] = default!;
        t++;
        if (t >= m_buffer.Length) t = 0;
        m_tail = t;
        Count--;
        return item;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AllocateMore()
    {
        int size = m_buffer.Length == 0 ? minGrowCapacity : m_buffer.Length * 2;
        EngineLog.LogWarning(string.Format("CircularBuffer ReAllocate With Size {0}", size));
        Capacity = size;
    }
}
