using Vantor.Engine;
using static Vantor.Tests.ListScreen;
using static Vantor.Tests.LoopListRig<Vantor.CycleScrollRect>;

namespace Vantor.Tests;

public class CycleScrollRectTests
{
    private static LoopListRig<CycleScrollRect> Rig(int objects = 12, Layout layout = Layout.Column) => new(objects, layout);

    /// <summary>How far the data has scrolled: the content's position plus the lines recycled before the window.</summary>
    private static float Scrolled(LoopListRig<CycleScrollRect> r) => r.ContentPos.y + Pitch * r.List.GetFirstRow();

    /// <summary>The entries of a 110-unit pitch list that overlap a 1000-unit view scrolled by <paramref name="offset"/>.</summary>
    private static List<int> Expected(float offset, int count)
    {
        var l = new List<int>();
        for (int d = 0; d < count; d++)
            if (d * Pitch < offset + ViewH - 0.01f && d * Pitch + Item > offset + 0.01f) l.Add(d);
        return l;
    }

    [Fact]
    public void InitLoopNamesTheObjectsFlushesEachOnceAndHidesThoseWithoutAnEntry()
    {
        var r = Rig();
        r.Init(loopMax: 8);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (i, i)), r.Flushes);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "item" + i), r.Items.Select(i => i.SceneObject.Name));
        Assert.Equal(8, r.Items.Count(i => i.SceneObject.ActiveSelf));
        Assert.Equal((0, 11), (r.List.GetFirstObjIndex(), r.List.GetLastObjIndex()));

        // Located near the end of a long list: the window is clamped and the content moved so the
        // located line comes first without running past the end.
        var s = Rig();
        s.Init(loopMax: 100, curIndex: 95);
        Assert.Equal(88, s.List.GetFirstRow());
        Assert.Equal(new Vector2(0, 12 * Pitch - Gap - ViewH), s.ContentPos); // 310: the end of the data at the view's end
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (i, 88 + i)), s.Flushes);
        Assert.Equal(Enumerable.Range(90, 10), s.OnScreen());
    }

    [Fact]
    public void ScrollingToTheEndAndBackKeepsTheVisibleEntriesOnTheirObjects()
    {
        var r = Rig();
        r.Init(loopMax: 100);
        float scrolled = 0;
        void Check()
        {
            Assert.Equal(scrolled, Scrolled(r), 2);
            int first = r.List.GetFirstRow();
            Assert.Equal(Enumerable.Range(first, 12), r.Shown());         // the window: twelve objects in order
            Assert.Equal(Expected(scrolled, 100), r.OnScreen());            // every visible entry on its place
        }
        for (int i = 0; i < 333; i++) { r.List.MoveDistance(new Vector2(0, 30)); scrolled += 30; r.D.Step(); Check(); }
        Assert.Equal(88, r.List.GetFirstRow());
        Assert.Equal(100 - 12 + 12, r.Flushes.Count); // each entry past the first twelve flushed once on the way down
        for (int i = 0; i < 333; i++) { r.List.MoveDistance(new Vector2(0, -30)); scrolled -= 30; r.D.Step(); Check(); }
        Assert.Equal(0, r.List.GetFirstRow());
    }

    public static TheoryData<float[], (int, int)[]> FlushSequences => new()
    {
        { new[] { 215f }, new[] { (0, 12) } },
        { new[] { 215f, 110f }, new[] { (0, 12), (1, 13) } },
        { new[] { 215f, 110f, -110f }, new[] { (0, 12), (1, 13), (1, 1) } },
        { new[] { 215f, -215f }, new[] { (0, 12), (0, 0) } },
        { new[] { 50f, 50f, 50f, 50f, 50f }, new[] { (0, 12) } }, // the fifth step passes the threshold
        { new[] { -300f }, Array.Empty<(int, int)>() },          // past the start: nothing to recycle
    };

    [Theory]
    [MemberData(nameof(FlushSequences))]
    public void EachRecyclingStepFlushesTheMovedSlotWithItsNewEntry(float[] steps, (int, int)[] flushes)
    {
        var r = Rig();
        r.Init(loopMax: 100);
        r.Flushes.Clear();
        foreach (var s in steps) r.List.MoveDistance(new Vector2(0, s));
        Assert.Equal(flushes, r.Flushes);
    }

    // Rubber band: an overshoot o in the 1000-unit view shows as (1 - 1 / (|o| × 0.55 / 1000 + 1)) × 1000.
    [Theory]
    [InlineData(100, -100f, -52.133f, true)]     // pulled down past the start
    [InlineData(100, -1000f, -354.839f, true)]
    [InlineData(100, 50f, 50f, false)]           // inside: moves with the pointer
    [InlineData(12, 400f, 357.165f, true)]        // 90 past the end of twelve entries (max 310)
    [InlineData(5, 50f, 26.764f, true)]           // content shorter than the view: its top edge is the bound
    public void ADragPastAnEndIsDampedByTheRubberBand(int entries, float step, float y, bool outOfBounds)
    {
        var r = Rig(Math.Min(entries, 12));
        r.Init(loopMax: entries);
        Assert.Equal(outOfBounds, r.List.MoveDistance(new Vector2(70, step)));
        Assert.Equal(0, r.ContentPos.x);
        Assert.Equal(y, r.ContentPos.y, 2);
    }

    [Theory]
    [InlineData(20f, 100f)]     // five times the last step
    [InlineData(60f, 300f)]
    [InlineData(110f, 500f)]    // at most half a view
    public void InertiaCarriesFiveTimesTheLastStepAtMostHalfAView(float step, float fling)
    {
        var r = Rig();
        r.D.FrameSeconds = 1 / 60.0;
        r.Init(loopMax: 100);
        r.Drag(new Vector2(300, 300), new Vector2(0, 20), new Vector2(0, step), new Vector2(0, step), new Vector2(0, step));
        float dragged = 3 * step; // the first move begins the drag
        Assert.Equal(dragged, Scrolled(r), 2);
        r.D.Step();
        Assert.Equal(dragged + fling / 6, Scrolled(r), 1);               // min(1, 10 × dt) of the way
        r.D.Step();
        Assert.Equal(dragged + fling * (1 - 25f / 36), Scrolled(r), 1);
        r.D.Step(60);
        Assert.InRange(Scrolled(r), dragged + fling - 1, dragged + fling);
        float rest = Scrolled(r);
        r.D.Step(10);
        Assert.Equal(rest, Scrolled(r), 3);
        Assert.False(Util.IsScrollBoostOn);
    }

    [Fact]
    public void AReleasePastTheStartSkipsInertiaAndTweensBackWhileTheFrameRateIsRaised()
    {
        var r = Rig();
        Application.TargetFrameRate = 45;
        r.Init(loopMax: 100);
        r.Es.PointerDown(0, new Vector2(300, 500));
        r.Es.PointerMove(0, new Vector2(300, 480));
        r.Es.PointerMove(0, new Vector2(300, 380));
        Assert.True(r.ContentPos.y < -50);
        Assert.Equal(120, Application.TargetFrameRate);
        r.Es.PointerUp(0, new Vector2(300, 380));
        r.D.StepSeconds(0.1);
        Assert.True(r.ContentPos.y < 0 && r.ContentPos.y > -50);
        r.D.StepSeconds(0.2);
        Assert.Equal(0, r.ContentPos.y, 3);
        Assert.Equal(45, Application.TargetFrameRate);
        // A press stops a running pull-back where it is.
        r.List.MoveDistance(new Vector2(0, -100));
        r.List.TweenBack();
        r.D.StepSeconds(0.1);
        float y = r.ContentPos.y;
        r.Es.PointerDown(0, new Vector2(300, 500));
        r.D.StepSeconds(0.3);
        Assert.Equal(y, r.ContentPos.y, 3);
        Assert.Equal(45, Application.TargetFrameRate);
    }

    [Fact]
    public void AnInitWithoutLocationSettlesIntoBoundsInItsSecondLateUpdate()
    {
        var r = Rig();
        r.Content.AnchoredPosition = new Vector2(0, -200);
        r.List.InitLoop(r.Items.ToArray(), 0, 100, (s, d) => r.Flushes.Add((s, d)), false);
        r.D.Step();
        Assert.Equal(-200, r.ContentPos.y);
        r.D.Step();
        r.D.StepSeconds(0.3);
        Assert.Equal(0, r.ContentPos.y, 3);
    }

    [Fact]
    public void TheReleaseGestureFiresWhenTheEndIsPulledPastTheBorder()
    {
        var r = Rig();
        r.List.RELEASEBORDER = 60;
        int releases = 0;
        r.List.SetOnRelease(() => releases++);
        r.Init(loopMax: 12);
        r.List.SetReleaseActive(true);
        // 12 entries: the end stands at the view's end at 310. 340 more is 83 past it after the band.
        r.Drag(new Vector2(300, 300), new Vector2(0, 20), new Vector2(0, 300));
        Assert.Equal(0, releases);
        r.Drag(new Vector2(300, 300), new Vector2(0, 20), new Vector2(0, 200));
        Assert.Equal(1, releases);
        r.D.StepSeconds(0.5);
        Assert.Equal(310, r.ContentPos.y, 2);

        // A horizontal list tests its own axis: the right end pulled left past the border.
        var h = Rig(layout: Layout.Row);
        h.List.RELEASEBORDER = 60;
        int hr = 0;
        h.List.SetOnRelease(() => hr++);
        h.Init(loopMax: 12);
        h.List.SetReleaseActive(true);
        h.Drag(new Vector2(300, 300), new Vector2(-20, 0), new Vector2(-900, 0));
        Assert.Equal(1, hr);
    }

    private static int[] Seq(int from, int count) => Enumerable.Range(from, count).ToArray();

    // (operation, data index, window's first line before, slots in child order after, flushes, first line after)
    public static TheoryData<string, int, int, int[], (int, int)[], int> Edits => new()
    {
        // the window shows 0..11 of 100
        { "add", 50, 0, Seq(0, 12), Array.Empty<(int, int)>(), 0 },
        { "add", 3, 0, new[] { 0, 1, 2, 11, 3, 4, 5, 6, 7, 8, 9, 10 }, new[] { (11, 3) }, 0 },
        { "remove", 3, 0, new[] { 0, 1, 2, 4, 5, 6, 7, 8, 9, 10, 11, 3 }, new[] { (3, 11) }, 0 },
        { "remove", 60, 0, Seq(0, 12), Array.Empty<(int, int)>(), 0 },
        // scrolled to line 2 (entries 2..13): a change before the window moves it with its entries
        { "add", 0, 2, Seq(2, 10).Concat(new[] { 0, 1 }).ToArray(), Array.Empty<(int, int)>(), 3 },
        { "remove", 0, 2, Seq(2, 10).Concat(new[] { 0, 1 }).ToArray(), Array.Empty<(int, int)>(), 1 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AddAndRemoveWithoutObjectsKeepTheWindowOnItsEntries(string op, int index, int firstRow, int[] slots, (int, int)[] flushes, int firstAfter)
    {
        var r = Rig();
        r.Init(loopMax: 100);
        if (firstRow == 2) { r.List.MoveDistance(new Vector2(0, 215)); r.List.MoveDistance(new Vector2(0, 110)); }
        Assert.Equal(firstRow, r.List.GetFirstRow());
        r.Flushes.Clear();
        if (op == "add") r.List.AddItem(index, null); else Assert.Equal(-1, r.List.RemoveItem(index, false));
        Assert.Equal(flushes, r.Flushes);
        Assert.Equal(slots, r.Content.Children.Select(c => CycleScrollRect.SlotOf((RectTransform)c)));
        Assert.Equal(firstAfter, r.List.GetFirstRow());
        Assert.Equal(op == "add" ? 101 : 99, r.List.LoopMaxCount);
    }

    [Fact]
    public void AnInsertBeforeTheWindowOfARowMovesTheLastObjectToTheFrontAndRefillsIt()
    {
        var r = Rig(objects: 8, layout: Layout.Row);
        r.Init(loopMax: 100, curIndex: 10);
        int first = r.List.GetFirstRow();
        Assert.True(first > 0, $"first column {first}");
        var before = r.Content.Children.Select(c => CycleScrollRect.SlotOf((RectTransform)c)).ToArray();
        r.Flushes.Clear();
        r.List.AddItem(0, null);
        // One row: the window stays on its column, its last object now shows the entry at the front.
        Assert.Equal(new[] { (before[^1], first) }, r.Flushes);
        Assert.Equal(before[^1..].Concat(before[..^1]), r.Content.Children.Select(c => CycleScrollRect.SlotOf((RectTransform)c)));
        Assert.Equal(first, r.List.GetFirstRow());
        Assert.Equal(101, r.List.LoopMaxCount);
    }

    [Fact]
    public void NewObjectsJoinTheWindowAndRemovedOnesGiveBackTheirSlots()
    {
        var r = Rig(objects: 12);
        r.Init(loopMax: 100);
        var extra = new SceneObject("extra").ReplaceTransform<RectTransform>();
        extra.SetParent(r.Content, false);
        extra.SizeDelta = new Vector2(ViewW, Item);
        r.Flushes.Clear();
        r.List.AddItem(2, extra);
        Assert.Equal(new[] { (12, 2) }, r.Flushes);
        Assert.Equal("item12", extra.SceneObject.Name);
        Assert.Equal(2, extra.GetSiblingIndex());

        Assert.Equal(5, r.List.RemoveItem(6, true)); // list position 6 holds slot 5 now
        var removed = r.Items[5];
        removed.SetParent(null);
        var slots = r.Content.Children.Select(c => CycleScrollRect.SlotOf((RectTransform)c)).OrderBy(s => s);
        Assert.Equal(Enumerable.Range(0, 12), slots); // every higher slot moved one down
        Assert.Equal("item11", extra.SceneObject.Name);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(100, false)]
    [InlineData(20, true)]    // outside the window 0..11
    public void ABadIndexIsRefusedBeforeAnythingChanges(int index, bool removeTr)
    {
        var r = Rig();
        r.Init(loopMax: 100);
        var names = r.Content.Children.Select(c => c.SceneObject.Name).ToList();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => r.List.RemoveItem(index, removeTr));
        Assert.Contains("out of range", e.Message);
        Assert.Equal(100, r.List.LoopMaxCount);
        Assert.Equal(names, r.Content.Children.Select(c => c.SceneObject.Name));
        var obj = new SceneObject("x").ReplaceTransform<RectTransform>();
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.AddItem(50, obj));
        Assert.Equal(100, r.List.LoopMaxCount);
    }

    [Fact]
    public void AGridMovesWholeRowsAndHidesTheObjectsPastItsLastEntry()
    {
        // 600 wide, cells 180 + 10: three per row; 36 objects fill twelve rows.
        var r = Rig(objects: 36, layout: Layout.Grid);
        r.Init(loopMax: 100); // 34 rows, the last holding one entry
        Assert.Equal(Enumerable.Range(0, 36).Select(i => (i, i)), r.Flushes);
        r.Flushes.Clear();
        // Scroll to the end: each recycling moves a row of three.
        for (int i = 0; i < 400 && r.List.GetFirstRow() < 22; i++) { r.List.MoveDistance(new Vector2(0, 30)); r.D.Step(); }
        Assert.Equal(22, r.List.GetFirstRow());
        Assert.Equal(new[] { (0, 36), (1, 37), (2, 38) }, r.Flushes.Take(3));
        Assert.All(r.Flushes, f => Assert.True(f.Item2 < 100));
        Assert.Equal(34, r.Items.Count(i => i.SceneObject.ActiveSelf)); // 66..99: the last row's other two hidden
        // Back up by a row: the hidden objects come back with the entries before the window, last first.
        r.Flushes.Clear();
        while (r.List.GetFirstRow() == 22) r.List.MoveDistance(new Vector2(0, -30));
        Assert.Equal(new[] { 65, 64, 63 }, r.Flushes.Select(f => f.Item2));
        Assert.Equal(36, r.Items.Count(i => i.SceneObject.ActiveSelf));
    }

    [Fact]
    public void VisibleLinesAreReportedOnceWhenTheyComeIntoView()
    {
        var r = Rig();
        var seen = new List<int>();
        r.List.SetOnVisible((d, v) => { Assert.True(v); seen.Add(d); });
        r.Init(loopMax: 100);
        Assert.Equal(Enumerable.Range(0, 11), seen); // sample points a line height apart: gaps are not counted
        seen.Clear();
        r.List.MoveDistance(new Vector2(0, 150));   // line 11 comes in, line 0 leaves
        Assert.Equal(new[] { 11 }, seen);
        r.List.MoveDistance(new Vector2(0, 5));
        r.List.MoveDistance(new Vector2(0, -155));  // line 0 comes back: reported again
        Assert.Equal(new[] { 11, 0 }, seen);
    }

    [Fact]
    public void SizeHelpersAndCallbacks()
    {
        var r = Rig();
        r.Init(loopMax: 100);
        Assert.Equal(10, r.List.GetLoopMax(r.Items[0].SceneObject));
        Assert.Equal(0, r.List.GetLoopMax(null));
        Assert.Equal(0, r.List.GetLoopMax(new SceneObject("plain")));
        Assert.Equal((int)MathF.Ceiling(1010f / 110f) + 4, r.List.GetMaxItemNumber(100));
        var moves = new List<Vector2>();
        var drags = new List<Vector2>();
        r.List.AddOnMoveListener((x, y) => moves.Add(new Vector2(x, y)));
        r.List.SetOnDrag((x, y) => drags.Add(new Vector2(x, y)));
        r.Drag(new Vector2(300, 300), new Vector2(0, 20), new Vector2(0, 30));
        Assert.Equal(new Vector2(0, 30), moves[^1]);
        Assert.Equal(2, drags.Count);
        r.List.AddCurrentIndex(2);
        Assert.Equal((2, 102), (r.List.GetFirstRow(), r.List.LoopMaxCount));
        // A null flush callback is skipped.
        r.List.InitLoop(r.Items.ToArray(), 0, 100, null, true);
        r.List.MoveDistance(new Vector2(0, 215));
        Assert.Equal(1, r.List.GetFirstRow());
    }
}
