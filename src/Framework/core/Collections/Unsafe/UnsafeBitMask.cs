/*
 * Stores a set of long indexes as bits, with summary levels that let a search skip empty
 * stretches. Public operations that read or change bits pass through Checked, which matches the
 * handle's mark against the head's, and then hand the head to static internals. InternalSet works
 * from the bottom level up, while the searches come down from a summary word to the exact bit. All
 * levels share one native block; expanding replaces that block but keeps the head, so every copy
 * of the handle sees the new capacity.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A hierarchical bit set in native memory. The bottom level holds the bits; every level above
/// has a bit per word below that is set while that word is non-zero, up to a single top word, so
/// finding the lowest set bit costs one word per level. Capacities are multiples of 64.
/// The handle is a plain value; copies share the head. Not synchronised.
/// Indexes are checked against the capacity, and any use of a disposed mask, through any copy
/// of its handle, fails with an <see cref="ObjectDisposedException"/>.
/// </summary>
public unsafe struct UnsafeBitMask : IUnsafeCollection<long>, IResizeable, ILockable, IDisposable, IEquatable<UnsafeBitMask>
{
    internal struct Head
    {
        public ExistenceMark existenceMark;
        public Allocator allocator;
        public int lockedMark;
        public int rank;
        public long count;
        public long capacity;
        /// <summary>
        /// Level 0 is the single top word and level rank - 1 holds the bits. This is also the start
        /// of the allocated block, so freeing it releases the words of all levels too.
        /// </summary>
        public RankData* rankData;
    }

    internal struct RankData
    {
        public long longCount;
        public ulong* data;
    }

    private Head* m_head;
    private readonly ExistenceMark m_existenceMark;

    public UnsafeBitMask(long expectedCapacity, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(expectedCapacity);
        m_existenceMark = ExistenceMark.Create();
        m_head = HeadStore<Head>.Rent();
        InitializeHead(m_head, m_existenceMark, expectedCapacity, allocator);
    }

    /// <summary>
    /// Disposal nulls the head's mark, and a head rented again carries its new owner's mark, so a
    /// stale copy stops matching. This relies on a returned head staying readable and on marks
    /// being distinct.
    /// </summary>
    public readonly bool IsCreated => m_head != null && m_head->existenceMark == m_existenceMark;

    public readonly long Capacity => IsCreated ? m_head->capacity : 0;

    /// <summary>The number of set bits.</summary>
    public readonly long Count => IsCreated ? m_head->count : 0;

    public readonly void Set(long index, bool value)
    {
        var head = Checked();
        // The unsigned cast folds both bounds into one test, as a negative index turns into a huge
        // value.
        if ((ulong)index >= (ulong)head->capacity) throw new ArgumentOutOfRangeException(nameof(index), index, "index must lie in 0 .. Capacity - 1");
        InternalSet(head, index, value);
    }

    /// <summary>The lowest set index at or after <paramref name="beginIndex"/>, or −1.</summary>
    public readonly long GetFirst(long beginIndex = 0)
    {
        var head = Checked();
        if (beginIndex < 0) throw new ArgumentOutOfRangeException(nameof(beginIndex), beginIndex, "must not be negative");
        // A start past the end is an ordinary miss, not an error, so a scan may continue from its
        // last hit plus one.
        if (beginIndex >= head->capacity) return -1;
        return InternalGetFirst(head, beginIndex);
    }

    /// <summary>The lowest set index, cleared before it is answered, or −1 when no bit is set.</summary>
    public readonly long GetFirstThenRemove()
    {
        var head = Checked();
        long index = InternalGetFirst(head);
        if (index >= 0) InternalSet(head, index, false);
        return index;
    }

    /// <summary>Grows the capacity by at least <paramref name="count"/> bits, keeping every bit.</summary>
    public readonly void Expand(int count) => InternalExpand(Checked(), count);

    /// <summary>Releases the mask. Other copies of the handle then report not created; a second dispose does nothing.</summary>
    public void Dispose()
    {
        if (!IsCreated) { m_head = null; return; }
        DisposeHead(m_head);
        m_head = null;
    }

    /// <summary>
    /// Equality means the same head, not the same bits: two masks with identical contents are
    /// unequal, and two handles disposed in place are equal because both hold null.
    /// </summary>
    public readonly bool Equals(UnsafeBitMask other) => m_head == other.m_head;
    public override readonly bool Equals(object? obj) => obj is UnsafeBitMask m && Equals(m);
    public override readonly int GetHashCode() => ((nint)m_head).GetHashCode();

    public readonly Enumerator GetEnumerator() => new(this);
    readonly IEnumerator<long> IEnumerable<long>.GetEnumerator() => new Enumerator(this);
    readonly IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    /// <summary>Yields the set indexes in ascending order.</summary>
    public struct Enumerator : IEnumerator<long>
    {
        /// <summary>
        /// A copy of the handle, not a snapshot of the bits: changes made ahead of the current
        /// index during the loop are seen.
        /// </summary>
        private readonly UnsafeBitMask m_instance;
        private long m_index;

        internal Enumerator(UnsafeBitMask mask)
        {
            m_instance = mask;
            m_index = -1;
        }

        public bool MoveNext()
        {
            // A disposed mask reports capacity 0, so the loop ends here without an exception.
            long cap = m_instance.Capacity;
            if (m_index + 1 >= cap) return false;
            long r = m_instance.GetFirst(m_index + 1);
            if (r != -1) { m_index = r; return true; }
            // Parks the index at the end, so further calls return false unless the mask has grown.
            m_index = cap;
            return false;
        }

        public readonly long Current => m_index;
        readonly object IEnumerator.Current => m_index;
        public void Reset() => m_index = -1;
        public readonly void Dispose() { }
    }

    private readonly Head* Checked()
    {
        if (!IsCreated) throw new ObjectDisposedException(nameof(UnsafeBitMask), "the bit mask is not created or already disposed");
        return m_head;
    }

    // --- internals -------------------------------------------------------------------------

    private static long Shr(long v, int s) => s >= 64 ? 0 : v >> s;

    internal static void InitializeHead(Head* head, ExistenceMark mark, long expectedCapacity, Allocator allocator)
    {
        head->existenceMark = mark;
        head->lockedMark = 0;
        head->rank = 0;
        head->count = 0;
        head->capacity = 0;
        head->rankData = null;
        head->allocator = allocator;
        // Capacity 0 still gets one level, with no words; the searches test for that before
        // reading a word.
        InitializePtr(head, GetRealCapacity(expectedCapacity), allocator);
    }

    internal static void InitializePtr(Head* head, long capacity, Allocator allocator)
    {
        // Leaves count and the mark alone, so InternalExpand can call it on a live head. It
        // overwrites rankData without freeing it; the caller must have kept the old pointer.
        long longCount = GetLongCount(capacity);
        GetRankAndTotalSize(longCount, out int rank, out long totalSize);
        head->capacity = capacity;
        head->rank = rank;
        var block = (byte*)NativeHeap.Allocate(totalSize, sizeof(ulong), allocator);
        var rd = (RankData*)block;
        long words = longCount;
        for (int level = rank - 1; level >= 0; level--)
        {
            rd[level].longCount = words;
            // Rounds up, so a partly filled group of 64 words still gets a summary word. Capacity
            // 6400 gives 100, 2 and 1 words from bottom to top.
            words = (words >> 6) + ((words & 63) != 0 ? 1 : 0);
        }
        var data = (ulong*)(block + rank * sizeof(RankData));
        for (int level = 0; level < rank; level++)
        {
            rd[level].data = data;
            Memory.Clear(data, rd[level].longCount);
            data += rd[level].longCount;
        }
        head->rankData = rd;
    }

    /// <summary>The capacity rounded up to a multiple of 64.</summary>
    internal static long GetRealCapacity(long expectedCapacity) => (expectedCapacity + 63) & ~63L;

    internal static long GetLongCount(long capacity) => capacity >> 6;

    internal static void GetRankAndTotalSize(long longCount, out int rank, out long totalSize)
    {
        rank = 1;
        totalSize = longCount * 8;
        // Must round exactly as InitializePtr does, or the levels would overrun the block.
        while (longCount >= 2)
        {
            rank++;
            longCount = (longCount >> 6) + ((longCount & 63) != 0 ? 1 : 0);
            totalSize += longCount * 8;
        }
        totalSize += rank * sizeof(RankData);
    }

    internal static void InternalSet(Head* head, long index, bool value)
    {
        var rd = head->rankData;
        int change = 0;
        bool v = value;
        // Here n counts levels from the bottom. In a mask of capacity 6400, index 4100 is word 64
        // bit 4 at the bottom, word 1 bit 0 above it, and word 0 bit 1 at the top.
        for (int level = head->rank - 1, n = 0; level >= 0; level--, n++)
        {
            long word = Shr(index, 6 * (n + 1));
            int bit = (int)(Shr(index, 6 * n) & 63);
            ulong* w = rd[level].data + word;
            ulong m = 1UL << bit;
            // A bit that already has the wanted value leaves its word as it was, so nothing above
            // can change. At the bottom level this also keeps count unchanged.
            if (((*w & m) != 0) == v) break;
            if (v) *w |= m; else *w &= ~m;
            if (n == 0) change = v ? 1 : -1;
            // The parent bit must say whether this word is non-zero, so clearing one of several
            // bits carries true upward and stops at the next level.
            v = *w != 0;
        }
        head->count += change;
    }

    internal static long InternalGetFirst(Head* head, long beginIndex)
    {
        var rd = head->rankData;
        if (rd[0].longCount == 0 || rd[0].data[0] == 0) return -1;
        int rank = head->rank;
        long b = beginIndex;
        for (int level = rank - 1, n = 0; level >= 0; level--, n++)
        {
            long w = Shr(b, 6 * (n + 1));
            // Reached when the search ran off the last word below: with capacity 4096, leaving
            // bottom word 63 gives b = 4096, which is word 1 of a one-word level.
            if (w >= rd[level].longCount) return -1;
            // Masks off the bits before the start position, which have been ruled out already.
            ulong word = rd[level].data[w] & (~0UL << (int)(Shr(b, 6 * n) & 63));
            if (word != 0)
            {
                long pos = w * 64 + BitUtility.GetTrailingZerosCount((long)word);
                // Everything under the found bit lies past the start, so the descent needs no
                // mask, and a set summary bit guarantees a non-zero word below.
                for (int l = level + 1; l < rank; l++)
                    pos = pos * 64 + BitUtility.GetTrailingZerosCount((long)rd[l].data[pos]);
                return pos;
            }
            // Moves to the first index of the next word. With only 4100 set and a start of 70, b
            // goes 70, 128, 4096; the top word then has bit 1, and the descent gives 1, 64, 4100.
            b = (w + 1) << (6 * (n + 1));
        }
        return -1;
    }

    internal static long InternalGetFirst(Head* head)
    {
        var rd = head->rankData;
        if (rd[0].longCount == 0) return -1;
        long pos = 0;
        for (int level = 0; level < head->rank; level++)
        {
            ulong word = rd[level].data[pos];
            if (word == 0) return -1;
            pos = pos * 64 + BitUtility.GetTrailingZerosCount((long)word);
        }
        return pos;
    }

    internal static void InternalExpand(Head* head, int count)
    {
        if (count < 0) return;
        long newCapacity = GetRealCapacity(head->capacity + count);
        // Also covers a count of 0. Growth comes in steps of 64: capacity 128 with count 1 becomes
        // 192.
        if (newCapacity <= head->capacity) return;
        var oldBlock = head->rankData;
        int oldRank = head->rank;
        long oldWords = GetLongCount(head->capacity);
        ulong* oldBottom = oldBlock[oldRank - 1].data;
        InitializePtr(head, newCapacity, head->allocator);
        var rd = head->rankData;
        int rank = head->rank;
        ulong* bottom = rd[rank - 1].data;
        // Only the bottom level is copied, before the old block is freed; the number of levels may
        // have changed, so the summaries are rebuilt below.
        Memory.Copy(bottom, oldBottom, oldWords * 8);
        NativeHeap.Free(oldBlock, head->allocator);
        if (rank < 2) return;
        for (long i = 0; i < oldWords; i++)
        {
            if (bottom[i] == 0) continue;
            for (int n = 1; n < rank; n++)
            {
                int level = rank - 1 - n;
                // Marks word i in each summary level: i = 64 sets word 1 bit 0 one level up, and
                // word 0 bit 1 two levels up.
                rd[level].data[Shr(i, 6 * n)] |= 1UL << (int)(Shr(i, 6 * (n - 1)) & 63);
            }
        }
    }

    internal static void DisposeHead(Head* head)
    {
        // The mark goes first, so that copies of the handle read as not created before the head is
        // handed back for reuse.
        head->existenceMark = ExistenceMark.Null;
        NativeHeap.Free(head->rankData, head->allocator);
        head->rankData = null;
        HeadStore<Head>.Return(head);
    }
}
