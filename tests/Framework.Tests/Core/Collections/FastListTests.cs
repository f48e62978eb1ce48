/*
 * Checks a fixed-capacity list that packs its values at the front of an array and hands out an id
 * for each. Removing an item moves the last one into the gap, so positions change while ids stay
 * valid. Two lists given the same calls must therefore stay aligned in ids and positions.
 */
using System.Numerics;

namespace Vantor.Tests;

public class FastListTests
{
    [Fact]
    public void IdsCountFromZeroAndAFullListRefusesWithoutChange()
    {
        var l = new FastList<float>(3);
        Assert.Equal(new uint[] { 0, 1, 2 }, new[] { l.Add(1f), l.Add(2f), l.Add(3f) });
        Assert.Equal(3, l.Count);
        Assert.Throws<IndexOutOfRangeException>(() => l.Add(4f));
        Assert.Equal(3, l.Count);
        Assert.Equal(new[] { 1f, 2f, 3f }, l.GetArray());
        l.Remove(1);
        Assert.Equal(3u, l.Add(5f)); // the failed add used no id
    }

    [Fact]
    public void RemovalMovesTheLastItemIntoTheHoleAndKeepsIds()
    {
        var l = new FastList<float>(4);
        uint a = l.Add(10f), b = l.Add(20f), c = l.Add(30f);
        l.Remove(a);
        Assert.Equal(new[] { 30f, 20f, 0f, 0f }, l.GetArray());
        Assert.Equal(2, l.Count);
        l.GetValue(c, out var vc); l.GetValue(b, out var vb);
        Assert.Equal((30f, 20f), (vc, vb));
        uint d = l.Add(40f);
        Assert.Equal(3u, d);
        Assert.Equal(40f, l.GetArray()[2]);

        l.Remove(d); // the last item: its slot is zeroed, nothing else moves
        Assert.Equal(new[] { 30f, 20f, 0f, 0f }, l.GetArray());
        l.Remove(d); // twice: nothing
        l.Remove(99);
        Assert.Equal(2, l.Count);
        l.SetValue(b, 21f);
        Assert.Equal(21f, l.GetArray()[1]);
        // A removed id stays invalid although its old slot now holds another value.
        Assert.Throws<KeyNotFoundException>(() => l.GetValue(a, out _));
        Assert.Throws<KeyNotFoundException>(() => l.SetValue(a, 1f));
    }

    [Fact]
    public void ParallelListsFedTheSameCallsKeepEqualIdsAndIndices()
    {
        var floats = new FastList<float>(64);
        var vectors = new FastList<Vector4>(64);
        // A fixed seed repeats the same sequence of calls on every run.
        var rng = new Random(7);
        var live = new List<uint>();
        for (int step = 0; step < 500; step++)
        {
            // Adds in about two steps of three, must add when nothing is live, and must remove at
            // 64 so that neither list overflows.
            if (live.Count < 64 && (live.Count == 0 || rng.Next(3) > 0))
            {
                float v = step;
                uint idF = floats.Add(v);
                uint idV = vectors.Add(new Vector4(v, 0, 0, 1));
                Assert.Equal(idF, idV);
                live.Add(idF);
            }
            else
            {
                uint id = live[rng.Next(live.Count)];
                live.Remove(id);
                floats.Remove(id);
                vectors.Remove(id);
            }
            Assert.Equal(floats.Count, vectors.Count);
        }
        // Compares the packed part by position; the loop below compares the same values through
        // their ids.
        for (int i = 0; i < floats.Count; i++) Assert.Equal(floats.GetArray()[i], vectors.GetArray()[i].X);
        foreach (var id in live)
        {
            floats.GetValue(id, out var f);
            vectors.GetValue(id, out var v);
            Assert.Equal(f, v.X);
        }
    }
}
