/*
 * Adds the rule that null marks an empty slot to the storage, growth and counters of the base
 * class. Add and AddItem both go through Place, which appends at EndIndex, fills a hole or grows
 * the buffer; Remove and RemoveAt both go through Empty. Each change to a slot must keep FreeCount
 * equal to the number of null slots, because the choice between appending and searching for a hole
 * rests on it.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>A slot list of references; an empty slot holds none.</summary>
public class TPooledList<T> : TPooledListBase<T> where T : class
{
    public TPooledList() { }
    public TPooledList(int capacity) : base(capacity) { }

    public override void Add(T item) => Place(item, "PoolList AddItem can't find slot!! Length:{0} FreeCount:{1} EndIndex:{2}", false);

    public override int AddItem(T item) => Place(item, "PoolList AddItem can't find slot!! Length:{0} FreeCount:{1} EndIndex:{2}", true);

    /// <summary>
    /// Reserves nothing: until the slot is filled, for instance through Set, a second call answers
    /// the same index.
    /// </summary>
    public override int GetFreeSlotIndex()
    {
        if (buffer == null || FreeCount <= 0)
        {
            AllocateMore();
            // When no slot was free, EndIndex equalled the old length, so it is now the first new
            // slot.
            return EndIndex;
        }
        if (FreeCount + EndIndex == buffer.Length) return EndIndex;
        int slot = LowestHole();
        if (slot < 0) ReportNoSlot("PoolList GetFreeSlotIndex can't find slot!! Length:{0} FreeCount:{1} EndIndex:{2}");
        return slot;
    }

    private int Place(T item, string noSlotMessage, bool report)
    {
        if (item == null) return -1;
        int slot;
        if (buffer != null && FreeCount > 0)
        {
            // True when all free slots lie at or past EndIndex. With 8 slots and EndIndex 5, 3
            // free means no holes, while 4 free means one hole and a scan from slot 0.
            if (FreeCount + EndIndex == buffer.Length)
            {
                slot = EndIndex++;
            }
            else
            {
                slot = LowestHole();
                if (slot < 0)
                {
                    if (report) ReportNoSlot(noSlotMessage);
                    return -1;
                }
            }
        }
        else
        {
            AllocateMore();
            slot = EndIndex++;
        }
        buffer![slot] = item;
        FreeCount--;
        return slot;
    }

    private int LowestHole()
    {
        var b = buffer!;
        for (int i = 0; i < EndIndex; i++) if (b[i] == null) return i;
        return -1;
    }

    private void ReportNoSlot(string format) =>
        EngineLog.LogError(string.Format(format, buffer?.Length ?? 0, FreeCount, EndIndex));

    /// <summary>
    /// Places the item in a chosen slot at or below <c>EndIndex</c> (higher and negative
    /// indexes are ignored); the buffer grows when the slot lies past its end.
    /// </summary>
    public override void Set(int index, T item)
    {
        // Null would mean an empty slot, so Set cannot clear one; RemoveAt does that.
        if (item == null) return;
        if (buffer == null) AllocateMore();
        if (index < 0 || index > EndIndex) return;
        while (index >= buffer!.Length) AllocateMore();
        // Must be tested before the store: replacing an occupied slot leaves the count of free
        // slots unchanged.
        if (buffer[index] == null) FreeCount--;
        if (index == EndIndex) EndIndex = index + 1;
        buffer[index] = item;
    }

    public override bool Contains(T item)
    {
        if (buffer == null || EndIndex <= 0) return false;
        for (int i = 0; i < EndIndex; i++)
        {
            var e = buffer[i];
            if (e != null && e.Equals(item)) return true;
        }
        return false;
    }

    public override bool Remove(T item)
    {
        if (item == null || buffer == null || EndIndex <= 0) return false;
        for (int i = 0; i < EndIndex; i++)
        {
            var e = buffer[i];
            if (e != null && e.Equals(item))
            {
                Empty(i);
                return true;
            }
        }
        return false;
    }

    public override void RemoveAt(int index)
    {
        // Skipping an empty slot keeps FreeCount from being raised twice for one removal.
        if (buffer == null || (uint)index >= (uint)EndIndex || buffer[index] == null) return;
        Empty(index);
    }

    private void Empty(int index)
    {
        buffer![index] = null!;
        FreeCount++;
        // Steps back by one only, even if the slot below is a hole. After removing slots 1 and 2
        // of three, EndIndex is 2 and slot 1 is still found as a hole.
        if (index == EndIndex - 1) EndIndex--;
    }

    /// <summary>Walks the occupied slots below <c>EndIndex</c>.</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly TPooledList<T> m_list;
        private int m_index;

        internal Enumerator(TPooledList<T> list) { this.m_list = list; m_index = -1; }

        public bool MoveNext()
        {
            var b = m_list.buffer;
            if (b == null) return false;
            while (++m_index < m_list.EndIndex) if (b[m_index] != null) return true;
            return false;
        }

        /// <summary>
        /// Reads the slot afresh, so it gives null if the element was removed after MoveNext.
        /// </summary>
        public readonly T Current => m_list.buffer![m_index];
    }
}
