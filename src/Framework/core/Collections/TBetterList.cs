/*
 * Keeps the live elements in the first size slots of one array, so most operations are an index
 * check, a block copy and a change of size. Additions use a free slot if there is one; otherwise
 * AllocateMore or EnsureCapacity picks a new length and Reallocate swaps the array. The searches
 * and sorts over the whole list delegate to versions that take a range or walk the live slots
 * directly. The array and the count are public fields, so code that writes them must keep size
 * within the array's length. An array reference taken earlier no longer belongs to the list after
 * a growth, Trim or Dispose.
 */
using System.Collections;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// An array-backed list with a direct view of its storage (<see cref="Buffer"/>), growth by a
/// fixed step when <see cref="addPlace"/> is set (doubling otherwise), stack operations and a
/// warning on every reallocation of a list holding more than 32 elements. Not synchronised.
/// </summary>
public class TBetterList<T> : IList<T>, IPool<T>, IMatch<T>, ISortable<T>, IDisposable
{
    /// <summary>
    /// Floor for growth, not for construction: a list built with capacity 1 holds one slot and
    /// grows to 4 when the second element arrives.
    /// </summary>
    private const int defaultCapacity = 4;
    /// <summary>
    /// Compared with the element count at the moment of growth, not the capacity. Under doubling,
    /// going from 32 to 64 slots stays silent and going from 64 to 128 logs.
    /// </summary>
    private const int warnAboveCount = 32;

    /// <summary>
    /// Shared by the empty lists of one element type. With no slots it can never be written to; the
    /// first addition finds it full and replaces it.
    /// </summary>
    private static readonly T[] s_emptyArray = new T[0];
    private static readonly FunctorComparer<T> s_comparer = new();

    /// <summary>The backing store; absent after <see cref="Dispose"/>. Slots at and past <see cref="size"/> may hold old values.</summary>
    public T[]? buffer;
    /// <summary>Element count.</summary>
    public int size;
    /// <summary>Growth step; 0 grows by doubling.</summary>
    public int addPlace;

    public TBetterList() => buffer = s_emptyArray;

    public TBetterList(int capacity)
    {
        if (capacity < 0) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.capacity, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
        buffer = capacity == 0 ? s_emptyArray : new T[capacity];
    }

    public TBetterList(IEnumerable<T> collection)
    {
        if (collection == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.collection);
        // A sequence that is not an ICollection is walked twice, here to count it and again in
        // AddRange, so it must be repeatable.
        int n;
        if (collection is ICollection<T> c) n = c.Count;
        else { n = 0; using var e = collection.GetEnumerator(); while (e.MoveNext()) n++; }
        buffer = n == 0 ? s_emptyArray : new T[n];
        AddRange(collection);
    }

    /// <summary>The backing array itself (no copy).</summary>
    public T[]? Buffer => buffer;
    public int Count => size;
    public bool IsReadOnly => false;

    public T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The unsigned comparison rejects negative indexes too, since -1 becomes 4294967295. A
            // disposed list has size 0, so it throws here before the absent buffer is touched.
            if ((uint)index >= (uint)size) ThrowIndex();
            return buffer![index];
        }
        set
        {
            // The setter throws a different exception type for a negative index than for one past
            // the end, while the getter uses one type for both.
            if (index < 0) throw new IndexOutOfRangeException();
            if (index >= size) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
            buffer![index] = value;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        // A missing buffer and a full one both fall through to the growth path, so adding to a
        // disposed list works and gives it a new array.
        var b = buffer;
        if (b != null && (uint)size < (uint)b.Length)
        {
            b[size++] = item;
            return;
        }
        AddWithGrowth(item);
    }

    /// <summary>
    /// Kept out of line so that the inlined Add carries only a call for the rare case.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddWithGrowth(T item)
    {
        AllocateMore();
        buffer![size++] = item;
    }

    public void Push(T item) => Add(item);

    public void Insert(int index, T item)
    {
        // An index equal to size is allowed and appends.
        if ((uint)index > (uint)size) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
        // Room must exist before the shift, which writes one slot past the last element. Inserting
        // at 1 into [a,b,c] moves b and c to slots 2 and 3.
        if (buffer == null || size == buffer.Length) AllocateMore();
        if (index < size) Array.Copy(buffer!, index, buffer!, index + 1, size - index);
        buffer![index] = item;
        size++;
    }

    /// <summary>
    /// The search stops at size, so old values left behind by Clear are not found.
    /// </summary>
    public int IndexOf(T item) => buffer == null || size == 0 ? -1 : Array.IndexOf(buffer, item, 0, size);

    public bool Contains(T item)
    {
        if (buffer == null || size == 0) return false;
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < size; i++)
        {
            T e = buffer[i];
            if (e == null ? item == null : eq.Equals(e, item)) return true;
        }
        return false;
    }

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index)
    {
        if (buffer == null || (uint)index >= (uint)size)
            ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
        // Lowering size first makes it both the end of the shifted run and the slot to wipe. With
        // 5 elements and index 1, three move down from slot 2 and slot 4 is reset, which drops its
        // stale reference.
        size--;
        if (index < size) Array.Copy(buffer!, index + 1, buffer!, index, size - index);
        buffer![size] = default!;
    }

    /// <summary>Sets the count to 0; the slots keep their contents.</summary>
    public void Clear() => size = 0;

    public void CopyTo(T[] array) => CopyTo(array, 0);

    /// <summary>
    /// A disposed list copies nothing, but the target array and index are still checked by
    /// Array.Copy.
    /// </summary>
    public void CopyTo(T[] array, int arrayIndex) => Array.Copy(buffer ?? s_emptyArray, 0, array, arrayIndex, size);

    /// <summary>Removes and answers the last element; the default value on an empty list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Pop()
    {
        var b = buffer;
        int n = size - 1;
        // On an empty list n is -1, which as unsigned exceeds any array length, so this one test
        // also covers the empty case.
        if (b == null || (uint)n >= (uint)b.Length) return default!;
        size = n;
        T v = b[n];
        b[n] = default!;
        return v;
    }

    /// <summary>
    /// Throws on an empty list, unlike Pop, which answers the default value.
    /// </summary>
    public T Peek()
    {
        if (buffer == null || size == 0) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
        return buffer![size - 1];
    }

    /// <summary>
    /// A default result may be a stored element or mean no match; FindIndex tells the two apart.
    /// </summary>
    public T Find(Predicate<T> match)
    {
        if (match == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
        for (int i = 0; i < size; i++) if (match(buffer![i])) return buffer[i];
        return default!;
    }

    public T FindLast(Predicate<T> match)
    {
        if (match == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
        for (int i = size - 1; i >= 0; i--) if (match(buffer![i])) return buffer[i];
        return default!;
    }

    /// <summary>
    /// The matches keep their order in a separate list, which starts empty, uses doubling whatever
    /// this list's addPlace is, and can log its own growth warnings.
    /// </summary>
    public TBetterList<T> FindAll(Predicate<T> match)
    {
        if (match == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
        var result = new TBetterList<T>();
        for (int i = 0; i < size; i++) if (match(buffer![i])) result.Add(buffer[i]);
        return result;
    }

    public int FindIndex(Predicate<T> match) => FindIndex(0, size, match);

    public int FindIndex(int startIndex, Predicate<T> match) => FindIndex(startIndex, size - startIndex, match);

    public int FindIndex(int startIndex, int count, Predicate<T> match)
    {
        // A negative start is rejected like one past the end.
        if ((uint)startIndex > (uint)size) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
        // Subtracting keeps the test free of overflow. With size 10, start 8 and count 3, 8
        // exceeds 7 and the call fails.
        if (count < 0 || startIndex > size - count) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count);
        if (match == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
        int end = startIndex + count;
        for (int i = startIndex; i < end; i++) if (match(buffer![i])) return i;
        return -1;
    }

    /// <summary>
    /// For an empty list this passes -1 and 0, the start that the full version accepts when size is
    /// 0, and the answer is -1.
    /// </summary>
    public int FindLastIndex(Predicate<T> match) => FindLastIndex(size - 1, size, match);

    public int FindLastIndex(int startIndex, Predicate<T> match) => FindLastIndex(startIndex, startIndex + 1, match);

    public int FindLastIndex(int startIndex, int count, Predicate<T> match)
    {
        if (match == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
        if (size == 0)
        {
            if (startIndex != -1) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
        }
        else if ((uint)startIndex >= (uint)size)
        {
            ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.startIndex, ExceptionResource.ArgumentOutOfRange_Index);
        }
        if (count < 0 || startIndex - count + 1 < 0) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_Count);
        // The end is exclusive and the walk goes down: start 5 and count 3 give end 2 and test
        // slots 5, 4 and 3.
        int end = startIndex - count;
        for (int i = startIndex; i > end; i--) if (match(buffer![i])) return i;
        return -1;
    }

    public bool Exists(Predicate<T> match) => FindIndex(match) != -1;

    /// <summary>
    /// Compacts in one pass, keeping order and testing each element once. Removing the even values
    /// from [1,2,3,4] stops free at slot 1, copies 3 there, skips 4, then clears slots 2 and 3 and
    /// answers 2.
    /// </summary>
    public int RemoveAll(Predicate<T> match)
    {
        if (match == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
        int free = 0;
        while (free < size && !match(buffer![free])) free++;
        if (free >= size) return 0;
        int current = free + 1;
        while (current < size)
        {
            while (current < size && match(buffer![current])) current++;
            if (current < size) buffer![free++] = buffer[current++];
        }
        // Must run before size changes, because the length of the leftover tail is computed from
        // the old size.
        Array.Clear(buffer!, free, size - free);
        int removed = size - free;
        size = free;
        return removed;
    }

    public void Sort() => Sort(0, size, null);

    public void Sort(IComparer<T>? comparer) => Sort(0, size, comparer);

    /// <summary>
    /// A null comparer means the element type's default order. Array.Sort is not stable, so equal
    /// elements may change places.
    /// </summary>
    public void Sort(int index, int count, IComparer<T>? comparer)
    {
        CheckRange(index, count);
        if (count > 1) Array.Sort(buffer!, index, count, comparer);
    }

    /// <summary>
    /// Sorts with a comparison function through the element type's one shared comparer, which keeps
    /// the function afterwards: such sorts must not overlap across threads.
    /// </summary>
    public void Sort(Comparison<T> comparison)
    {
        if (comparison == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.match);
        if (size > 0)
        {
            s_comparer.SetComparison(comparison);
            Sort(0, size, s_comparer);
        }
    }

    public void Reverse() => Reverse(0, size);

    public void Reverse(int index, int count)
    {
        CheckRange(index, count);
        if (count > 1) Array.Reverse(buffer!, index, count);
    }

    public void AddRange(IEnumerable<T> collection) => InsertRange(size, collection);

    public void InsertRange(int index, IEnumerable<T> collection)
    {
        if (collection == null) ThrowHelper.ThrowArgumentNullException(ExceptionArgument.collection);
        if ((uint)index > (uint)size) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);
        if (collection is ICollection<T> c)
        {
            int n = c.Count;
            if (n == 0) return;
            // Must come before the buffer is read into b, since growth replaces the array.
            EnsureCapacity(size + n);
            var b = buffer!;
            if (index < size) Array.Copy(b, index, b, index + n, size - index);
            if (ReferenceEquals(this, c))
            {
                // The list into itself: the old run is now split around the gap.
                Array.Copy(b, 0, b, index, index);
                // Inserting [a,b,c] into itself at 1 first moves b,c to slots 4 and 5. The copy
                // above puts a in slot 1, and this one copies b,c from slot 4 to slot 2, giving
                // a,a,b,c,b,c.
                Array.Copy(b, index + n, b, index * 2, size - index);
            }
            else
            {
                // The collection fills an array of exactly n slots, so its CopyTo never gets hold
                // of this list's storage.
                var tmp = new T[n];
                c.CopyTo(tmp, 0);
                Array.Copy(tmp, 0, b, index, n);
            }
            size += n;
            return;
        }
        // Without a known count each item is inserted singly; advancing the index keeps their
        // order, but every insert ahead of the tail shifts it again.
        foreach (var item in collection) Insert(index++, item);
    }

    public void RemoveRange(int index, int count)
    {
        CheckRange(index, count);
        if (count <= 0) return;
        // With 6 elements, index 1 and count 2, size becomes 4, three elements move from slot 3 to
        // slot 1, and slots 4 and 5 are cleared.
        size -= count;
        if (index < size) Array.Copy(buffer!, index + count, buffer!, index, size - index);
        Array.Clear(buffer!, size, count);
    }

    public TBetterList<T> GetRange(int index, int count)
    {
        CheckRange(index, count);
        var list = new TBetterList<T>(count);
        if (count > 0) Array.Copy(buffer!, index, list.buffer!, 0, count);
        // The storage was filled directly rather than through Add, so the count must be set by
        // hand.
        list.size = count;
        return list;
    }

    /// <summary>A new array of the elements; none for an empty list.</summary>
    public T[]? ToArray()
    {
        if (size == 0) return null;
        var a = new T[size];
        Array.Copy(buffer!, a, size);
        return a;
    }

    public void Trim()
    {
        // Also gives a disposed list an array again. Trimming bypasses Reallocate and so logs
        // nothing.
        if (size == 0) { buffer = s_emptyArray; return; }
        if (buffer!.Length > size)
        {
            var b = new T[size];
            Array.Copy(buffer, b, size);
            buffer = b;
        }
    }

    public void Dispose()
    {
        // A repeated call stops here, as the first one left no buffer to clear.
        if (size == 0) return;
        // Wipes the elements because a caller may still hold this array through Buffer.
        Array.Clear(buffer!, 0, size);
        buffer = null;
        size = 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => new Enumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this);

    [System.Diagnostics.CodeAnalysis.DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex() => ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_Index);

    private void CheckRange(int index, int count)
    {
        if (index < 0) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.index, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
        if (count < 0) ThrowHelper.ThrowArgumentOutOfRangeException(ExceptionArgument.count, ExceptionResource.ArgumentOutOfRange_NeedNonNegNum);
        // Also catches an index past the end: size 5, index 6 and count 0 give -1, which is below
        // 0. An index equal to size passes with count 0.
        if (size - index < count) ThrowHelper.ThrowArgumentException(ExceptionResource.Argument_InvalidOffLen);
    }

    /// <summary>
    /// With addPlace 10, 4 slots become 14; with 0, 4 become 8. The floor lifts an empty array to 4
    /// when doubling would leave it at 0.
    /// </summary>
    private int GrowthLength(int length) =>
        addPlace != 0 ? Math.Max(defaultCapacity, length + addPlace) : Math.Max(defaultCapacity, 2 * length);

    private void AllocateMore()
    {
        int newLength = buffer == null ? defaultCapacity : GrowthLength(buffer.Length);
        Reallocate(newLength);
    }

    /// <summary>Makes room for at least <paramref name="min"/> elements.</summary>
    public void EnsureCapacity(int min)
    {
        int length = buffer?.Length ?? 0;
        if (length >= min) return;
        int newLength;
        if (buffer == null) newLength = Math.Max(min, defaultCapacity);
        else if (length == 0) newLength = min; // the shared empty array grows to exactly what is asked
        else newLength = Math.Max(min, GrowthLength(length));
        Reallocate(newLength);
    }

    /// <summary>
    /// Callers must pass a length of at least size, or the copy fails.
    /// </summary>
    private void Reallocate(int newLength)
    {
        var b = new T[newLength];
        if (size > 0) Array.Copy(buffer!, b, size);
        buffer = b;
        if (size > warnAboveCount) GetStackFrame(newLength);
    }

    private void GetStackFrame(int newLength)
    {
        var trace = new StackTrace(true);
        // Frame 0 is this method, so the last index is the outermost call on the stack.
        var frame = trace.FrameCount > 0 ? trace.GetFrame(trace.FrameCount - 1) : null;
        EngineLog.LogWarning(string.Format(
            "在重新申请内存,CurSize：{0}，ReAlloSize：{1},Type:{2},FileName:{3},MethodName:{4},Line:{5}",
            size, newLength - size, typeof(T).Name, frame?.GetFileName() ?? "", frame?.GetMethod()?.Name ?? "", frame?.GetFileLineNumber() ?? 0));
    }

    /// <summary>Walks the list by index, reading its current size at every step (changes are not detected).</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly TBetterList<T> m_list;
        /// <summary>
        /// The next slot to read, one ahead of the current element.
        /// </summary>
        private int m_index;
        private T m_current;

        internal Enumerator(TBetterList<T> list)
        {
            this.m_list = list;
            m_index = 0;
            m_current = default!;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            var l = m_list;
            if ((uint)m_index < (uint)l.size)
            {
                m_current = l.buffer![m_index];
                m_index++;
                return true;
            }
            m_current = default!;
            // Parks one past size to mark the end. After the last of 3 elements the index is 3 and
            // Current is still valid; at 4 the walk is over.
            m_index = l.size + 1;
            return false;
        }

        /// <summary>
        /// Makes no position check and answers the default value before the first step and after
        /// the end, where the non-generic version throws.
        /// </summary>
        public readonly T Current => m_current;

        readonly object? IEnumerator.Current
        {
            get
            {
                if (m_index == 0 || m_index == m_list.size + 1) ThrowHelper.ThrowInvalidOperationException(ExceptionResource.InvalidOperation_EnumOpCantHappen);
                return m_current;
            }
        }

        public void Reset()
        {
            m_index = 0;
            m_current = default!;
        }

        public readonly void Dispose() { }
    }
}
