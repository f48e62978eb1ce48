using System.Runtime.InteropServices;

namespace Vantor;

/// <summary>One side of <see cref="ThreadSafeQueue_CPCS{T}"/>, alone on its cache lines.</summary>
[StructLayout(LayoutKind.Explicit, Size = 192)]
internal struct QueueSide
{
    [FieldOffset(64)] public long position;   // this side's next sequence number
    [FieldOffset(72)] public long otherSeen;  // the other side's position as last read
    [FieldOffset(80)] public long reading;    // consumer: the position being read, or -1
    [FieldOffset(88)] public int slot;        // position mod capacity
}

[StructLayout(LayoutKind.Explicit, Size = 192)]
internal struct QueueShared
{
    [FieldOffset(64)] public long clearMark;  // written by the producer when it applies a clear
    [FieldOffset(128)] public int needClear;  // raised by Clear, lowered by DoClear
}

/// <summary>
/// A fixed-size ring that hands items from exactly one producer thread to exactly one consumer
/// thread without locks or allocation. <see cref="Clear"/> may be called from any thread: it hides
/// every queued item from the consumer at once, and the producer applies it at its next
/// <see cref="TryEnqueue"/>, before storing that call's item.
/// </summary>
/// <remarks>
/// Positions are 64-bit sequence numbers: the consumer's (next to take) and the producer's (next
/// to fill). A clear never moves the consumer's position: the producer publishes a clear mark
/// (its position at that moment) and the consumer skips to it. The consumer announces the
/// position it is reading, so the producer never reuses the slot of a read in progress; items are
/// never lost, duplicated or reordered, and the count never goes below zero. A read that had
/// already passed its checks when the clear was applied still delivers its (older) item.
/// Each side keeps its state on its own cache lines and caches the other side's position.
/// </remarks>
public class ThreadSafeQueue_CPCS<T>
{
    private readonly T[] m_array;
    private readonly int m_capacity;
    private QueueSide m_head;  // consumer
    private QueueSide m_tail;  // producer
    private QueueShared m_shared;

    public ThreadSafeQueue_CPCS(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        m_array = new T[capacity];
        m_capacity = capacity;
        m_head.reading = -1;
    }

    /// <summary>True while a requested clear has not been applied yet.</summary>
    public bool bNeedClear => Volatile.Read(ref m_shared.needClear) != 0;

    /// <summary>Items the consumer can still take (a snapshot).</summary>
    public int Count
    {
        get
        {
            long n = Volatile.Read(ref m_tail.position) - Math.Max(Volatile.Read(ref m_head.position), Volatile.Read(ref m_shared.clearMark));
            return n <= 0 ? 0 : (int)n;
        }
    }

    /// <summary>Producer side: stores the item, or answers false when the ring is full.</summary>
    public bool TryEnqueue(T item)
    {
        if (Volatile.Read(ref m_shared.needClear) != 0) DoClear();
        long t = m_tail.position;
        if (t - m_tail.otherSeen >= m_capacity)
        {
            long limit = Volatile.Read(ref m_head.position);
            long cm = m_shared.clearMark;
            if (cm > limit)
            {
                // Slots before the clear mark are free again, except one the consumer may be reading.
                limit = cm;
                long r = Volatile.Read(ref m_head.reading);
                if (r >= 0 && r < limit) limit = r;
            }
            m_tail.otherSeen = limit;
            if (t - limit >= m_capacity) return false;
        }
        int slot = m_tail.slot;
        m_array[slot] = item;
        m_tail.slot = slot + 1 == m_capacity ? 0 : slot + 1;
        Volatile.Write(ref m_tail.position, t + 1);
        return true;
    }

    /// <summary>Consumer side: takes the oldest item, or answers false when empty or a clear is pending.</summary>
    public bool TryDequeue(out T item)
    {
        if (Volatile.Read(ref m_shared.needClear) != 0 || m_capacity == 0) { item = default!; return false; }
        long h = m_head.position;
        while (true)
        {
            // Announce the position before looking at the clear mark (the producer does the reverse).
            Interlocked.Exchange(ref m_head.reading, h);
            long cm = Volatile.Read(ref m_shared.clearMark);
            if (h >= cm) break;
            h = cm;
            m_head.slot = (int)(cm % m_capacity);
            Volatile.Write(ref m_head.position, h);
        }
        if (h >= m_head.otherSeen)
        {
            m_head.otherSeen = Volatile.Read(ref m_tail.position);
            if (h >= m_head.otherSeen)
            {
                Volatile.Write(ref m_head.reading, -1);
                item = default!;
                return false;
            }
        }
        int slot = m_head.slot;
        item = m_array[slot];
        m_array[slot] = default!;
        m_head.slot = slot + 1 == m_capacity ? 0 : slot + 1;
        Volatile.Write(ref m_head.position, h + 1);
        Volatile.Write(ref m_head.reading, -1);
        return true;
    }

    /// <summary>Requests a clear; safe from any thread.</summary>
    public void Clear() => Volatile.Write(ref m_shared.needClear, 1);

    /// <summary>Applies a requested clear; producer side.</summary>
    public void DoClear()
    {
        if (Volatile.Read(ref m_shared.needClear) == 0) return;
        long from = Math.Max(Volatile.Read(ref m_head.position), m_shared.clearMark);
        long to = m_tail.position;
        Interlocked.Exchange(ref m_shared.clearMark, to);
        Volatile.Write(ref m_shared.needClear, 0);
        if (m_capacity == 0) return;
        // Drop the references of the discarded items, leaving alone a slot being read right now.
        long r = Volatile.Read(ref m_head.reading);
        int slot = (int)(from % m_capacity);
        for (long s = from; s < to; s++)
        {
            if (s != r) m_array[slot] = default!;
            if (++slot == m_capacity) slot = 0;
        }
    }
}
