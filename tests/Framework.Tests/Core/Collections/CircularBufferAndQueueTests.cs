/*
 * Checks two first-in, first-out rings that differ in what they do when full. The circular buffer
 * grows and logs a warning, while the thread-safe queue keeps its size and refuses the item. The
 * queue tests use one thread that enqueues and clears and one that dequeues. The threaded tests
 * read the consumer's list after joining it, so the list itself needs no lock.
 */
namespace Vantor.Tests;

public class CircularBufferTests
{
    [Fact]
    public void Growth_keeps_order_and_logs_each_doubling()
    {
        var log = new LogCapture();
        var b = new CircularBuffer<string>(2);
        // The third item finds both slots taken, so the ring doubles from 2 to 4 and warns once.
        b.Enqueue("a"); b.Enqueue("b"); b.Enqueue("c");
        Assert.Equal(4, b.Capacity);
        Assert.Equal(new[] { "CircularBuffer ReAllocate With Size 4" }, log.Warnings);
        Assert.Equal("a", b.Dequeue());
        Assert.Equal("b", b.Dequeue());
        Assert.Equal("c", b.Dequeue());
        Assert.Equal("queue exhausted", Assert.Throws<InvalidOperationException>(() => b.Dequeue()).Message);
        Assert.False(b.TryDequeue(out var none));
        Assert.Null(none);
        Assert.False(b.TryPeek(out _));
    }

    [Fact]
    public void A_ring_of_capacity_zero_grows_instead_of_failing()
    {
        var log = new LogCapture();
        var b = new CircularBuffer<int>(0);
        // Doubling zero would give no room, so an empty ring grows to 4 slots; the second item
        // then fits without another warning.
        b.Enqueue(1);
        b.Enqueue(2);
        Assert.Equal(4, b.Capacity);
        Assert.Single(log.Warnings);
        Assert.Equal(1, b.Dequeue());
        Assert.Equal(2, b.Dequeue());
    }

    [Fact]
    public void Wrapping_capacity_changes_and_clear()
    {
        // Ten items pass through three slots in five rounds, so reads and writes have to wrap
        // round the end.
        var b = new CircularBuffer<int>(3);
        for (int round = 0; round < 5; round++)
        {
            b.Enqueue(round); b.Enqueue(round + 10);
            Assert.True(b.TryPeek(out var p));
            Assert.Equal(round, p);
            Assert.True(b.TryDequeue(out var x)); Assert.Equal(round, x);
            Assert.Equal(round + 10, b.Dequeue());
        }
        b.Enqueue(7); b.Enqueue(8);
        b.Capacity = 2; // same count, smaller ring
        b.Capacity = 2; // unchanged
        Assert.Equal(2, b.Count);
        // Shrinking below the count keeps the oldest items: of 7 and 8, the 7 survives.
        b.Capacity = 1;
        Assert.Equal(1, b.Count);
        Assert.Equal(7, b.Dequeue());

        b.Enqueue(1);
        b.Clear();
        Assert.Equal(0, b.Count);
        // Clear removes the items but keeps the capacity.
        Assert.Equal(1, b.Capacity);
        b.Enqueue(5);
        Assert.Equal(5, b.Dequeue());

        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new CircularBuffer<int>(-1)).ParamName);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => b.Capacity = -1);
        Assert.Equal("value", ex.ParamName);
        Assert.StartsWith("must be positive", ex.Message);
    }
}

public class ThreadSafeQueueTests
{
    [Fact]
    public void Full_empty_and_a_pending_clear()
    {
        var q = new ThreadSafeQueue_CPCS<string>(2);
        Assert.True(q.TryEnqueue("a"));
        Assert.True(q.TryEnqueue("b"));
        Assert.False(q.TryEnqueue("c"));
        q.Clear();
        Assert.False(q.TryDequeue(out _));
        // The clear is still pending: nothing can be read any more, yet the count shows the old 2
        // until the next enqueue carries the clear out.
        Assert.Equal(2, q.Count);
        Assert.True(q.TryEnqueue("d"));
        Assert.Equal(1, q.Count);
        Assert.True(q.TryDequeue(out var d));
        Assert.Equal("d", d);
        Assert.False(q.TryDequeue(out _));
        Assert.Equal(0, q.Count);

        // After a clear with a partly read ring the positions still line up.
        Assert.True(q.TryEnqueue("e"));
        Assert.True(q.TryEnqueue("f"));
        Assert.True(q.TryDequeue(out var e)); Assert.Equal("e", e);
        q.Clear();
        Assert.True(q.TryEnqueue("g"));
        // Both slots are free again although one item had been read and one dropped, and a third
        // item is refused as before.
        Assert.True(q.TryEnqueue("h"));
        Assert.False(q.TryEnqueue("i"));
        Assert.True(q.TryDequeue(out var g)); Assert.Equal("g", g);
        Assert.True(q.TryDequeue(out var h)); Assert.Equal("h", h);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void One_producer_one_consumer_lose_duplicate_or_reorder_nothing()
    {
        const int total = 200_000;
        // With 64 slots for 200,000 items, the threads can run into both the full and the empty
        // case, where they spin and try again.
        var q = new ThreadSafeQueue_CPCS<int>(64);
        var got = new List<int>(total);
        var consumer = new Thread(() =>
        {
            while (got.Count < total) if (q.TryDequeue(out var v)) got.Add(v); else Thread.SpinWait(4);
        });
        consumer.Start();
        for (int i = 0; i < total; i++) while (!q.TryEnqueue(i)) Thread.SpinWait(4);
        Assert.True(consumer.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(Enumerable.Range(0, total), got);
    }

    [Fact]
    public void Clears_racing_reads_keep_order_and_never_duplicate_or_go_negative()
    {
        // The producer enqueues an increasing sequence and clears now and then; the consumer must
        // see a strictly increasing subsequence that contains every item enqueued after the last
        // clear, and the count never reads below zero.
        const int total = 200_000;
        var q = new ThreadSafeQueue_CPCS<int>(32);
        var got = new List<int>(total);
        bool done = false, negative = false;
        var consumer = new Thread(() =>
        {
            while (true)
            {
                if (q.Count < 0) negative = true;
                if (q.TryDequeue(out var v)) { got.Add(v); continue; }
                // The flag is read before the count. Once it is set nothing more is enqueued, so a
                // count of 0 is final.
                if (Volatile.Read(ref done) && q.Count == 0) break;
                Thread.SpinWait(2);
            }
        });
        consumer.Start();
        int lastClearAt = 0;
        for (int i = 0; i < total; i++)
        {
            // An enqueue follows each clear, so no clear is left pending at the end; its old count
            // would keep the consumer from leaving its loop. The last clear comes at 200 * 997 =
            // 199,400.
            if (i % 997 == 0) { q.Clear(); lastClearAt = i; }
            while (!q.TryEnqueue(i)) Thread.SpinWait(2);
        }
        Volatile.Write(ref done, true);
        Assert.True(consumer.Join(TimeSpan.FromSeconds(30)));
        Assert.False(negative);
        for (int i = 1; i < got.Count; i++) Assert.True(got[i] > got[i - 1], $"order broken at {i}: {got[i - 1]} then {got[i]}");
        // Items before the last clear may be lost, but the 600 from 199,400 on must be there
        // without a gap.
        var tail = got.Where(v => v >= lastClearAt).ToList();
        Assert.Equal(Enumerable.Range(lastClearAt, total - lastClearAt), tail);
    }
}
