/*
 * Checks a linked list, a variant of it that keeps values unique through a dictionary, and a slot
 * list whose items stay at their index. The linked lists append at the back; Pop takes from the
 * back while Peek looks at the front. The slot list leaves a hole where an item was removed and
 * fills it later. Its buffer length, end index and free count have to agree after every change, so
 * the tests read them between the calls.
 */
namespace Vantor.Tests;

public class LinkedListTests
{
    [Fact]
    public void Stack_ends_find_remove_and_copy()
    {
        var l = new TBetterLinkedList<int>();
        // An empty list answers with the type's default value and does not throw.
        Assert.Equal(0, l.Pop());
        Assert.Equal(0, l.Peek());
        l.Push(1); l.Push(2); l.Push(3);
        Assert.Equal(1, l.Peek());
        Assert.Equal(3, l.Pop());
        Assert.Equal(2, l.Count);
        Assert.True(l.Contains(2));
        Assert.True(l.Remove(1));
        Assert.False(l.Remove(1));
        Assert.Same(l.First, l.Last);
        Assert.True(l.Remove(l.First));
        Assert.Null(l.First);
        Assert.Null(l.Last);
        Assert.Equal(0, l.Count);

        var s = new TBetterLinkedList<string?>(new[] { "a", null, "b" });
        Assert.Null(s.Find(null)!.Value);
        // The null in the middle is an ordinary value, and the node found for it is linked to its
        // neighbours.
        Assert.Equal("a", s.Find(null)!.Previous!.Value);
        var arr = new string?[4];
        s.CopyTo(arr, 1);
        Assert.Equal(new[] { null, "a", null, "b" }, arr);
        // One start below zero, one at the array's length, and one that leaves two slots for three
        // items.
        foreach (var bad in new[] { -1, 4, 2 })
        {
            var ex = Assert.Throws<ArgumentOutOfRangeException>(() => s.CopyTo(arr, bad));
            Assert.Equal("startIndex", ex.ParamName);
            Assert.StartsWith("Argument_InvalidOffLen", ex.Message);
        }
        Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new TBetterLinkedList<int>(null!)).ParamName);

        // Holds a node across Clear to show that nodes are emptied and unlinked one by one, not
        // merely dropped by the list.
        var nodeB = s.Last!;
        s.Clear();
        Assert.Equal(0, s.Count);
        Assert.Null(nodeB.Value);
        Assert.Null(nodeB.Previous);
    }

    [Fact]
    public void Removing_a_node_the_list_does_not_hold_leaves_it_intact()
    {
        var a = new TBetterLinkedList<int>(new[] { 1, 2, 3 });
        var b = new TBetterLinkedList<int>(new[] { 7, 8 });
        var foreign = b.First!;
        Assert.False(a.Remove(foreign));
        // The list holds the value 2, but not this node: removing by node goes by membership, not
        // by equal value.
        Assert.False(a.Remove(new TBetterLinkedListNode<int>(2)));
        var two = a.Find(2)!;
        Assert.True(a.Remove(two));
        Assert.False(a.Remove(two)); // already removed
        Assert.Equal(new[] { 1, 3 }, a.ToArray());
        Assert.Equal(new[] { 7, 8 }, b.ToArray());

        var stale = a.First!;
        a.Dispose();
        // The list can be used again after Dispose, so a node from before it must not pass as a
        // member now.
        a.Add(5);
        Assert.False(a.Remove(stale)); // a node from before Dispose
        Assert.Equal(new[] { 5 }, a.ToArray());
        Assert.Equal(1, a.Count);
    }

    [Fact]
    public void Enumerator_fails_once_the_list_changed()
    {
        var l = new TBetterLinkedList<int>(new[] { 1, 2 });
        var e = l.GetEnumerator();
        // Current has no value before the first MoveNext.
        Assert.Throws<InvalidOperationException>(() => e.Current);
        Assert.True(e.MoveNext());
        Assert.Equal(1, e.Current);
        l.Add(3);
        // Reading Current is enough to notice the change; no further MoveNext is needed.
        Assert.Equal("InvalidOperation_EnumOpCantHappen", Assert.Throws<InvalidOperationException>(() => e.Current).Message);

        var seen = new List<int>();
        foreach (var x in l) seen.Add(x);
        Assert.Equal(new[] { 1, 2, 3 }, seen);
    }

    [Fact]
    public void Indexed_list_keeps_values_unique_and_ordered()
    {
        var l = new TBetterIndexedList<string>();
        l.Add("a"); l.Push("b"); l.Add("c");
        // The refused duplicate leaves order and count as they were.
        Assert.Throws<ArgumentException>(() => l.Add("b"));
        Assert.Equal(new[] { "a", "b", "c" }, l.ToArray());
        Assert.Equal(3, l.Count);
        Assert.Equal("b", l[1]);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => l[3]).ParamName);
        Assert.Equal("c", l.GetNext("b"));
        Assert.Null(l.GetNext("c"));
        // An unknown value gives the same null as the last item, so the answer does not tell the
        // two apart.
        Assert.Null(l.GetNext("zz"));
        Assert.Equal("a", l.First);
        Assert.Equal("c", l.Last);
        Assert.Equal("a", l.Peek());
        Assert.Equal("c", l.Pop());
        Assert.False(l.Contains("c"));
        Assert.True(l.Remove("a"));
        Assert.False(l.Remove("a"));
        Assert.Equal(new[] { "b" }, l.ToArray());
        l.Clear();
        Assert.Null(l.Pop());
        Assert.Equal(0, l.Count);
        l.Add("b"); // the dictionary was cleared too
        Assert.True(l.Contains("b"));

        // Zero is a real item here and also what Pop gives for an empty list, so the second Pop
        // must not be taken for a found value.
        var ints = new TBetterIndexedList<int>();
        ints.Add(0);
        ints.Pop();
        Assert.Equal(0, ints.Pop()); // empty: nothing removed from the dictionary
        Assert.False(ints.Contains(0));
    }
}

public class PooledListTests
{
    [Fact]
    public void Slots_are_stable_and_holes_are_refilled_lowest_first()
    {
        var log = new LogCapture();
        var l = new TPooledList<string>();
        Assert.Equal(0, l.AddItem("A"));
        Assert.Equal(1, l.AddItem("B"));
        Assert.Equal(2, l.AddItem("C"));
        Assert.True(l.Remove("B"));
        // Asking for the free slot does not take it, so the next AddItem still lands in slot 1.
        Assert.Equal(1, l.GetFreeSlotIndex());
        Assert.Equal(1, l.AddItem("D"));
        Assert.True(l.Remove("C"));
        // Removing the item in the last used slot pulls the end index back from 3 to 2, whereas
        // the hole left by "B" lay inside the range.
        Assert.Equal(2, l.EndIndex);
        // Null marks an empty slot, so it is refused with -1 and the size stays 2.
        Assert.Equal(-1, l.AddItem(null!));
        Assert.Equal(2, l.size);
        Assert.True(l.Contains("D"));
        Assert.False(l.Contains("C"));
        l.RemoveAt(0);
        l.RemoveAt(0); // already empty: nothing happens
        Assert.Equal(1, l.size);
        // Slot 0 is a hole now, and enumeration passes over it.
        Assert.Equal(new[] { "D" }, Collect(l));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Growth_capacity_zero_and_set()
    {
        var z = new TPooledList<string>(0);
        // Capacity zero allocates nothing until the first item, which brings a buffer of 4.
        Assert.Null(z.buffer);
        z.Add("a");
        Assert.Equal(4, z.buffer!.Length);
        Assert.Equal("a", z[0]);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new TPooledList<string>(-1)).ParamName);

        var full = new TPooledList<string>();
        for (int i = 0; i < 4; i++) full.Add("x" + i);
        // The default buffer has 4 slots, so the fifth item doubles it to 8 and leaves 8 - 5 = 3
        // free.
        Assert.Equal(4, full.AddItem("x4"));
        Assert.Equal(8, full.buffer!.Length);
        Assert.Equal(3, full.FreeCount);

        var s = new TPooledList<string>();
        s.Set(0, "a");
        Assert.Equal(1, s.EndIndex);
        s.Set(3, "z"); // above EndIndex: ignored
        Assert.Null(s[3]);
        s.Set(0, "b"); // replaces
        Assert.Equal(3, s.FreeCount);
        s.Set(-1, "n"); // ignored
        // Each index equals the current end index, so each call appends one item until the buffer
        // is full.
        for (int i = 1; i < 4; i++) s.Set(i, "s" + i);
        Assert.Equal(0, s.FreeCount);
        s.Set(4, "past"); // at EndIndex of a full buffer: grows instead of writing past the array
        Assert.Equal(8, s.buffer!.Length);
        Assert.Equal(5, s.EndIndex);
        Assert.Equal("past", s[4]);
        Assert.Equal(5, s.size);

        s.Clear();
        // Clear keeps the grown buffer, so all 8 slots count as free, while Release below gives
        // the buffer up.
        Assert.Equal(8, s.FreeCount);
        Assert.Equal(0, s.EndIndex);
        s.Release();
        Assert.Null(s.buffer);
        Assert.Equal(0, s.size);
        // Asking for a slot after Release allocates a new buffer of 4, so the index returned can
        // be used at once.
        Assert.Equal(0, s.GetFreeSlotIndex());
        Assert.Equal(4, s.buffer!.Length);
    }

    /// <summary>
    /// Goes through the enumerator and not the buffer, so that the skipping of holes is part of the
    /// check.
    /// </summary>
    private static List<string> Collect(TPooledList<string> l)
    {
        var r = new List<string>();
        foreach (var x in l) r.Add(x);
        return r;
    }
}
