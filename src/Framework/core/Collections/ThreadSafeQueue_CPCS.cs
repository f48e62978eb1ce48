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
    private readonly T[] _array;
    private readonly int _capacity;
    private QueueSide _head;  // consumer
    private QueueSide _tail;  // producer
    private QueueShared _shared;

    public ThreadSafeQueue_CPCS(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _array = new T[capacity];
        _capacity = capacity;
        _head.reading = -1;
    }

    /// <summary>True while a requested clear has not been applied yet.</summary>
    public bool bNeedClear => Volatile.Read(ref _shared.needClear) != 0;

    /// <summary>Items the consumer can still take (a snapshot).</summary>
    public int Count
    {
        get
        {
            long n = Volatile.Read(ref _tail.position) - Math.Max(Volatile.Read(ref _head.position), Volatile.Read(ref _shared.clearMark));
            return n <= 0 ? 0 : (int)n;
        }
    }

    /// <summary>Producer side: stores the item, or answers false when the ring is full.</summary>
    public bool TryEnqueue(T item)
    {
        if (Volatile.Read(ref _shared.needClear) != 0) DoClear();
        long t = _tail.position;
        if (t - _tail.otherSeen >= _capacity)
        {
            long limit = Volatile.Read(ref _head.position);
            long cm = _shared.clearMark;
            if (cm > limit)
            {
                // Slots before the clear mark are free again, except one the consumer may be reading.
                limit = cm;
                long r = Volatile.Read(ref _head.reading);
                if (r >= 0 && r < limit) limit = r;
            }
            _tail.otherSeen = limit;
            if (t - limit >= _capacity) return false;
        }
        int slot = _tail.slot;
        _array[slot] = item;
        _tail.slot = slot + 1 == _capacity ? 0 : slot + 1;
        Volatile.Write(ref _tail.position, t + 1);
        return true;
    }

    /// <summary>Consumer side: takes the oldest item, or answers false when empty or a clear is pending.</summary>
    public bool TryDequeue(out T item)
    {
        if (Volatile.Read(ref _shared.needClear) != 0 || _capacity == 0) { item = default!; return false; }
        long h = _head.position;
        while (true)
        {
            // Announce the position before looking at the clear mark (the producer does the reverse).
            Interlocked.Exchange(ref _head.reading, h);
            long cm = Volatile.Read(ref _shared.clearMark);
            if (h >= cm) break;
            h = cm;
            _head.slot = (int)(cm % _capacity);
            Volatile.Write(ref _head.position, h);
        }
        if (h >= _head.otherSeen)
        {
            _head.otherSeen = Volatile.Read(ref _tail.position);
            if (h >= _head.otherSeen)
            {
                Volatile.Write(ref _head.reading, -1);
                item = default!;
                return false;
            }
        }
        int slot = _head.slot;
        item = _array[slot];
        _array[slot] = default!;
        _head.slot = slot + 1 == _capacity ? 0 : slot + 1;
        Volatile.Write(ref _head.position, h + 1);
        Volatile.Write(ref _head.reading, -1);
        return true;
    }

    /// <summary>Requests a clear; safe from any thread.</summary>
    public void Clear() => Volatile.Write(ref _shared.needClear, 1);

    /// <summary>Applies a requested clear; producer side.</summary>
    public void DoClear()
    {
        if (Volatile.Read(ref _shared.needClear) == 0) return;
        long from = Math.Max(Volatile.Read(ref _head.position), _shared.clearMark);
        long to = _tail.position;
        Interlocked.Exchange(ref _shared.clearMark, to);
        Volatile.Write(ref _shared.needClear, 0);
        if (_capacity == 0) return;
        // Drop the references of the discarded items, leaving alone a slot being read right now.
        long r = Volatile.Read(ref _head.reading);
        int slot = (int)(from % _capacity);
        for (long s = from; s < to; s++)
        {
            if (s != r) _array[slot] = default!;
            if (++slot == _capacity) slot = 0;
        }
    }
}
