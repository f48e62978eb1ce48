/*
 * Covers the object, list and string builder pools: what a Get returns, what a Release accepts and
 * which state survives the round trip. Tests of ObjectPool build their own pool, while the list
 * and builder pools are static and shared, so those tests clear them or give back what they took.
 * Refused releases raise no exception; they show up as error entries, which the tests count
 * through a LogProbe created before the pool is used.
 */
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

public class PoolTests
{
    private sealed class Item { public int Gets, Releases; }

    [Fact]
    public void ObjectPoolCountsAndReusesTheMostRecentlyReleased()
    {
        HeadlessDriver.Start();
        var logs = new LogProbe();
        // The first hook runs on Get and the second on an accepted Release; the counters they
        // raise on the item show how often each one ran.
        var pool = new ObjectPool<Item>(i => i.Gets++, i => i.Releases++);
        var a = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));
        var b = pool.Get();
        pool.Release(a, true);
        pool.Release(b, true);
        Assert.Equal((2, 0, 2), (pool.countAll, pool.countActive, pool.countInactive));
        // The pool works as a stack: a went in before b, so b comes out first and no new object is
        // made.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.countAll);
        // Object a was taken twice but released once.
        Assert.Equal((2, 1), (a.Gets, a.Releases));
        pool.PrintInfo();
        Assert.Equal(1, logs.Count(LogKind.Log, "当前池子中对象数量：0"));
    }

    /// <summary>
    /// Both rows release object 0 once too often. In { 0, 0 } it lies on top of the stack at the
    /// second attempt, in { 0, 1, 0 } it lies below object 1, so a check that looked only at the
    /// top would miss the second row.
    /// </summary>
    public static TheoryData<string, int[]> RepeatedReleases => new()
    {
        // releases of objects 0 and 1 (checked), then what the next three gets hand out (-1: a new object)
        { "twice in a row", new[] { 0, 0 } },
        { "again after another object", new[] { 0, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(RepeatedReleases))]
    public void RepeatedReleaseIsRefusedWhereverTheObjectStands(string name, int[] releases)
    {
        HeadlessDriver.Start();
        var logs = new LogProbe();
        var pool = new ObjectPool<Item>(null, i => i.Releases++);
        var items = new[] { pool.Get(), pool.Get() };
        foreach (var r in releases) pool.Release(items[r], true);
        Assert.Equal(1, logs.Count(LogKind.Error, "Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal(1, items[0].Releases); // the hook did not run for the refused release
        var handedOut = new[] { pool.Get(), pool.Get(), pool.Get() };
        // Had the refused release been stored, two of these three gets would return object 0. The
        // first row pools one object and so needs two new ones, the second pools two and needs
        // one.
        Assert.True(handedOut.Distinct().Count() == 3, name + ": an object was handed out twice");
        Assert.Contains(items[0], handedOut);
    }

    [Fact]
    public void UncheckedReleaseIsNotCompared()
    {
        HeadlessDriver.Start();
        var logs = new LogProbe();
        var pool = new ObjectPool<Item>(null, null);
        var a = pool.Get();
        // Passing false skips the search for duplicates, so the second release puts a on the stack
        // twice.
        pool.Release(a, false);
        pool.Release(a, false);
        Assert.Equal(2, pool.countInactive);
        Assert.Same(a, pool.Get());
        pool.Release(a, true); // still one copy on the stack: refused
        Assert.Equal(1, logs.Errors);
        Assert.Same(a, pool.Get());
        pool.Release(a, true); // none left: taken
        Assert.Equal(1, logs.Errors);
    }

    [Fact]
    public void ListPoolHandsBackClearedLists()
    {
        HeadlessDriver.Start();
        var list = ListPool<int>.Get();
        list.AddRange(new[] { 1, 2, 3, 4, 5 });
        int capacity = list.Capacity;
        ListPool<int>.Release(list);
        var again = ListPool<int>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        // Clearing empties the list but keeps its backing array, which is what makes reuse
        // worthwhile.
        Assert.Equal(capacity, again.Capacity);
        ListPool<int>.Release(again);
    }

    [Fact]
    public void ListPoolWithCapacityKeepsLargestFirstAndHandsOutTheSmallestFit()
    {
        HeadlessDriver.Start();
        var logs = new LogProbe();
        // The pool is static per element type, so leftovers from earlier use would show up in the
        // capacities compared below.
        ListPoolWithCapacity<long>.Clear();
        // The one element lets a later check see that Release empties the list.
        List<long> New(int c) { var l = new List<long>(c); l.Add(1); return l; }
        var l4 = New(4); var l16 = New(16); var l8 = New(8); var l2 = New(2);
        foreach (var l in new[] { l4, l16, l8, l2 }) ListPoolWithCapacity<long>.Release(l);
        Assert.Equal(new[] { 16, 8, 4, 2 }, Capacities());
        Assert.Empty(l16);
        // Both 8 and 16 can hold 5 elements; the smaller is taken and 16 stays for larger
        // requests.
        Assert.Same(l8, ListPoolWithCapacity<long>.Get(5));
        // No pooled list reaches 20, so a new one of exactly that capacity is made and the pool is
        // left as it was.
        var big = ListPoolWithCapacity<long>.Get(20);
        Assert.Equal(20, big.Capacity);
        Assert.Equal(new[] { 16, 4, 2 }, Capacities());
        // A request for 0 fits every list, so the smallest one, 2, is given out.
        Assert.Same(l2, ListPoolWithCapacity<long>.Get(0));

        // Equal capacities: the list released first comes out first.
        var first = new List<long>(4); var second = new List<long>(4);
        ListPoolWithCapacity<long>.Clear();
        ListPoolWithCapacity<long>.Release(first);
        ListPoolWithCapacity<long>.Release(second);
        Assert.Same(first, ListPoolWithCapacity<long>.Get(4));

        // Nothing, and a list already pooled, change nothing.
        ListPoolWithCapacity<long>.Release(null);
        ListPoolWithCapacity<long>.Release(second);
        // Only second is still pooled here: first was handed out, null was ignored and the
        // repeated release was refused with one log entry.
        Assert.Equal(new[] { 4 }, Capacities());
        Assert.Equal(1, logs.Count(LogKind.Error, "重复返还缓存"));
        ListPoolWithCapacity<long>.Clear();

        // Reads the capacities in stored order, without sorting, so that the comparisons check the
        // pool's own order.
        static int[] Capacities() =>
            Enumerable.Range(0, ListPoolWithCapacity<long>.PooledCount).Select(ListPoolWithCapacity<long>.CapacityAt).ToArray();
    }

    [Fact]
    public void StringBuilderPoolGrowsOnRequestAndNeverShrinks()
    {
        HeadlessDriver.Start();
        var sb = StringBuilderPool.Get(0);
        sb.Append("text");
        StringBuilderPool.Release(sb);
        var again = StringBuilderPool.Get(100);
        Assert.Same(sb, again);
        Assert.Equal(0, again.Length);
        Assert.True(again.Capacity >= 100);
        int cap = again.Capacity;
        StringBuilderPool.Release(again);
        // Asking for 8 returns a builder with its larger capacity intact; the request is a
        // minimum, not a target.
        Assert.Equal(cap, StringBuilderPool.Get(8).Capacity);
        StringBuilderPool.Release(again);
    }
}
