/*
 * Fixes the behaviour of TBetterList at its edges: buffer growth, argument errors, range
 * operations, clearing and enumeration. Tests mostly start from the Of helper and compare ToArray
 * with the expected elements. They also look into Buffer, whose length is the capacity and whose
 * slots past Count show whether removed elements were wiped. Expected error texts are
 * resource-style keys, compared together with the parameter name.
 */
namespace Vantor.Tests;

public class TBetterListTests
{
    /// <summary>
    /// Adds one by one, so the usual growth applies: Of(1, 2, 3) has a buffer of 4 with one spare
    /// slot.
    /// </summary>
    private static TBetterList<int> Of(params int[] items)
    {
        var l = new TBetterList<int>();
        foreach (var i in items) l.Add(i);
        return l;
    }

    [Fact]
    public void Growth_follows_doubling_the_step_and_exact_range_capacity()
    {
        var l = new TBetterList<int>();
        Assert.Empty(l.Buffer!);
        l.Add(1);
        // The first Add takes the buffer from 0 to 4, and the fifth finds it full and doubles it
        // to 8.
        Assert.Equal(4, l.Buffer!.Length);
        for (int i = 2; i <= 5; i++) l.Add(i);
        Assert.Equal(8, l.Buffer!.Length);

        // A set addPlace replaces doubling by a fixed step: the fifth Add grows 4 to 4 + 10 = 14.
        var stepped = new TBetterList<int>(4) { addPlace = 10 };
        for (int i = 0; i < 5; i++) stepped.Add(i);
        Assert.Equal(14, stepped.Buffer!.Length);

        // A sized collection into a list made without capacity takes exactly its size.
        var ranged = new TBetterList<int>();
        ranged.AddRange(new[] { 1, 2, 3 });
        Assert.Equal(3, ranged.Buffer!.Length);
        Assert.Equal(new[] { 1, 2, 3 }, ranged.ToArray());

        var fromEnum = new TBetterList<int>(Enumerable.Range(0, 5));
        // Adding the five elements one by one would have left a buffer of 8; the constructor ends
        // with exactly 5.
        Assert.Equal(5, fromEnum.Buffer!.Length);
        Assert.Equal(Enumerable.Range(0, 5), fromEnum.ToArray());
    }

    [Fact]
    public void Reallocation_of_a_list_above_32_elements_logs_one_warning()
    {
        var log = new LogCapture();
        var small = new TBetterList<int>(32);
        for (int i = 0; i < 33; i++) small.Add(i); // grows at 32 elements: silent
        Assert.Empty(log.Warnings);

        // Capacity 33 is full when the 34th element arrives, so growth happens with more than 32
        // elements and is reported; the list above grew at exactly 32.
        var big = new TBetterList<int>(33);
        for (int i = 0; i < 34; i++) big.Add(i);
        var w = Assert.Single(log.Warnings);
        // Only the start is compared: the count and the buffer size are both 33 at that moment,
        // and the text after the file name label is left open.
        Assert.StartsWith("在重新申请内存,CurSize：33，ReAlloSize：33,Type:Int32,FileName:", w);
    }

    /// <summary>
    /// Each row gives the expected parameter name, the failing call and the start of the message.
    /// The calls run on a list of three elements, so 3 is the first bad index for reading, writing
    /// and RemoveAt, while Insert, InsertRange and FindIndex accept 3 and fail from 4 on.
    /// FindIndex(1, 3) fails because 1 + 3 passes the end, and FindLastIndex(1, 3) because only two
    /// elements lie at or before index 1.
    /// </summary>
    public static TheoryData<string, Action<TBetterList<int>>, string> Errors => new()
    {
        { "index", l => _ = l[3], "ArgumentOutOfRange_Index" },
        { "index", l => _ = l[-1], "ArgumentOutOfRange_Index" },
        { "index", l => l[3] = 0, "ArgumentOutOfRange_Index" },
        { "index", l => l.Insert(4, 9), "ArgumentOutOfRange_Index" },
        { "index", l => l.Insert(-1, 9), "ArgumentOutOfRange_Index" },
        { "index", l => l.RemoveAt(3), "ArgumentOutOfRange_Index" },
        { "index", l => l.RemoveAt(-1), "ArgumentOutOfRange_Index" },
        { "startIndex", l => l.FindIndex(4, 0, x => true), "ArgumentOutOfRange_Index" },
        { "startIndex", l => l.FindIndex(-1, 1, x => true), "ArgumentOutOfRange_Index" },
        { "startIndex", l => l.FindIndex(-2, x => true), "ArgumentOutOfRange_Index" },
        { "count", l => l.FindIndex(1, 3, x => true), "ArgumentOutOfRange_Count" },
        { "count", l => l.FindIndex(0, -1, x => true), "ArgumentOutOfRange_Count" },
        { "startIndex", l => l.FindLastIndex(3, 1, x => true), "ArgumentOutOfRange_Index" },
        { "startIndex", l => l.FindLastIndex(-1, 0, x => true), "ArgumentOutOfRange_Index" },
        { "count", l => l.FindLastIndex(1, 3, x => true), "ArgumentOutOfRange_Count" },
        { "index", l => l.Sort(-1, 1, null), "ArgumentOutOfRange_NeedNonNegNum" },
        { "count", l => l.Sort(0, -1, null), "ArgumentOutOfRange_NeedNonNegNum" },
        { "index", l => l.Reverse(-1, 1), "ArgumentOutOfRange_NeedNonNegNum" },
        { "count", l => l.RemoveRange(0, -1), "ArgumentOutOfRange_NeedNonNegNum" },
        { "index", l => l.GetRange(-1, 1), "ArgumentOutOfRange_NeedNonNegNum" },
        { "index", l => l.InsertRange(4, new[] { 1 }), "ArgumentOutOfRange_Index" },
        { "capacity", l => _ = new TBetterList<int>(-1), "ArgumentOutOfRange_NeedNonNegNum" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Out_of_range_errors_name_the_parameter_and_message_and_change_nothing(string param, Action<TBetterList<int>> act, string message)
    {
        var l = Of(1, 2, 3);
        // Assert.Throws demands this exact exception type; a derived or base type fails the test.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => act(l));
        Assert.Equal(param, ex.ParamName);
        // The framework appends the parameter name to the message of this exception, so only the
        // beginning can be compared.
        Assert.StartsWith(message, ex.Message);
        Assert.Equal(new[] { 1, 2, 3 }, l.ToArray());
    }

    [Fact]
    public void Other_errors_name_their_parameter_or_message()
    {
        var l = Of(1, 2, 3);
        Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => l.FindIndex(null!)).ParamName);
        Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => l.FindLastIndex(null!)).ParamName);
        Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => l.Find(null!)).ParamName);
        Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => l.RemoveAll(null!)).ParamName);
        Assert.Equal("match", Assert.Throws<ArgumentNullException>(() => l.Sort((Comparison<int>)null!)).ParamName);
        Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => l.AddRange(null!)).ParamName);
        Assert.Equal("collection", Assert.Throws<ArgumentNullException>(() => new TBetterList<int>((IEnumerable<int>)null!)).ParamName);
        // Index and count are each valid alone, but 2 + 2 runs past the three elements. This error
        // carries no parameter name, so the whole message can be compared.
        Assert.Equal("Argument_InvalidOffLen", Assert.Throws<ArgumentException>(() => l.Sort(2, 2, null)).Message);
        Assert.Equal("Argument_InvalidOffLen", Assert.Throws<ArgumentException>(() => l.RemoveRange(1, 3)).Message);
        // Writing at a negative index raises a different exception from reading at -1 or writing
        // at 3, which both name the index parameter.
        Assert.Throws<IndexOutOfRangeException>(() => l[-1] = 5);

        var empty = new TBetterList<int>();
        var peek = Assert.Throws<ArgumentOutOfRangeException>(() => empty.Peek());
        Assert.Equal("index", peek.ParamName);
        // Pop on an empty list returns the default value, whereas Peek throws.
        Assert.Equal(0, empty.Pop());
        // A backward search of an empty list must start at -1, which is Count - 1; even 0 is
        // refused.
        Assert.Equal(-1, empty.FindLastIndex(-1, 0, x => true));
        Assert.Equal("startIndex", Assert.Throws<ArgumentOutOfRangeException>(() => empty.FindLastIndex(0, 0, x => true)).ParamName);
    }

    [Fact]
    public void Edge_indices_insert_remove_and_ranges()
    {
        var l = Of(1, 2, 3);
        // Inserting at Count appends, and inserting at 0 shifts everything up by one.
        l.Insert(3, 4);
        l.Insert(0, 0);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, l.ToArray());
        l.RemoveAt(4);
        Assert.Equal(0, l.Buffer![4]); // the freed slot is cleared
        l.RemoveAt(0);
        Assert.Equal(new[] { 1, 2, 3 }, l.ToArray());

        // The source is the list being shifted, so its old contents must be kept apart from the
        // move: 1, then 1 2 3, then the remaining 2 3.
        l.InsertRange(1, l); // into itself
        Assert.Equal(new[] { 1, 1, 2, 3, 2, 3 }, l.ToArray());
        l.InsertRange(2, Enumerable.Range(7, 2)); // an enumerable without a size
        Assert.Equal(new[] { 1, 1, 7, 8, 2, 3, 2, 3 }, l.ToArray());
        // Takes out the 1, 7 and 8 at indices 1 to 3.
        l.RemoveRange(1, 3);
        Assert.Equal(new[] { 1, 2, 3, 2, 3 }, l.ToArray());
        Assert.Equal(new[] { 3, 2 }, l.GetRange(2, 2).ToArray());

        Assert.Equal(1, l.FindIndex(x => x == 2));
        Assert.Equal(3, l.FindLastIndex(x => x == 2));
        // Looks at index 4 alone, which holds 3.
        Assert.Equal(-1, l.FindIndex(4, 1, x => x == 2));
        // Scans backwards from index 2, so the later 2 at index 3 is not seen.
        Assert.Equal(1, l.FindLastIndex(2, x => x == 2));
        Assert.Equal(-1, l.FindIndex(5, x => true)); // start at Count with nothing to scan
        Assert.Equal(3, l.Find(x => x > 2));
        // No match gives the default value, which for int cannot be told from a found 0; Exists or
        // FindIndex can tell them apart.
        Assert.Equal(0, l.Find(x => x > 9));
        Assert.True(l.Exists(x => x == 3));
        Assert.Equal(new[] { 3, 3 }, l.FindAll(x => x == 3).ToArray());

        Assert.Equal(2, l.RemoveAll(x => x == 2));
        Assert.Equal(new[] { 1, 3, 3 }, l.ToArray());
        // Three of five elements remain, and the two slots they left behind are wiped so that the
        // buffer keeps no stale values.
        Assert.Equal(new[] { 0, 0 }, l.Buffer![3..5]);

        l.Add(0);
        l.Sort();
        Assert.Equal(new[] { 0, 1, 3, 3 }, l.ToArray());
        l.Sort((a, b) => b.CompareTo(a));
        Assert.Equal(new[] { 3, 3, 1, 0 }, l.ToArray());
        // Turns round the three elements from index 1: 3, 1, 0 becomes 0, 1, 3.
        l.Reverse(1, 3);
        Assert.Equal(new[] { 3, 0, 1, 3 }, l.ToArray());
        Assert.Equal(3, l.Peek());
        Assert.Equal(3, l.Pop());
        Assert.Equal(0, l.Buffer![3]);
    }

    [Fact]
    public void Clear_trim_toarray_and_dispose()
    {
        var l = Of(1, 2, 3);
        l.Clear();
        Assert.Equal(0, l.Count);
        // Clear resets the count but leaves the old elements in the buffer, so references would
        // stay reachable until overwritten, trimmed or disposed.
        Assert.Equal(new[] { 1, 2, 3 }, l.Buffer![..3]);
        // An empty list gives null, not an empty array, so callers have to check.
        Assert.Null(l.ToArray());
        l.Trim();
        Assert.Empty(l.Buffer!);

        var d = Of(1, 2, 3, 4, 5);
        d.Trim();
        Assert.Equal(5, d.Buffer!.Length);
        d.Dispose();
        Assert.Null(d.Buffer);
        Assert.Equal(0, d.Count);
        // Dispose drops the buffer but does not end the list's life: the next Add allocates four
        // slots as for a new list.
        d.Add(7);
        Assert.Equal(4, d.Buffer!.Length);
        Assert.Equal(7, d[0]);

        var contains = new TBetterList<string?> { "a", null };
        Assert.True(contains.Contains(null));
        Assert.True(contains.Contains("a"));
        Assert.False(contains.Contains("b"));
        Assert.True(contains.Remove("a"));
        Assert.False(contains.Remove("a"));
    }

    [Fact]
    public void Enumeration_reads_the_current_size_and_guards_the_untyped_current()
    {
        var l = Of(1, 2, 3);
        var seen = new List<int>();
        // The loop reads the count on each step and has no modification check, so an element added
        // during the walk is visited as well.
        foreach (var x in l) { seen.Add(x); if (x == 1) l.Add(4); }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);

        // Through the untyped interface, Current throws before the first MoveNext and after the
        // last one; Reset returns to the state before the first element.
        System.Collections.IEnumerator e = l.GetEnumerator();
        Assert.Equal("InvalidOperation_EnumOpCantHappen", Assert.Throws<InvalidOperationException>(() => e.Current).Message);
        while (e.MoveNext()) { }
        Assert.Throws<InvalidOperationException>(() => e.Current);
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal(1, e.Current);
    }
}
