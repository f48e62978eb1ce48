/*
 * Exercises the native containers: a bit mask with summary levels, a chunked list, a chunked queue
 * and their small helpers. The mask keeps one bit per index and, above that, levels in which a bit
 * stands for a whole word below, which lets searches skip empty stretches. The containers are
 * structs whose copies share one native head, so growth or disposal through one copy is seen by
 * the others. Memory is not garbage collected, so tests dispose what they allocate and check that
 * stale copies are recognised.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public unsafe class UnsafeBitMaskTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 64)]
    [InlineData(64, 64)]
    [InlineData(65, 128)]
    [InlineData(4096, 4096)]
    [InlineData(4097, 4160)]
    public void Capacity_is_rounded_up_to_whole_words(long expected, long capacity)
    {
        var m = new UnsafeBitMask(expected, Allocator.Persistent);
        Assert.Equal(capacity, m.Capacity);
        // An empty mask answers -1, even with capacity 0.
        Assert.Equal(-1, m.GetFirstThenRemove());
        m.Dispose();
    }

    /// <summary>
    /// The byte figures add up the words of all levels, each level having one word per 64 words
    /// below, rounded up, until one word remains. For 65 words that is 65 + 2 + 1 = 68 words or 544
    /// bytes; for 4096 it is 4096 + 64 + 1 = 4161 words or 33288 bytes.
    /// </summary>
    [Theory]
    [InlineData(1L, 1, 8L)]
    [InlineData(2L, 2, 24L)]
    [InlineData(64L, 2, 520L)]
    [InlineData(65L, 3, 544L)]
    [InlineData(4096L, 3, 33288L)]
    public void Levels_and_block_size(long longCount, int rank, long wordBytes)
    {
        UnsafeBitMask.GetRankAndTotalSize(longCount, out int r, out long total);
        Assert.Equal(rank, r);
        // The block also holds one RankData entry for each level.
        Assert.Equal(wordBytes + rank * sizeof(UnsafeBitMask.RankData), total);
    }

    /// <summary>
    /// The rows with capacity 300,000 need four levels. Indices 262,143 and 262,144 lie on either
    /// side of 64 x 64 x 64, where the search must climb to the top level to get from one to the
    /// other.
    /// </summary>
    public static TheoryData<long, long[], long, long> Searches => new()
    {
        // capacity, bits set, begin, expected GetFirst
        { 64, new long[] { 5, 70 - 64 }, 0, 5 },
        { 128, new long[] { 5, 70 }, 0, 5 },
        { 128, new long[] { 5, 70 }, 6, 70 },
        { 128, new long[] { 5, 70 }, 71, -1 },
        { 128, new long[] { 5, 70 }, 70, 70 },
        { 4096, new long[] { 0 }, 4090, -1 },
        { 4096, new long[] { 0, 4095 }, 4090, 4095 },
        { 300_000, new long[] { 3, 262_143, 262_144 }, 4, 262_143 },
        { 300_000, new long[] { 3, 262_144 }, 4, 262_144 },
        { 300_000, new long[] { 299_999 }, 0, 299_999 },
        { 300_000, new long[] { }, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void GetFirst_finds_the_lowest_set_bit_at_or_after_the_start(long capacity, long[] bits, long begin, long expected)
    {
        var m = new UnsafeBitMask(capacity, Allocator.Temp);
        foreach (var b in bits) m.Set(b, true);
        Assert.Equal(expected, m.GetFirst(begin));
        // Enumeration yields set bits in ascending order, whatever the order in which they were
        // set.
        Assert.Equal(bits.OrderBy(b => b), m.ToArray());
        Assert.Equal(bits.Length, m.Count);
        m.Dispose();
    }

    [Fact]
    public void Set_counts_real_changes_and_first_then_remove_hands_out_lowest_first()
    {
        var m = new UnsafeBitMask(64, Allocator.Persistent);
        for (int i = 0; i < 64; i++) m.Set(i, true);
        // Setting a set bit or clearing a clear one leaves the count alone, otherwise it would
        // drift from the real number of bits.
        m.Set(10, true);
        Assert.Equal(64, m.Count);
        m.Set(10, false);
        m.Set(10, false);
        Assert.Equal(63, m.Count);
        Assert.Equal(0, m.GetFirstThenRemove());
        Assert.Equal(1, m.GetFirstThenRemove());
        m.Set(0, true);
        Assert.Equal(0, m.GetFirstThenRemove());
        // From 63 bits, two are taken, bit 0 is put back and taken again, which leaves 61.
        Assert.Equal(61, m.Count);

        // Drain, then grow the way the id pool does: double and mark the new ids free.
        while (m.GetFirstThenRemove() != -1) { }
        long cap = m.Capacity;
        // The argument is the number of bits to add, not the new capacity. Added bits start clear,
        // so the loop below has to set them.
        m.Expand((int)cap);
        Assert.Equal(128, m.Capacity);
        for (long i = cap; i < m.Capacity; i++) m.Set(i, true);
        Assert.Equal(64, m.GetFirstThenRemove());
        m.Dispose();
    }

    [Fact]
    public void Expand_keeps_every_bit_and_rebuilds_the_summaries()
    {
        var m = new UnsafeBitMask(64, Allocator.Persistent);
        m.Set(0, true); m.Set(63, true);
        // Zero and negative amounts are ignored.
        m.Expand(-5);
        m.Expand(0);
        Assert.Equal(64, m.Capacity);
        m.Expand(64);
        Assert.Equal(128, m.Capacity);
        Assert.Equal(63, m.GetFirst(1));
        Assert.Equal(2, m.Count);
        m.Expand(10);
        // 128 + 10 = 138 is rounded up to three words, 192 bits.
        Assert.Equal(192, m.Capacity);

        var big = new UnsafeBitMask(4096, Allocator.Persistent);
        long[] bits = { 1, 700, 4095 };
        foreach (var b in bits) big.Set(b, true);
        var copy = big; // copies share the head across growth
        big.Expand(300_000);
        // Growth through big is visible in copy: 4096 + 300,000 rounds up to 304,128, so bit
        // 304,000 below is in range.
        Assert.Equal(copy.Capacity, big.Capacity);
        Assert.Equal(bits, copy.ToArray());
        Assert.Equal(700, copy.GetFirst(2));
        copy.Set(304_000, true);
        Assert.Equal(304_000, big.GetFirst(4096));
        big.Dispose();
        m.Dispose();
    }

    [Fact]
    public void Bounds_are_checked_and_disposed_copies_fail_cleanly()
    {
        // Blocks are compared with this starting number because the heap counts them per
        // allocator, not per mask.
        long before = NativeHeap.LiveBlocks(Allocator.TempJob);
        var m = new UnsafeBitMask(64, Allocator.TempJob);
        Assert.Equal(before + 1, NativeHeap.LiveBlocks(Allocator.TempJob)); // the level block
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Set(64, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Set(-1, true));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetFirst(-1));
        // A search may start at the capacity and finds nothing, while Set rejects the same index.
        Assert.Equal(-1, m.GetFirst(64));
        Assert.Equal(0, m.Count);

        var copy = m;
        Assert.True(copy.Equals(m));
        Assert.Equal(m.GetHashCode(), copy.GetHashCode());
        m.Dispose();
        // Dispose gives the level block back at once.
        Assert.Equal(before, NativeHeap.LiveBlocks(Allocator.TempJob));
        Assert.False(m.IsCreated);
        Assert.Equal(0, m.Capacity);
        Assert.False(copy.IsCreated);
        Assert.Equal(0, copy.Capacity);
        // On a stale copy Set, GetFirst and Expand throw, whereas Capacity reads 0 and ToArray
        // returns an empty array.
        Assert.Throws<ObjectDisposedException>(() => copy.Set(1, true));
        Assert.Throws<ObjectDisposedException>(() => copy.GetFirst(0));
        Assert.Throws<ObjectDisposedException>(() => copy.Expand(64));
        Assert.Empty(copy.ToArray());
        copy.Dispose(); // no double free
        m.Dispose();

        // A new mask that reuses the released head is still not the stale copy's mask.
        var next = new UnsafeBitMask(64, Allocator.TempJob);
        Assert.False(copy.IsCreated);
        Assert.True(next.IsCreated);
        next.Dispose();
        Assert.False(default(UnsafeBitMask).IsCreated);
        Assert.Equal(0, default(UnsafeBitMask).Capacity);
    }

    [Fact]
    public void Helpers()
    {
        Assert.Equal(new byte[] { 0, 1, 2, 7, 3, 13, 8, 19 }, BitUtility.TrailingZerosCount64[..8]);
        for (int k = 0; k < 64; k++)
        {
            Assert.Equal(k, BitUtility.GetTrailingZerosCount(1L << k));
            // Here the bits from k upwards are set, not just bit k, so the helper has to single
            // out the lowest one.
            Assert.Equal(k, BitUtility.GetTrailingZerosCount(-1L << k));
        }
        Assert.Equal(8, Memory.AlignOf<long>());
        Assert.Equal(1, Memory.AlignOf<byte>());
        Assert.Equal(IntPtr.Size, Memory.AlignOf<UnsafeNode>());
        var a = ExistenceMark.Create();
        var b = ExistenceMark.Create();
        Assert.NotEqual(a, b);
        Assert.True(a.m_Mark >= 2);
        Assert.Equal(a.m_Mark, a.GetHashCode());

        int word = 1;
        using (new SpinLock(&word)) { }
        Assert.Equal(0, word);

        // The address is used as a plain number and is not read through. It has bits above the
        // lower 32, so both halves enter the hash: 0x10 ^ 0x1 = 0x11.
        var n = new UnsafeNode(3, (byte*)0x1_0000_0010);
        long addr = 0x1_0000_0010;
        // The constant product overflows int, which the compiler would reject outside unchecked.
        Assert.Equal(unchecked(((int)addr ^ (int)(addr >> 32)) + 3 * -1521134295 + 1034241917), n.GetHashCode());
        Assert.Equal(n, new UnsafeNode(3, (byte*)0x1_0000_0010));
        Assert.NotEqual(n, new UnsafeNode(4, (byte*)0x1_0000_0010));
    }
}

public unsafe class UnsafeChunkedTests
{
    [Fact]
    public void List_addresses_elements_across_chunks_and_enumerates_in_order()
    {
        var l = new UnsafeChunkedList(sizeof(int), 3, Allocator.Persistent);
        // Add returns a node pointing at the new slot; the caller writes the value through that
        // pointer.
        for (int i = 0; i < 20; i++) *(int*)l.Add().Value = i * 10;
        Assert.Equal(20, l.Count);
        var seen = new List<int>();
        foreach (var node in l) seen.Add(*(int*)node.Value);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i * 10), seen);
        Assert.True(l.GetDataPtr(7) == l[7].Value);
        Assert.Equal(7, l.Get(7).m_Index);
        // Index 20 equals the count and is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => l.GetDataPtr(20));

        var copy = l;
        l.Dispose();
        // Disposal through l is seen by the copy, whose own Dispose afterwards does nothing.
        Assert.False(copy.IsCreated);
        Assert.Equal(0, copy.Count);
        Assert.Throws<ObjectDisposedException>(() => copy.Get(0));
        copy.Dispose();
    }

    [Fact]
    public void Queue_rings_over_its_slots_and_keeps_order_when_it_grows_wrapped()
    {
        var q = new UnsafeChunkedQueue(sizeof(long), 4, Allocator.Persistent);
        // Asking an empty queue for its front does not throw but returns a node with a null
        // pointer, so callers must test Value before reading.
        var empty = q.Get(0);
        Assert.Equal(0, empty.m_Index);
        Assert.True(empty.Value == null);

        long next = 0, expect = 0;
        // Each round adds three values and takes two, so the front keeps moving while the queue
        // fills up, which makes it wrap and grow. After 50 rounds 150 values have gone in and 100
        // have come out.
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < 3; i++) *(long*)q.Enqueue().Value = next++;
            // The front is read before Dequeue, which removes it and reports only whether there
            // was one.
            for (int i = 0; i < 2; i++) { Assert.Equal(expect++, *(long*)q.Get(0).Value); Assert.True(q.Dequeue()); }
        }
        var rest = new List<long>();
        foreach (var n in q) rest.Add(*(long*)n.Value);
        // The values left are 100 to 149, in the order they were added.
        Assert.Equal(Enumerable.Range((int)expect, (int)(next - expect)).Select(i => (long)i), rest);
        while (q.Dequeue()) { }
        Assert.False(q.Dequeue());
        q.Dispose();
        Assert.False(q.IsCreated);
    }
}
