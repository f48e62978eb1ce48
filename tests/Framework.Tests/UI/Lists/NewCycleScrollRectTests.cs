using Vantor.Engine;
using static Vantor.Tests.ListScreen;
using static Vantor.Tests.PoolListRig;

namespace Vantor.Tests;

public class NewCycleScrollRectTests
{
    /// <summary>Entries of a 110-pitch list whose objects overlap a 1000-unit view when the list start lies <paramref name="scrolled"/> above the view's start.</summary>
    private static List<int> Expected(float scrolled, int count, float view = ViewH, float pad = 0)
    {
        var l = new List<int>();
        for (int d = 0; d < count; d++)
        {
            float top = pad + d * Pitch - scrolled;
            if (top < view - 0.01f && top + Item > 0.01f) l.Add(d);
        }
        return l;
    }

    private static void CheckPool(PoolListRig r)
    {
        // Every object is either shown (under the content) or pooled (under the pool parent), never both.
        Assert.Equal(r.Items.Count, r.List.ShowingObjects.Count + r.List.PooledCount);
        foreach (var o in r.List.ShowingObjects) Assert.Same(r.Content, o.Parent);
        Assert.Equal(r.List.ShowingObjects.Count, r.Content.ChildCount);
        Assert.Equal(r.List.itemDataIndexEnd - r.List.itemDataIndexStart, r.List.ShowingObjects.Count);
    }

    [Fact]
    public void CreationParksThePoolFarAwayOnACanvasOfItsOwn()
    {
        var r = new PoolListRig();
        Assert.True(r.Pool.SceneObject.ActiveSelf);
        Assert.Equal(999999, r.Pool.LocalPosition.x);
        var canvas = r.Pool.SceneObject.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2, canvas.AdditionalShaderChannels & (AdditionalCanvasShaderChannels)3);
        Assert.NotNull(r.Pool.SceneObject.GetComponent<GraphicRaycaster>());
        Assert.All(r.Items, i => Assert.Same(r.Pool, i.Parent));

        // A second call leaves an existing canvas alone.
        canvas.OverrideSorting = false;
        LuaHelper.MakeUICanvas(r.Pool.SceneObject, true);
        Assert.False(canvas.OverrideSorting);
        LuaHelper.MakeUICanvas(null, true);
    }

    public static TheoryData<bool, int, int[]> Locations => new()
    {
        // horizontal list (left pivot): the located entry comes first at the left
        { false, 0, new[] { 0, 1, 2, 3, 4, 5 } },
        { false, 40, new[] { 40, 41, 42, 43, 44, 45 } },
        { false, 97, new[] { 94, 95, 96, 97, 98, 99 } },   // near the end: pulled back so the end meets the view's end
        { false, 500, new[] { 94, 95, 96, 97, 98, 99 } },  // beyond the count: clamped to the last entry
        // reversed column (top pivot): list position 0 is the last data index
        { true, 99, new[] { 99, 98, 97, 96, 95, 94, 93, 92, 91, 90 } },
        { true, 50, new[] { 50, 49, 48, 47, 46, 45, 44, 43, 42, 41 } },
        { true, 0, new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1, 0 } },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void RefillShowsTheLocatedEntryAtThePivotSideOfTheView(bool vertical, int located, int[] onScreen)
    {
        var r = new PoolListRig(vertical: vertical, reverse: vertical);
        r.Refill(100, located);
        Assert.True(onScreen.SequenceEqual(r.OnScreen()), string.Join(",", r.OnScreen()) + " edge " + r.EdgeOf(r.OnScreen()[0]) + " pos " + r.Content.AnchoredPosition + " rect " + r.Content.Rect);
        Assert.Equal(r.Shown().Distinct().Count(), r.Flushes.Count); // each shown object flushed once
        CheckPool(r);
        if (r.OnScreen()[^1] == 99 && !vertical) Assert.Equal(ViewW, r.EdgeOf(99) + Item, 2);   // the end meets the view's end
        if (r.OnScreen()[^1] == 0 && vertical) Assert.Equal(ViewH - Item, r.EdgeOf(0), 2);
    }

    [Fact]
    public void AColumnPinnedAtTheBottomFillsTheViewUpToTheLocatedEntry()
    {
        // The unreversed column hangs from its bottom edge: the entries before the located one fill the view above it.
        var r = new PoolListRig(vertical: true, reverse: false);
        r.Refill(100, 50);
        Assert.Equal(Enumerable.Range(41, 10), r.OnScreen());
        Assert.Equal(ViewH - Item, r.EdgeOf(50), 2);
        CheckPool(r);
    }

    [Fact]
    public void ScrollingToTheEndAndBackKeepsEveryVisibleEntryInPlace()
    {
        var r = new PoolListRig(vertical: false);
        r.Refill(100, 0);
        float scrolled = 0;
        int maxShown = 0;
        void Move(float by)
        {
            // Content moves left by "by": the list start goes "by" further out of the view.
            float before = r.EdgeOf(r.OnScreen()[0]);
            int first = r.OnScreen()[0];
            r.List.SetContentAnchoredPosition(r.Content.AnchoredPosition + new Vector2(-by, 0));
            scrolled += by;
            r.Step(1);
            Assert.Equal(Expected(scrolled, 100, ViewW), r.OnScreen());
            Assert.Equal(first * Pitch - scrolled, r.EdgeOf(first), 2);
            CheckPool(r);
            maxShown = Math.Max(maxShown, r.List.ShowingObjects.Count);
            _ = before;
        }
        for (int i = 0; i < 346; i++) Move(30);
        Assert.Equal(99, r.Shown()[^1]);
        for (int i = 0; i < 346; i++) Move(-30);
        Assert.Equal(0, r.Shown()[0]);
        Assert.True(maxShown <= 13, $"at most 13 objects shown, not {maxShown}");
    }

    [Fact]
    public void AnEmptyPoolRecyclesTheFarLineAndWithNothingLeftLogsAndFlushesNothing()
    {
        // Six objects for a view of ten rows: filling towards the end takes the rows at the start.
        var r = new PoolListRig(vertical: false, objects: 3);
        var log = new LogProbe();
        r.Refill(100, 0);
        Assert.Equal(0, log.Errors);
        Assert.Equal(3, r.List.ShowingObjects.Count);
        Assert.True(r.List.itemDataIndexStart > 0);
        CheckPool(r);

        // No object at all and no factory: one error with the positions and the list's path, no flush of a missing object.
        var e = new PoolListRig(vertical: false, objects: 0);
        var log2 = new LogProbe();
        e.Refill(100, 0);
        Assert.Empty(e.Flushes);
        Assert.True(log2.Count(LogKind.Error, "itemsPool 数量不足 0 0 0 0 0\nCanvas/list/") >= 1);
        Assert.Equal(log2.Errors, log2.Count(LogKind.Error, "itemsPool 数量不足"));
    }

    [Fact]
    public void EntriesComingIntoViewAreReportedOnceInListOrder()
    {
        var r = new PoolListRig(vertical: false);
        var seen = new List<int>();
        r.List.SetOnItemShow(seen.Add);
        r.Refill(100, 0);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, seen);
        Assert.Equal(5, r.List.GetItemVisibleEndIndex());
        seen.Clear();
        r.List.SetContentAnchoredPosition(new Vector2(-230, 0)); // 0..5 → 2..7
        r.List.forceLateUpdate = true;
        r.Step(2);
        Assert.Equal(new[] { 6, 7 }, seen);
        seen.Clear();
        r.List.SetContentAnchoredPosition(r.Content.AnchoredPosition + new Vector2(220, 0)); // back: 0 and 1 return, 6 and 7 leave unreported
        r.List.forceLateUpdate = true;
        r.Step(2);
        Assert.Equal(new[] { 0, 1 }, seen);
        Assert.Equal((0, 5), (r.List.itemVisibleStart, r.List.itemVisibleEnd));

        // A reversed column reports data indexes.
        var v = new PoolListRig(vertical: true, reverse: true);
        var seenV = new List<int>();
        v.List.SetOnItemShow(seenV.Add);
        v.Refill(20, 19);
        Assert.Equal(Enumerable.Range(10, 10).Reverse(), seenV);
        Assert.Equal(10, v.List.GetItemVisibleEndIndex());
    }

    [Fact]
    public void InsertAndRemoveKeepTheFollowingEntriesInPlace()
    {
        var r = new PoolListRig(vertical: false);
        r.Refill(100, 0);
        r.List.SetContentAnchoredPosition(new Vector2(-55, 0));
        r.Step(1);
        float edge2 = r.EdgeOf(2), edge0 = r.EdgeOf(0);
        int n0 = r.Flushes.Count;
        Assert.Equal(Pitch, r.List.AddItem(2, false));
        Assert.Equal(101, r.List.totalCount);
        Assert.Equal(new[] { (r.List.GetItemIndexByDataIndex(2), 2) }, r.Flushes.Skip(n0)); // only the new entry is flushed
        r.Step(1);
        Assert.Equal(edge2, r.EdgeOf(3), 2);         // the old entry 2 (now 3) did not move
        CheckPool(r);

        edge0 = r.EdgeOf(0);
        Assert.Equal(Pitch, r.List.AddItem(0, true));  // within the window: an object, and with dontMove the content stays
        r.Step(1);
        Assert.Equal(edge0, r.EdgeOf(0), 2);
        Assert.Equal(edge0 + Pitch, r.EdgeOf(1), 2);
        r.List.RemoveItem(0);
        r.Step(1);

        float edge4 = r.EdgeOf(4);
        int obj3 = r.List.GetItemIndexByDataIndex(3);
        Assert.Equal(Pitch, r.List.RemoveItem(3));
        r.Step(1);
        Assert.Equal(edge4, r.EdgeOf(3), 2);          // what followed the removed entry stays put
        Assert.DoesNotContain(r.List.ShowingObjects, o => r.List.GetIdxByRt(o) == obj3);
        Assert.Equal(100, r.List.totalCount);
        CheckPool(r);

        // Bad indexes are refused before anything changes.
        var before = (r.List.totalCount, r.List.itemDataIndexStart, r.List.itemDataIndexEnd);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.AddItem(-1, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.AddItem(101, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.RemoveItem(100));
        Assert.Equal(before, (r.List.totalCount, r.List.itemDataIndexStart, r.List.itemDataIndexEnd));

        // Entries added around the existing ones: the shown objects keep their entries (a gap at the
        // start, left by removing entry 0, takes the new entries before them).
        int n1 = r.Flushes.Count;
        var kept = r.List.ShowingObjects.ToList();
        r.List.AddItemCount(3, 2);
        Assert.Equal(105, r.List.totalCount);
        Assert.All(kept.Take(kept.Count - 1), o => Assert.Contains(o, r.List.ShowingObjects)); // the last may be trimmed as the new line pushes it out
        Assert.All(r.Flushes.Skip(n1), f => Assert.True(f.Data < 3));
        CheckPool(r);
    }

    [Fact]
    public void RefreshCellsReflushesInPlaceAndAnEmptyCountShowsNothing()
    {
        var r = new PoolListRig(vertical: false);
        r.Refill(100, 0);
        r.Flushes.Clear();
        r.List.RefreshCells(-1);
        Assert.Equal(Enumerable.Range(0, r.List.ShowingObjects.Count).ToList(), r.Flushes.Select(f => f.Data).ToList());
        Assert.Equal(100, r.List.totalCount);

        r.List.RefreshCells(3);
        Assert.Equal(new[] { 0, 1, 2 }, r.Shown());
        CheckPool(r);

        r.List.RefreshCells(0);
        Assert.Empty(r.List.ShowingObjects);
        Assert.Equal(r.Items.Count, r.List.PooledCount);

        r.Flushes.Clear();
        r.List.RefreshCells(50);   // the next count fills again from the start
        r.Step(1);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, r.OnScreen());
        Assert.DoesNotContain(r.Flushes, f => f.Data < 0);
        CheckPool(r);

        r.Flushes.Clear();
        int obj = r.List.GetItemIndexByDataIndex(4);
        r.List.RefreshItem(4);
        r.List.RefreshItem(40);        // not shown: nothing
        Assert.Equal(new[] { (obj, 4) }, r.Flushes);
        Assert.Equal(-1, r.List.GetItemIndexByDataIndex(40));
    }

    [Fact]
    public void AColumnAddsBeforeItTrimsARowTrimsBeforeItAddsAndNeitherTrimsWithinTheThreshold()
    {
        // Flushes record where the window started at that moment.
        foreach (var vertical in new[] { true, false })
        {
            var r = new PoolListRig(vertical: vertical, reverse: vertical);
            var starts = new List<int>();
            r.List.RefillCells(100, vertical ? 99 : 0, (o, d) => { r.Flush(o, d); starts.Add(r.List.itemDataIndexStart); });
            r.Step(1);
            Assert.Equal(165, r.List.threshold);   // 1.5 × the largest line added

            int shown = r.List.ShowingObjects.Count, start = r.List.itemDataIndexStart;
            r.List.SetContentAnchoredPosition(vertical ? new Vector2(0, 50) : new Vector2(-50, 0));
            Assert.Equal((shown, start), (r.List.ShowingObjects.Count, r.List.itemDataIndexStart)); // within the threshold: nothing trimmed

            starts.Clear();
            r.List.SetContentAnchoredPosition(vertical ? new Vector2(0, 50 + 3 * Pitch) : new Vector2(-50 - 3 * Pitch, 0));
            Assert.NotEmpty(starts);
            if (vertical) Assert.All(starts, s => Assert.Equal(0, s));   // added at the end while the first rows were still shown
            else Assert.All(starts, s => Assert.True(s > 0));           // the first columns went back to the pool first
            CheckPool(r);
        }
    }

    public static TheoryData<bool, bool, Vector2, Vector2, Vector2> Anchors => new()
    {
        { true, true, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1) },
        { true, false, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0) },
        { false, true, new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f) },
        { false, false, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void SetContentAnchorPinsTheContentToItsEdge(bool vertical, bool reverse, Vector2 min, Vector2 max, Vector2 pivot)
    {
        var r = new PoolListRig(vertical: vertical, reverse: !reverse);
        r.List.reverseDirection = reverse;
        r.List.SetContentAnchor();
        Assert.Equal((min, max, pivot), (r.Content.AnchorMin, r.Content.AnchorMax, r.Content.Pivot));
    }

    [Fact]
    public void AGridLocatesAtTheStartOfTheEntrysLineAndAPivotAgainstItsAnchorsIsLogged()
    {
        var r = new PoolListRig(vertical: false, gridCell: new Vector2(100, 300), gridCount: 3, objects: 30);
        r.Refill(40, 500);   // clamped to entry 39, whose column starts at 39
        Assert.Equal(0, r.List.itemDataIndexStart % 3);
        Assert.Contains(39, r.Shown());
        Assert.Equal(3, r.List.contentConstraintCount);
        CheckPool(r);
        Assert.Equal(Pitch, r.List.GetSizeWithSpacing(r.List.ShowingObjects[0]));

        var log = new LogProbe();
        r.Content.Pivot = new Vector2(0.5f, 0.5f);
        r.List.RefillCells(40, 0, null);
        Assert.Equal(1, log.Count(LogKind.Error, "请保持中心点和锚框的方向一致"));
        Assert.NotEmpty(r.List.ShowingObjects);   // and the refill went on

        var bad = new LogProbe();
        var g = new PoolListRig(vertical: true, gridCell: new Vector2(180, 100));
        Assert.Equal(0, bad.Count(LogKind.Error, "unsupported"));
        var wrong = new PoolListRig(vertical: false, gridCell: new Vector2(100, 300)); // rows of a horizontal grid need a fixed row count: it has one
        Assert.Equal(0, bad.Count(LogKind.Error, "unsupported"));
        _ = g; _ = wrong;
    }

    [Fact]
    public void TheSampleFillsItsCopiesAndItsButtonDropsTheLastEntryInPlace()
    {
        var r = new PoolListRig(vertical: false, objects: 0);
        var template = new SceneObject("row");
        template.ReplaceTransform<RectTransform>().SizeDelta = new Vector2(Item, ViewH);
        var label = new SceneObject("label").ReplaceTransform<RectTransform>();
        label.SetParent(template.Transform, false);
        label.SceneObject.AddComponent<Text>();
        var btn = new SceneObject("btn").AddComponent<ExButton>();
        var sample = new SceneObject("sample", active: false).AddComponent<NewCycleScrollTest>();
        (sample.ls, sample.template, sample.TestBtn) = (r.List, template, btn);
        (sample.totalCount, sample.totalCacheCount, sample.locateIndex) = (50, 10, 20);
        sample.SceneObject.SetActive(true);
        r.Step(1);
        Assert.Equal(50, r.List.totalCount);
        Assert.Equal(20, r.List.itemDataIndexStart);
        var first = r.List.GetObjectByIndex(r.List.GetItemIndexByDataIndex(20))!;
        Assert.Equal("20-50", first.GetChild(0).SceneObject.GetComponent<Text>()!.TextValue);
        Assert.Equal(new Vector2(100, 100), first.SizeDelta);   // no grid: a size from the sample's widths
        var pos = r.Content.AnchoredPosition;
        btn.OnClick.Invoke();
        Assert.Equal((49, 49), (sample.totalCount, r.List.totalCount));
        Assert.Equal(20, r.List.itemDataIndexStart);             // refilled where it was
        Assert.Equal(pos, r.Content.AnchoredPosition);
        var now = r.List.GetObjectByIndex(r.List.GetItemIndexByDataIndex(20))!;
        Assert.Equal("20-49", now.GetChild(0).SceneObject.GetComponent<Text>()!.TextValue);
    }
}
