using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The second Ex list on a 600 × 1000 view: sections and their pools, line layout with items of
/// different sizes, the sliding window, refreshes, the saved place, glides and the capped drag
/// physics.
/// </summary>
public class ExScrollRectProTests
{
    private static readonly Vector2 Row = new(600, 100), Up = new(0, 1);

    /// <summary>
    /// A section of <paramref name="objects"/> 600 × 100 rows holding <paramref name="count"/>
    /// entries, laid out, in a window of 16 lines (long enough for the view plus the three lines
    /// of look-ahead at either end).
    /// </summary>
    private static ExProRig Rows(int count, int objects = 18, Action<ExContentPro>? setup = null)
    {
        var r = new ExProRig(setup: c => { c.maxShowLine = 16; setup?.Invoke(c); });
        r.Section(objects, Row);
        r.List.SetItemParam(0, count, 1, Vector2.zero);
        r.Step(2);
        return r;
    }

    /// <summary>Moves the content and lets the window follow for one frame.</summary>
    private static void Scroll(ExProRig r, Vector2 by)
    {
        r.ContentRect.AnchoredPosition += by;
        r.Content.SetUpdateViewState(true);
        r.Step(1);
    }

    [Fact]
    public void SectionsFollowOneAnotherAndLinesAreAsLongAsTheirLongestItem()
    {
        var r = new ExProRig();
        r.Section(4, Row);
        r.Section(8, new Vector2(100, 80), new Vector2(100, 150));
        r.List.SetItemParam(0, 3, 1, Vector2.zero);
        r.List.ExSRSetItemParam(1, 5, 2, Vector2.zero);
        r.Step(2);
        Assert.Equal(new[] { (0, 0, 0), (0, 1, 1), (0, 2, 2), (1, 0, 0), (1, 1, 1), (1, 2, 2), (1, 3, 3), (1, 4, 4) }, r.Flushes);
        // Lines past all sections are not made: the window ends at the data.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, r.WindowLines());
        var expected = new (int Key, int Data, float X, float Y)[]
        {
            (0, 0, 0, 450), (0, 2, 0, 250),
            (1, 0, -50, 160), (1, 1, 50, 125),    // line 4: 150 long, items aligned at its start
            (1, 2, -50, 10), (1, 3, 50, -25),     // line 5 starts 150 below line 4
            (1, 4, 0, -140),                      // a line of one is centred
        };
        foreach (var (key, data, x, y) in expected)
        {
            var at = r.InView(key, data);
            Assert.Equal((x, y), (at.x, at.y));
        }
        Assert.Equal(150, r.Content.useItemDic[4].lineMaxSize);
    }

    [Fact]
    public void ItemsOfDifferentWidthsSitSideBySideAroundTheMiddle()
    {
        var r = new ExProRig();
        r.Section(2, new Vector2(100, 100), new Vector2(300, 100));
        r.List.SetItemParam(0, 2, 2, Vector2.zero);
        r.Step(2);
        Assert.Equal(-150, r.InView(0, 0).x);   // spans −200 … −100
        Assert.Equal(50, r.InView(0, 1).x);     // spans −100 … 200: no overlap, centred as a whole
    }

    [Fact]
    public void TheWindowAddsOneLineAFrameAheadAndReturnsTheOtherEnd()
    {
        var r = Rows(100);
        Assert.Equal(Enumerable.Range(1, 16), r.WindowLines());
        Assert.Equal(new Vector2(500, -1100), r.Content.ShowToPos);
        // The end of the window (−1100) is three lines short of the view's end once the content
        // has risen past 300: from then on one line a frame.
        for (int i = 0; i < 10; i++) Scroll(r, 100 * Up);
        Assert.Equal(Enumerable.Range(8, 16), r.WindowLines());
        Assert.Equal(Enumerable.Range(0, 7).Select(s => (0, s)), r.Recycled);
        Assert.Equal(Enumerable.Range(16, 7), r.Flushes.Skip(16).Select(f => f.Data));
        // The line added this frame waits, parked, for the next frame's layout.
        var waiting = r.Shown()[(0, 22)];
        Assert.True(waiting.AnchoredPosition.y >= 10000);
        Assert.Equal(Vector3.one, waiting.LocalScale);
        Assert.Equal(-1650 + 1000, r.InView(0, 21).y);
        r.Step(1);
        Assert.Equal(-1750 + 1000, r.InView(0, 22).y);
        // Returned items wait in the pool, parked at 0.05 scale.
        Assert.Equal(r.ItemOf(0, 6), r.Content.contentItemList[0].itemList[^1]);
        Assert.Equal(0.05f, r.ItemOf(0, 6).LocalScale.x, 3);
    }

    [Fact]
    public void ARefreshCountsTheScreenInLineOrderAndKeepsTheWindowOnTheData()
    {
        // Rows of 100 and 300 alternate; after one line of scrolling the map lists line 13 first.
        var r = new ExProRig(setup: c => c.maxShowLine = 16);
        r.Section(18, Row, new Vector2(600, 300));
        r.List.SetItemParam(0, 30, 1, Vector2.zero);
        r.Step(2);
        Scroll(r, 1400 * Up);   // line 17 joins at the end of the map, line 1 leaves
        r.Step(1);
        Scroll(r, 700 * Up);    // line 18 takes line 1's place in the map, line 2 leaves
        r.Step(1);
        Assert.Equal(18, r.Content.useItemDic.Keys.First());
        r.Recycled.Clear();
        // In line order lines 3 … 7 (100, 300, 100, 300, 100) fit before line 8 fills the view:
        // m = 5, so a change of 40 lines is cut to 30 − 3 − 5 + 1 = 23 (in map order, starting
        // with line 18 of 300, it would be 24).
        r.List.FlushView(0, 30, 40);
        Assert.Equal(new Vector2(26, 41), r.Content.DataToItem);
        Assert.Equal(Enumerable.Range(26, 16), r.WindowLines());
        // Window lines past the data drop their items, each through the recycle callback.
        Assert.Equal(11, r.Recycled.Count);
        Assert.Equal(Enumerable.Range(25, 5), r.Shown().Keys.Select(k => k.Data).Order());
        r.Step(1);
        Assert.Equal(ExScrollRectPro.ScrollRectState.Auto, r.List.state);
    }

    [Fact]
    public void AHorizontalRefreshCountsTheScreenByItsWidth()
    {
        var r = new ExProRig(ContentDirection.Horizontal, c => c.maxShowLine = 16);
        r.Section(18, new Vector2(100, 1000));
        r.List.SetItemParam(0, 30, 1, Vector2.zero);
        r.Step(2);
        Assert.Equal(-250, r.InView(0, 0).x);
        // Columns of 100 fill the 600 width at the sixth: m = 5, and 40 is cut to 30 − 1 − 5 + 1.
        r.List.FlushView(0, 30, 40);
        Assert.Equal(26, r.Content.DataToItem.x);
    }

    [Fact]
    public void ARefreshOfAnUnchangedCountOrOfNoSectionFillsEveryItemAgain()
    {
        var r = Rows(20);
        int before = r.Flushes.Count;
        r.List.ExSRFlushView(-1, 5, 0);
        Assert.Equal(before + 16, r.Flushes.Count);
        Assert.Equal(20, r.Content.contentItemList[0].itemData.maxCount);
        r.Step(1);
        Assert.Equal(450, r.InView(0, 0).y);
        r.List.FlushView(0, -1, 0);
        Assert.Equal(before + 32, r.Flushes.Count);
    }

    [Fact]
    public void MoreDataFillsTheWindowLinesThatHadNone()
    {
        var r = Rows(3);
        Assert.Equal(new[] { 1, 2, 3 }, r.WindowLines());
        r.List.FlushView(0, 10, 0);
        r.Step(1);
        Assert.Equal(Enumerable.Range(1, 10), r.WindowLines());
        Assert.Equal(-450, r.InView(0, 9).y);
    }

    [Fact]
    public void BadSetupIsRefusedAndAShortPoolLeavesGaps()
    {
        var r = new ExProRig();
        var log = new LogProbe();
        r.Section(3, Row);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.SetItemParam(0, 10, 0, Vector2.zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.List.SetItemParam(4, 10, 1, Vector2.zero));
        var twice = new[] { r.Items[0], r.Items[1], r.Items[0] };
        Assert.Contains("given twice", Assert.Throws<ArgumentException>(() => r.List.AddItem(twice, 1, Vector2.zero)).Message);
        Assert.Single(r.Content.contentItemList);
        r.List.SetItemParam(0, 10, 1, Vector2.zero);
        r.Step(2);
        Assert.Equal(Enumerable.Range(1, 10), r.WindowLines());
        Assert.Equal(3, r.Shown().Count);
        Assert.Empty(r.Content.useItemDic[4].list);
        Assert.Equal(1, log.Count(LogKind.Warning, "no free item"));
    }

    [Fact]
    public void ASavedPlaceReopensWithTheSameLinesOnScreen()
    {
        var r = Rows(100, setup: c => { c.isUseMovie = true; c.formOffset = new Vector2(0, -40); });
        r.Step(20);
        for (int i = 0; i < 5; i++) Scroll(r, 100 * Up);
        r.Step(1);
        var lines = r.WindowLines();
        var screen = Enumerable.Range(5, 8).Select(d => r.InView(0, d).y).ToList();
        var place = r.List.ExSRRecordOldState();
        Assert.Equal(new Vector4(2, 300, 0, 500), place);
        r.List.ExSRReturnOldState(place);
        r.List.SetItemParam(0, 100, 1, Vector2.zero);
        r.Step(2);
        Assert.True(r.Content.inMovieCount > 0);   // the rebuilt window animates in
        r.D.StepSeconds(0.5);
        Assert.Equal(Vector2.zero, r.ContentPos);
        Assert.Equal(3, r.WindowLines().First());
        Assert.Equal(lines, r.WindowLines());
        Assert.Equal(screen, Enumerable.Range(5, 8).Select(d => r.InView(0, d).y));
    }

    // ---- glides ----

    [Fact]
    public void AGlideToAShownEntryLandsItsLineOnTheCentre()
    {
        var r = Rows(100);
        var arrived = new List<(int Slot, int Data)>();
        r.List.GoToDataIndex(0, 6, (slot, d) => arrived.Add((slot, d)), false);
        Assert.Equal(35, r.List.speed.y);   // entry 5 stands 50 below the centre: the content moves up
        r.Step(1);
        Assert.Equal(35, r.ContentPos.y);
        r.Step(1);
        Assert.Equal(0, r.InView(0, 5).y, 3);
        Assert.Equal(new[] { (5, 5) }, arrived);
        Assert.Equal(ExScrollRectPro.ScrollRectState.Stop, r.List.state);
    }

    [Fact]
    public void AGlideAlreadyOnItsTargetDoesNotMove()
    {
        var r = Rows(100);
        r.ContentRect.AnchoredPosition = new Vector2(0, 50);   // entry 5's line on the centre
        int arrived = 0;
        r.List.GoToDataIndex(0, 6, (_, _) => arrived++, false);
        r.Step(2);
        Assert.Equal(50, r.ContentPos.y);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void AGlideToAFarEntryRunsAtItsSpeedUntilTheLineIsLaidOut()
    {
        var r = Rows(100);
        var arrived = new List<(int Slot, int Data)>();
        r.List.ExSRGoToDataIndex(0, 51, (slot, d) => arrived.Add((slot, d)), false);
        r.Step(1);
        Assert.Equal(35, r.ContentPos.y);
        r.D.StepUntil(() => r.List.state == ExScrollRectPro.ScrollRectState.Stop, 400);
        Assert.Equal(0, r.InView(0, 50).y, 3);
        Assert.Equal(50, arrived.Single().Data);
        Assert.Equal(r.Content.GetItemIndexByDataIndex(0, 51), arrived.Single().Slot);
    }

    [Fact]
    public void AGlidePastTheDataStopsAtTheBorderWithNoSlot()
    {
        var r = Rows(30);
        var arrived = new List<(int Slot, int Data)>();
        r.List.GoToDataIndex(0, 150, (slot, d) => arrived.Add((slot, d)), false);
        r.D.StepUntil(() => r.List.state == ExScrollRectPro.ScrollRectState.Stop, 400);
        Assert.Equal(new[] { (ExContentPro.NoSlot, 149) }, arrived);
        Assert.Equal(-450, r.InView(0, 29).y, 3);   // the last line at the view's end
    }

    // ---- drag physics ----

    [Fact]
    public void DragStepsAndTheReleaseSpeedAreCapped()
    {
        var r = Rows(100);
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, 250));
        Assert.Equal(100, r.ContentPos.y);   // moved in the handler, capped at 100
        r.DragBy(new Vector2(0, 100), new Vector2(0, 100), new Vector2(0, 100), new Vector2(0, 100), new Vector2(0, 100));
        r.End();
        Assert.Equal(500f / 6, r.List.inertiaValue, 3);   // 600 over the last ten frames, capped at 500
        r.Step(1);
        Assert.Equal(600 + 500f / 6 * 0.95f, r.ContentPos.y, 2);
    }

    [Theory]
    [InlineData(ContentDirection.Vertical, 40f)]
    [InlineData(ContentDirection.Horizontal, -40f)]
    public void ALockedBorderLetsTheListBackButNotFurtherOut(ContentDirection direction, float outward)
    {
        var r = new ExProRig(direction);
        r.List.isLockBorder = true;
        bool vertical = direction == ContentDirection.Vertical;
        r.Section(6, vertical ? Row : new Vector2(100, 1000));
        r.List.SetItemParam(0, 5, 1, Vector2.zero);
        r.Step(2);
        var axis = vertical ? Up : new Vector2(1, 0);
        float Pos() => vertical ? r.ContentPos.y : r.ContentPos.x;
        r.Begin(new Vector2(300, 500));
        r.DragBy(axis * outward);
        Assert.Equal(outward, Pos(), 3);
        r.DragBy(axis * outward);
        Assert.Equal(ExScrollRectPro.PosState.End, r.List.posState);
        Assert.Equal(outward, Pos(), 3);               // further out: refused, and kept for the next step
        r.DragBy(axis * (-2 * outward));
        Assert.Equal(outward * 0.75f, Pos(), 3);       // back, by a quarter past the border
    }

    [Fact]
    public void StoppingDuringInertiaStopsAtOnceAndReportsThePositionAfresh()
    {
        var r = Rows(100);
        var states = new List<int>();
        r.List.SetPosStateFunction(s => states.Add(s));
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, 30), new Vector2(0, 30));
        r.End();
        r.Step(2);
        r.List.ExSRStopScrollRect();
        float at = r.ContentPos.y;
        r.Step(3);
        Assert.Equal(at, r.ContentPos.y);
        Assert.Equal((0f, ExScrollRectPro.PosState.Init), (r.List.inertiaValue, r.List.posState));
        int reported = states.Count;
        r.List.CheckBorder();
        Assert.Equal(reported + 1, states.Count);
        Assert.Equal(0, states[^1]);
    }

    [Fact]
    public void FullPageIsAnsweredFromTheWindow()
    {
        var r = Rows(5);
        Assert.True(r.List.ExSRIsFullPage());
        var more = Rows(30);
        Assert.False(more.List.ExSRIsFullPage());
    }
}
