/*
 * Exercises a list whose rows differ in height, filled from either the top or the bottom. Rig
 * builds it with a flush callback that records each (slot, entry) pair and gives the object its
 * entry's height from H, so row sizes change as objects are recycled. Expected rebuilds the
 * visible entries from the same heights, and the tests compare that, or fixed values, with what
 * the rig finds on screen.
 */
using Vantor.Engine;
using static Vantor.Tests.ListScreen;
using static Vantor.Tests.LoopListRig<Vantor.CycleRandScrollRect>;

namespace Vantor.Tests;

public class CycleRandScrollRectTests
{
    /// <summary>Each entry's height: 80, 100, 120 or 140.</summary>
    private static float H(int d) => 80 + d % 4 * 20;

    private static LoopListRig<CycleRandScrollRect> Rig(bool up2Down, int objects, int loopMax)
    {
        var r = new LoopListRig<CycleRandScrollRect>(objects);
        r.List.m_isUp2Down = up2Down;
        var items = r.Items;
        r.List.InitLoop(items.ToArray(), 0, loopMax, (slot, d) =>
        {
            r.Flushes.Add((slot, d));
            // Sized during the flush, so that the list measures the height of the entry the object
            // now shows.
            items.First(i => CycleScrollRect.SlotOf(i) == slot).SizeDelta = new Vector2(ViewW, H(d));
        }, true);
        r.D.Step();
        return r;
    }

    /// <summary>Entries whose rows (measured heights, 10 apart) overlap the view scrolled by <paramref name="offset"/> from the start edge.</summary>
    private static List<int> Expected(float offset, int count)
    {
        var l = new List<int>();
        float at = 0;
        for (int d = 0; d < count; d++)
        {
            // The 0.01 margin leaves out rows that only touch an edge. Unscrolled, row 8 starts at
            // 960 and shows, while row 9 starts at 1050 and does not.
            if (at < offset + ViewH - 0.01f && at + H(d) > offset + 0.01f) l.Add(d);
            at += H(d) + Gap;
        }
        return l;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScrollingMeasuredRowsKeepsEveryVisibleEntryInPlaceInBothOrders(bool up2Down)
    {
        var r = Rig(up2Down, objects: 20, loopMax: 60);
        // A bottom-up list moves towards later entries with negative steps; scrolled stays a
        // distance from the start edge in both orders.
        float sign = up2Down ? 1 : -1, scrolled = 0;
        void Check()
        {
            var seen = r.OnScreen();
            seen.Sort();
            Assert.Equal(Expected(scrolled, 60), seen);
        }
        Check();
        for (int i = 0; i < 200; i++) { r.List.MoveDistance(new Vector2(0, 25 * sign)); scrolled += 25; r.D.Step(); Check(); }
        Assert.True(r.List.GetFirstRow() > 20);
        for (int i = 0; i < 200; i++) { r.List.MoveDistance(new Vector2(0, -25 * sign)); scrolled -= 25; r.D.Step(); Check(); }
        Assert.Equal(0, r.List.GetFirstRow());
    }

    [Fact]
    public void AChatThatFitsHangsFromTheTopAndStandsOnTheBottomOnceItGrows()
    {
        var r = Rig(up2Down: false, objects: 3, loopMax: 3);
        // Rows of 80, 100 and 120 with two gaps take 320 of the 1000 units, so the content hangs
        // from the top.
        Assert.Equal(new Vector2(0, 1), r.Content.Pivot);
        var more = new List<RectTransform>();
        for (int i = 0; i < 8; i++)
        {
            var item = new SceneObject("new" + i).ReplaceTransform<RectTransform>();
            item.SetParent(r.Content, false);
            item.SizeDelta = new Vector2(ViewW, 140);
            // Must come before AddItem: the flush callback searches Items with First, which throws
            // when no object has the slot.
            r.Items.Add(item);
            r.List.AddItem(3 + i, item);
        }
        Assert.Equal(new Vector2(0, 0), r.Content.Pivot); // 3 rows + 8 × 140 no longer fit
        Assert.Equal(11, r.List.LoopMaxCount);
        r.D.Step();
        var seen = r.OnScreen();
        Assert.Contains(0, seen);                         // the first entry at the bottom of the view
    }

    [Fact]
    public void RefreshingAResizedObjectCorrectsTheHeightsAndBadTargetsAreRefused()
    {
        var r = Rig(up2Down: true, objects: 20, loopMax: 60);
        r.List.MoveDistance(new Vector2(0, 30));
        r.Items.First(i => i.SceneObject.Name == "item0").SizeDelta = new Vector2(ViewW, 300);
        r.List.RefreshItem(0);
        r.D.Step();
        // Scrolling on stays seamless with the taller first row.
        r.List.MoveDistance(new Vector2(0, 250));
        r.D.Step();
        var seen = r.OnScreen();
        // At its earlier 80 units, row 0 would have left the view long before this point.
        Assert.Equal(0, seen.Min());   // 280 scrolled: the 300-unit row still shows
        r.Items.First(i => i.SceneObject.Name == "item5").SizeDelta = new Vector2(ViewW, 80);
        r.List.RefreshItemByObjIndex(5);
        // Entry 30 exists, but none of the 20 objects shows it; entry 45 below is refused
        // likewise, as its object is to be taken out too.
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.RefreshItem(30));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.RefreshItemByObjIndex(99));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.RemoveItem(45, true));
        Assert.Equal(60, r.List.LoopMaxCount);
    }

    [Fact]
    public void InitLoopShowsOnlyEntriesThatExistAndRemovalsFillTheWindowFromTheEnd()
    {
        var r = Rig(up2Down: true, objects: 20, loopMax: 5);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (i, i)), r.Flushes);
        Assert.Equal(5, r.Items.Count(i => i.SceneObject.ActiveSelf));
        var s = Rig(up2Down: true, objects: 20, loopMax: 60);
        s.Flushes.Clear();
        // Returns -1 because no object is taken out. Once entry 2 is gone, the former entry 20
        // becomes 19 and the freed slot 2 takes it.
        Assert.Equal(-1, s.List.RemoveItem(2, false));
        Assert.Equal(new[] { (2, 19) }, s.Flushes);        // the removed row's object shows the entry after the window
        Assert.Equal(2, s.List.RemoveItem(19, true));        // and can be taken out by its data index
        Assert.Equal(58, s.List.LoopMaxCount);
    }
}
