namespace Vantor;

/// <summary>
/// A fixed-size ring that hands items from exactly one producer thread to exactly one consumer
/// thread without locks or allocation. <see cref="Clear"/> may be called from any thread: it hides
/// every queued item from the consumer at once, and the producer applies it at its next
/// <see cref="TryEnqueue"/>, before storing that call's item.
/// </summary>
/// <remarks>
/// Positions are 64-bit sequence numbers: <c>_head</c> (next to take) belongs to the consumer,
/// <c>_tail</c> (next to fill) to the producer. A clear never moves the consumer's position:
/// the producer publishes a clear mark (its tail at that moment) and the consumer skips to it.
/// The consumer announces the position it is reading, so the producer never reuses the slot of
/// a read in progress; items are never lost, duplicated or reordered, and the count never goes
/// below zero. A read that had already passed its checks when the clear was applied still
/// delivers its (older) item.
/// </remarks>
public class ThreadSafeQueue_CPCS<T>
{
    private readonly T[] _array;
    private readonly int _capacity;

    // Consumer side.
    private long _head;
    private int _headSlot;
    private long _reading = -1;

    // Producer side.
    private long _tail;
    private int _tailSlot;
    private long _clearMark;

    private volatile bool bNeedClear;

    public ThreadSafeQueue_CPCS(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _array = new T[capacity];
        _capacity = capacity;
    }

    /// <summary>Items the consumer can still take (a snapshot).</summary>
    public int Count
    {
        get
        {
            long n = Volatile.Read(ref _tail) - Math.Max(Volatile.Read(ref _head), Volatile.Read(ref _clearMark));
            return n <= 0 ? 0 : (int)n;
        }
    }

    /// <summary>Producer side: stores the item, or answers false when the ring is full.</summary>
    public bool TryEnqueue(T item)
    {
        if (bNeedClear) DoClear();
        long t = _tail;
        long limit = Volatile.Read(ref _head);
        long cm = _clearMark;
        if (cm > limit)
        {
            // Slots before the clear mark are free again, except one the consumer may be reading.
            limit = cm;
            long r = Volatile.Read(ref _reading);
            if (r >= 0 && r < limit) limit = r;
        }
        if (t - limit >= _capacity) return false;
        int slot = _tailSlot;
        _array[slot] = item;
        _tailSlot = slot + 1 == _capacity ? 0 : slot + 1;
        Volatile.Write(ref _tail, t + 1);
        return true;
    }

    /// <summary>Consumer side: takes the oldest item, or answers false when empty or a clear is pending.</summary>
    public bool TryDequeue(out T item)
    {
        if (bNeedClear || _capacity == 0) { item = default!; return false; }
        long h = _head;
        while (true)
        {
            // Announce the position before looking at the clear mark (the producer does the reverse).
            Interlocked.Exchange(ref _reading, h);
            long cm = Volatile.Read(ref _clearMark);
            if (h >= cm) break;
            h = cm;
            _headSlot = (int)(cm % _capacity);
            Volatile.Write(ref _head, h);
        }
        if (h >= Volatile.Read(ref _tail))
        {
            Volatile.Write(ref _reading, -1);
            item = default!;
            return false;
        }
        int slot = _headSlot;
        item = _array[slot];
        _array[slot] = default!;
        _headSlot = slot + 1 == _capacity ? 0 : slot + 1;
        Volatile.Write(ref _head, h + 1);
        Volatile.Write(ref _reading, -1);
        return true;
    }

    /// <summary>Requests a clear; safe from any thread.</summary>
    public void Clear() => bNeedClear = true;

    /// <summary>Applies a requested clear; producer side.</summary>
    public void DoClear()
    {
        if (!bNeedClear) return;
        long from = Math.Max(Volatile.Read(ref _head), _clearMark);
        long to = _tail;
        Interlocked.Exchange(ref _clearMark, to);
        bNeedClear = false;
        if (_capacity == 0) return;
        // Drop the references of the discarded items, leaving alone a slot being read right now.
        long r = Volatile.Read(ref _reading);
        int slot = (int)(from % _capacity);
        for (long s = from; s < to; s++)
        {
            if (s != r) _array[slot] = default!;
            if (++slot == _capacity) slot = 0;
        }
    }
}
