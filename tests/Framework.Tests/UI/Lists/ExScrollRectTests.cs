/*
 * Checks the first list one frame at a time, reading content positions, the item window and the
 * recorded callbacks. A test builds a rig, usually calls Data to lay out rows at a pitch of 110,
 * then moves the content directly or sends drags, glides, refreshes or hides. Positions are
 * measured from the centre with y up: 100 rows are 10990 long, so the content rests at 500 − 5495
 * = −4995 on the first row and at 4995 on the last. Entries and slots count from 0, while lines
 * and the index given to a glide count from 1.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The first Ex list on a 600 × 1000 view: line layouts, the visible window and recycling,
/// refreshes, refusals, drag physics in frames (drag, border, inertia, spring-back), glides,
/// hiding a line and the entry animation.
/// </summary>
public class ExScrollRectTests
{
    private static readonly Vector2 Up = new(0, 1);

    // ---- layout ----

    public static TheoryData<string, int, int, int, Vector2> Layouts => new()
    {
        // case, count, per line, entry, where it stands in the view (centre 0, y up)
        { "column", 100, 1, 0, new Vector2(-250, 450) },
        { "column", 100, 1, 3, new Vector2(-250, 120) },
        { "grid, last line of one", 7, 3, 6, new Vector2(-250, 230) },
        { "grid centred, last line of one", 7, 3, 6, new Vector2(0, 230) },
        { "grid centred, middle of a full line", 7, 3, 4, new Vector2(0, 340) },
        { "column reversed", 100, 1, 0, new Vector2(-250, -450) },
        { "row", 100, 1, 0, new Vector2(-250, -450) },
        { "row", 100, 1, 2, new Vector2(-30, -450) },
        { "row reversed", 100, 1, 0, new Vector2(250, -450) },
        { "column centred along, three lines", 3, 1, 0, new Vector2(-250, 110) },
        { "column centred along, three lines", 3, 1, 2, new Vector2(-250, -110) },
    };

    /// <summary>
    /// With a view of 600 × 1000 the first 100 × 100 item centres 50 in from the edges, at (−250,
    /// 450), and the next lines follow 110 apart: entry 3 of a column is at 450 − 330 = 120. Three
    /// lines centred along the axis take 320 and stand at 110, 0 and −110.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void EntriesStandWhereTheirLineAndPositionPutThem(string name, int count, int perLine, int entry, Vector2 expected)
    {
        // The case name is also the configuration: its words choose the direction and flags below,
        // so rewording a case can change what it tests.
        var r = new ExListRig(direction: name.StartsWith("row") ? ContentDirection.Horizontal : ContentDirection.Vertical, setup: c =>
        {
            c.isReverse = name.Contains("reversed");
            c.lineCenter = name.Contains("grid centred");
            // "centred along" centres the lines as a block on the scroll axis, whereas "grid
            // centred" centres the items within their line.
            c.directionCenter = name.Contains("centred along");
        });
        r.Data(count, perLine);
        var at = r.InView(entry);
        Assert.Equal(expected.x, at.x, 3);
        Assert.Equal(expected.y, at.y, 3);
    }

    [Fact]
    public void ScrollingRecyclesTheLinesThatLeaveAndFillsTheOnesThatCome()
    {
        var r = new ExListRig();
        r.Data(100);
        // Lines 1 … 12 (the view holds 9.1, two more are kept past it), each filled once with its line.
        Assert.Equal(Enumerable.Range(0, 12), r.Shown().Values.Order());
        Assert.Equal(Enumerable.Range(0, 12).Select(d => (d, d, d + 1)), r.Flushes);
        Assert.Equal((1, 12), (r.Content.ItemIndexStart, r.Content.ItemIndexEnd));
        // Each step is one pitch, 100 plus the gap of 10, so one line leaves at the top and one
        // comes in at the bottom. After five, entries 5 … 16 are shown.
        for (int i = 0; i < 5; i++)
        {
            r.ContentRect.AnchoredPosition += 110 * Up;
            r.Step(1);
        }
        Assert.Equal(Enumerable.Range(5, 12), r.Shown().Values.Order());
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, r.Recycled);
        var later = r.Flushes.Skip(12).ToList();
        Assert.Equal(Enumerable.Range(12, 5), later.Select(f => f.Data));
        Assert.Equal(Enumerable.Range(13, 5), later.Select(f => f.Line));
        Assert.Equal((6, 17), (r.Content.ItemIndexStart, r.Content.ItemIndexEnd));
        // Parked items stay active, far away and at zero scale.
        var parked = r.Content.itemList[^1];
        Assert.True(parked.SceneObject.ActiveSelf);
        Assert.True(parked.AnchoredPosition.x >= 10000 && parked.AnchoredPosition.y >= 10000);
        Assert.Equal(Vector3.zero, parked.LocalScale);
        // Standing still runs no pass.
        int flushes = r.Flushes.Count;
        // Without this check a pass on idle frames would go unnoticed, as it would refill the same
        // entries.
        r.Step(3);
        Assert.Equal(flushes, r.Flushes.Count);
    }

    [Fact]
    public void AnEmptyListIsTheViewsSizeAndShowsNothing()
    {
        // With no rows the content takes the view's own size instead of shrinking to nothing, so
        // it still counts as a full page.
        var r = new ExListRig();
        r.Data(0);
        Assert.Empty(r.Flushes);
        Assert.Equal(new Vector2(600, 1000), r.ContentRect.Rect.size);
        Assert.True(r.List.ExSRIsFullPage());
    }

    [Fact]
    public void AShortPoolLeavesLinesEmptyUntilItemsComeBack()
    {
        var r = new ExListRig(objects: 5);
        r.Data(100);
        Assert.Equal(Enumerable.Range(0, 5), r.Shown().Values.Order());
        Assert.Empty(r.Content.useItemDic[6]);
        r.ContentRect.AnchoredPosition += 110 * Up;   // line 1 leaves after line 13 asked for an item
        r.Step(1);
        Assert.Empty(r.Content.useItemDic[6]);
        r.ContentRect.AnchoredPosition += 1 * Up;     // the next pass hands the returned item to line 6
        r.Step(1);
        Assert.Equal(new[] { 0 }, r.Content.useItemDic[6].Select(i => r.Content.itemDic[i]));
        Assert.Equal(5, r.Shown()[0]);
    }

    [Theory]
    [InlineData(1, 5, 5)]     // data added at the end: the entries on screen stay where they were
    [InlineData(-1, 5, 15)]   // added at the start: the old entries (now 10 further on) stay on screen
    public void ARefreshKeepsTheShownEntriesInPlace(int side, int entry, int entryAfter)
    {
        // Twenty rows are 2190 long, so the content starts at −595 and stands at −265 after the
        // scroll, with entry 5 at 450 − 550 + 330 = 230. Growing to 30 rows changes the length and
        // so the resting position, which the refresh has to make up for.
        var r = new ExListRig();
        r.Data(20);
        r.ContentRect.AnchoredPosition += 330 * Up;
        r.Step(1);
        var before = r.InView(entry);
        // The side is set by hand here; in use it is left behind by a drag past a border.
        // FlushView reads it to decide which end the new rows joined.
        r.List.moreDataPosState = side;
        // Shown works from the recorded fills, so after this clear it can only answer if the
        // refresh fills each shown slot again; a slot left out would make the lookup throw.
        r.Flushes.Clear();
        r.List.FlushView(30, false);
        Assert.Equal(ExScrollRect.ScrollRectState.Auto, r.List.state);
        r.Step(1);
        Assert.Equal(before.y, r.InView(entryAfter).y, 3);
        // Every shown item is filled again, at once (no entry animation).
        Assert.Equal(r.Shown().Count, r.Flushes.Count);
        Assert.Equal(0, r.Content.inMovieCount);
    }

    [Fact]
    public void ARefreshWithInitRestartsAtTheFirstLine()
    {
        var r = new ExListRig();
        r.Data(20);
        r.ContentRect.AnchoredPosition += 330 * Up;
        r.Step(1);
        // With init set the scroll of 330 is dropped: entry 0 is back at 450, and the content is
        // sized for 40 rows.
        r.List.FlushView(40, true);
        r.Step(1);
        Assert.Equal(450, r.InView(0).y, 3);
        Assert.Equal(new Vector2(600, 40 * 110 - 10), r.ContentRect.Rect.size);
    }

    [Fact]
    public void BadSetupIsRefusedAndChangesNothing()
    {
        var r = new ExListRig();
        r.Data(20);
        var shown = r.Shown();
        var e1 = Assert.Throws<ArgumentOutOfRangeException>(() => r.List.SetDataList(20, new Vector2(100, 100), new Vector2(10, 10), 0));
        Assert.Contains("at least one item", e1.Message);
        // The pitch is item size plus space along the scroll axis, here 0 + 0. Lines would all
        // fall on one spot, so the call is refused although the width and its gap are valid.
        var e2 = Assert.Throws<ArgumentOutOfRangeException>(() => r.List.SetDataList(20, new Vector2(100, 0), new Vector2(10, 0), 1));
        Assert.Contains("pitch", e2.Message);
        // Slot 3 appears again as slot 14. An item maps to one slot in itemDic, so a repeated item
        // is refused.
        var twice = r.Items.Append(r.Items[3]).ToArray();
        var e3 = Assert.Throws<ArgumentException>(() => r.List.SetItemList(twice));
        Assert.Contains("given twice", e3.Message);
        Assert.Throws<ArgumentException>(() => r.List.borderState = new List<float> { 0, 0, 0 });
        Assert.Throws<ArgumentException>(() => r.List.posStateList = new List<ExScrollRect.PosState> { ExScrollRect.PosState.Init });
        r.Step(1);
        // The refused calls must leave no partial state: after another frame the same slots show
        // the same entries, and itemDic still holds the 14 items.
        Assert.Equal(shown, r.Shown());
        Assert.Equal(14, r.Content.itemDic.Count);
    }

    [Fact]
    public void FullPageIsAnsweredOnTheScrollAxis()
    {
        // Five rows take 540 of the 1000 and fit; twenty take 2190 and do not. The second answer
        // is read straight after the refresh, with no frame in between.
        var r = new ExListRig();
        r.Data(5);
        Assert.True(r.List.ExSRIsFullPage());
        r.List.FlushView(20, false);
        Assert.False(r.List.ExSRIsFullPage());
    }

    // ---- drag physics ----

    [Fact]
    public void ADragInBoundsMovesTheContentInTheLateUpdate()
    {
        var r = new ExListRig();
        r.Data(100);
        float top = r.ContentPos.y;
        r.Begin(new Vector2(300, 500));
        // The steps add up to 50 on y, and the 25 on x is ignored by a vertical list.
        r.DragBy(new Vector2(0, 40), new Vector2(25, 10));
        Assert.Equal(top + 50, r.ContentPos.y, 3);
        Assert.Equal(0, r.ContentPos.x);   // only the scroll axis moves
        Assert.Equal(ExScrollRect.ScrollRectState.Drag, r.List.state);
    }

    [Theory]
    [InlineData(false, -40, -1)]   // pulled down past the first line: the start
    [InlineData(true, 40, 1)]      // pushed up past the last line: the end
    public void DraggingPastABorderMovesAQuarterAndAsksForMoreOnce(bool atEnd, float step, int code)
    {
        var r = new ExListRig();
        r.Data(100);
        // The last row rests on the view's end at 5495 − 500 = 4995. The extra frame lets the
        // window follow the jump before the drag starts.
        if (atEnd) { r.ContentRect.AnchoredPosition = new Vector2(0, 4995); r.Step(1); }
        var more = new List<int>();
        r.List.SetGetMoreFunction(c => more.Add(c));
        float start = r.ContentPos.y;
        r.Begin(new Vector2(300, 500));
        // Three steps of 40 move 40 + 10 + 10 = 60, that is 1.5 steps. All three end past the
        // border, yet more data is asked for once.
        r.DragBy(new Vector2(0, step), new Vector2(0, step), new Vector2(0, step));
        // The first step starts from inside the border and moves whole; the next ones by a quarter.
        Assert.Equal(start + step * 1.5f, r.ContentPos.y, 3);
        Assert.Equal(new[] { code }, more);
        Assert.Equal(code, r.List.moreDataPosState);
    }

    [Fact]
    public void AReleaseAfterAPauseDoesNotCoast()
    {
        var r = new ExListRig();
        r.Data(100);
        var stops = new List<(int, int, bool)>();
        r.List.ExSRSetOnMoveStopFunc((a, b, g) => stops.Add((a, b, g)));
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, 20), new Vector2(0, 20), new Vector2(0, 20));
        // The release speed comes from the latest frames only, so three frames without movement
        // push the steps of 20 out of the mean and leave nothing to coast on.
        r.Step(3);
        float at = r.ContentPos.y;
        r.End();
        r.Step(5);
        Assert.Equal(at, r.ContentPos.y);
        Assert.Equal(ExScrollRect.ScrollRectState.Stop, r.List.state);
        // A stop reports the first and last line of the window, and a flag that is true only when
        // a glide ended.
        Assert.Equal(new[] { (r.Content.ItemIndexStart, r.Content.ItemIndexEnd, false) }, stops);
    }

    [Fact]
    public void AFlingCoastsOnTheMeanOfTheLastThreeFramesDampedEachFrame()
    {
        var r = new ExListRig();
        r.Data(100);
        int stops = 0;
        r.List.ExSRSetOnMoveStopFunc((_, _, _) => stops++);
        // The rate is read before the drag raises it, so the last check can tell that the stop has
        // put back the same value.
        var prevRate = Application.TargetFrameRate;
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, 10), new Vector2(0, 20), new Vector2(0, 30));
        Assert.Equal(Util.BOOST_FRAME_RATE, Application.TargetFrameRate);
        // Released the frame after the last step: the records of that frame and the one before count.
        r.End();
        // The last two steps count, (20 + 30) / 2 = 25; the step of 10 is already out of the
        // window.
        Assert.Equal(25, r.List.inertiaValue.y, 4);
        float from = r.ContentPos.y;
        var trail = r.Track(100);
        var steps = trail.Select((y, i) => y - (i == 0 ? from : trail[i - 1])).ToList();
        Assert.Equal(25 * 0.95f, steps[0], 3);
        Assert.Equal(25 * 0.95f * 0.95f, steps[1], 3);
        // Coasts until the speed falls to 0.3 a frame (87 damped frames), then reports the stop once.
        int moving = steps.Count(s => s > 0);
        // The speed after n frames is 25 × 0.95ⁿ: about 0.303 at 86 and 0.288 at 87. Frame 87
        // still moves, and only then is the speed under the limit of 0.3.
        Assert.Equal(87, moving);
        Assert.Equal(1, stops);
        // The sum of the geometric series 25 × 0.95ⁿ for n = 1 … 87, about 469.5. The run starts
        // near the top, so no border cuts it short.
        Assert.Equal(25 * 0.95f * (1 - MathF.Pow(0.95f, 87)) / 0.05f, trail[^1] - from, 1);
        Assert.Equal(prevRate, Application.TargetFrameRate);
    }

    [Fact]
    public void AFlingCaughtAndFlungAgainCarriesItsLeftoverSpeed()
    {
        var r = new ExListRig();
        r.Data(100);
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, 30), new Vector2(0, 30));
        r.End();
        r.Step(4);
        // Released at 30 a frame, the list has damped four times and still runs at 30 × 0.95⁴,
        // about 24.4.
        float left = r.List.inertiaValue.y;
        Assert.True(left > 20);
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, 10));
        r.End();
        // The new drag contributes its own mean of 10 on top of the leftover, about 34.4 in all,
        // read at the release before any damping.
        Assert.Equal(left + 10, r.List.inertiaValue.y, 3);
    }

    [Fact]
    public void AReleasePastABorderSpringsBackHalvingTheOvershoot()
    {
        var r = new ExListRig();
        r.Data(100);
        float top = r.ContentPos.y;
        var stops = new List<bool>();
        r.List.ExSRSetOnMoveStopFunc((_, _, g) => stops.Add(g));
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, -40), new Vector2(0, -40));   // 40 whole, then 10: 50 past the top
        Assert.Equal(top - 50, r.ContentPos.y, 3);
        r.End();
        // No speed is kept past a border; otherwise the coasting would work against the spring.
        Assert.Equal(0, r.List.inertiaValue.y);
        // The overshoot after n frames is 50 / 2ⁿ: 0.195 at eight and 0.098 at nine. It then stays
        // there and is not snapped to zero, which is why the last entries are compared with each
        // other and not with 0.
        var over = r.Track(12).Select(y => top - y).ToList();
        Assert.Equal(new[] { 25f, 12.5f, 6.25f, 3.125f }, over.Take(4).Select(o => MathF.Round(o, 3)));
        // The overshoot falls below 0.1 after nine frames; the tenth reports the stop.
        Assert.True(over[8] < 0.1f && over[7] >= 0.1f);
        Assert.Equal(over[8], over[11]);
        Assert.Equal(new[] { false }, stops);
    }

    [Fact]
    public void ALoopingListReportsOnlyTheMiddleAndAsksForNothing()
    {
        var r = new ExListRig();
        // Looping is switched on before the data is laid out. The same drag on a list with borders
        // would move 200 and then only a quarter of 200; here both steps count whole, and the
        // position is reported once, as the middle.
        r.List.isLoop = true;
        r.Data(100);
        var states = new List<(int, int)>();
        int more = 0;
        r.List.SetPosStateFunction((h, v) => states.Add((h, v)));
        r.List.SetGetMoreFunction(_ => more++);
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, -200), new Vector2(0, -200));
        r.End();
        r.Step(5);
        Assert.Equal(new[] { (0, 0) }, states);
        Assert.Equal(0, more);
        Assert.True(r.ContentPos.y < -4995 - 400);   // no border: dragged and coasting at full speed
    }

    [Fact]
    public void ALockedBorderLeavesAtMostOnePercentOfAnOvershoot()
    {
        var r = new ExListRig();
        r.List.isLockBorder = true;
        r.Data(100);
        float top = r.ContentPos.y;
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, -40));
        // Without the lock this first step would move the whole 40; with it 40 × 0.01 = 0.4 is
        // left.
        Assert.Equal(top - 0.4f, r.ContentPos.y, 3);
    }

    [Fact]
    public void ADisabledListGivesTheFrameRateBack()
    {
        var r = new ExListRig();
        r.Data(100);
        // Set before the drag, because the rate in force when the boost begins is the one to be
        // given back.
        Application.TargetFrameRate = 30;
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, 40));
        Assert.Equal(Util.BOOST_FRAME_RATE, Application.TargetFrameRate);
        // The drag is never ended, so disabling the list has to release the boost by itself, and
        // at once: no frame runs before the check.
        r.List.SceneObject.SetActive(false);
        Assert.Equal(30, Application.TargetFrameRate);
    }

    [Fact]
    public void DragsAreRefusedWhileDisabledOrAnimating()
    {
        var r = new ExListRig();
        r.Data(100);
        float top = r.ContentPos.y;
        r.List.ExSRSetDragEnable(false);
        r.Begin(new Vector2(300, 500));
        r.DragBy(new Vector2(0, 40));
        Assert.Equal(top, r.ContentPos.y);
        r.List.ExSRSetDragEnable(true);
        // A positive inMovieCount means tweens are running, and drags are refused until it is back
        // to 0.
        r.Content.inMovieCount = 1;
        r.DragBy(new Vector2(0, 40));
        Assert.Equal(top, r.ContentPos.y);
        // After the animation the next drag event moves from the last stored pointer position.
        r.Content.inMovieCount = 0;
        r.DragBy(new Vector2(0, 40));
        // The pointer went from 500 to 540, 580 and 620 while the refused events left the stored
        // position at 500, so the first accepted event moves the whole 120.
        Assert.Equal(top + 120, r.ContentPos.y, 3);
    }

    // ---- glides ----

    [Fact]
    public void AGlideTakesTwentyFiveFramesAndReportsTheSlotShowingTheTarget()
    {
        var r = new ExListRig();
        r.Data(100);
        var arrived = new List<(int Slot, int Data)>();
        var stops = new List<bool>();
        r.List.ExSRSetOnMoveStopFunc((_, _, g) => stops.Add(g));
        float step = r.List.GoToIndex(50, (slot, d) => arrived.Add((slot, d)));
        // Index 50 is entry 49, centred 49 × 110 + 50 = 5440 from the top, so the content must
        // reach 5440 − 5495 = −55. From −4995 that is 4940, or 197.6 a frame over 25 frames.
        Assert.Equal((-55 + 4995) / 25f, step, 3);
        r.Step(24);
        Assert.Empty(arrived);
        r.Step(1);
        Assert.Equal(0, r.InView(49).y, 2);   // the target's line at the view's centre
        Assert.Equal(new[] { (r.Content.itemDic[r.ItemOf(49)], 49) }, arrived);
        Assert.Equal(new[] { true }, stops);
        Assert.Equal(ExScrollRect.ScrollRectState.Stop, r.List.state);
    }

    [Fact]
    public void AGlidePastTheEndStopsAtTheBorder()
    {
        var r = new ExListRig();
        r.Data(100);
        var arrived = new List<int>();
        var stops = new List<bool>();
        r.List.ExSRSetOnMoveStopFunc((_, _, g) => stops.Add(g));
        // Centring entry 98 would need 10830 − 5495 = 5335, beyond the border at 4995. The glide
        // ends at the border and still reports its entry, since that row is laid out on screen.
        r.List.ExGoToIndex(99, (_, d) => arrived.Add(d));
        r.Step(30);
        Assert.Equal(4995, r.ContentPos.y, 2);
        Assert.Equal(new[] { 98 }, arrived);
        Assert.Equal(new[] { true }, stops);
    }

    [Fact]
    public void AGlideWithoutCallbackStillStops()
    {
        var r = new ExListRig();
        r.Data(100);
        // A null callback is allowed: the glide has to reach its stop without one.
        r.List.GoToIndex(30, null);
        r.Step(25);
        Assert.Equal(ExScrollRect.ScrollRectState.Stop, r.List.state);
    }

    [Fact]
    public void AGlideToAnEntryThatNeverLaysOutGivesUpAndReleasesTheFrameRate()
    {
        var r = new ExListRig();
        r.Data(100);
        var log = new LogProbe();
        Application.TargetFrameRate = 30;
        int arrived = 0, stops = 0;
        r.List.ExSRSetOnMoveStopFunc((_, _, _) => stops++);
        r.List.GoToIndex(150, (_, _) => arrived++);
        Assert.Equal(Util.BOOST_FRAME_RATE, Application.TargetFrameRate);
        // After the 25 gliding frames the list waits up to GoToWaitFrames for the target's line.
        // Entry 149 does not exist among 100 rows, so without this limit the glide would never
        // finish and the boosted rate would stay.
        r.Step(25 + ExScrollRect.GoToWaitFrames);
        Assert.Equal(ExScrollRect.ScrollRectState.Stop, r.List.state);
        Assert.Equal(30, Application.TargetFrameRate);
        // Giving up reports the stop but not an arrival, so callers cannot rely on the arrival
        // callback alone to learn that a glide is over.
        Assert.Equal((0, 1), (arrived, stops));
        Assert.Equal(1, log.Count(LogKind.Warning, "was not laid out"));
    }

    // ---- hiding a line, entry animation ----

    [Fact]
    public void HidingTheLastLineMovesOnlyItAndCallsBackOnceDone()
    {
        var r = new ExListRig();
        r.Data(5);
        // Copied into a list now, because the query would otherwise run again at the comparison
        // and match itself.
        var others = Enumerable.Range(0, 4).Select(r.InView).ToList();
        var last = r.ItemOf(4);
        int called = 0;
        r.List.HideLine(5, () => called++);
        Assert.Equal(1, r.Content.inMovieCount);
        Assert.False(r.List.CheckState());
        r.Step(1);
        Assert.True(last.AnchoredPosition.y > 10 - 1);   // under way at once: no delay
        r.D.StepSeconds(0.4);
        Assert.Equal(1, called);
        Assert.True(last.AnchoredPosition.x >= 10000);   // parked
        Assert.Equal(others, Enumerable.Range(0, 4).Select(r.InView));
        Assert.Equal(0, r.Content.inMovieCount);
    }

    [Fact]
    public void HidingAMiddleLineClosesTheGapWithStaggeredMoves()
    {
        var r = new ExListRig();
        r.Data(5);
        var placed = Enumerable.Range(0, 5).Select(d => r.ItemOf(d).AnchoredPosition.y).ToList();
        // The item is kept here so the final check follows the object itself, wherever the hide
        // leaves it.
        var hidden = r.ItemOf(1);
        int called = 0;
        r.List.HideLine(2, () => called++);
        // The hidden item and the three below it move, while entry 0 does not.
        Assert.Equal(4, r.Content.inMovieCount);
        r.D.StepSeconds(0.5);
        Assert.Equal(1, called);
        Assert.Equal(placed[0], r.ItemOf(0).AnchoredPosition.y, 3);
        // Each later row takes the place of the one before it, such as entry 2 at 450 − 110 = 340.
        // The entries keep their data indices: a hide closes the gap on screen without
        // renumbering.
        for (int d = 2; d < 5; d++) Assert.Equal(placed[d - 1], r.ItemOf(d).AnchoredPosition.y, 3);
        Assert.True(hidden.AnchoredPosition.y >= 10000);
    }

    [Fact]
    public void HidingALineThatIsNotThereStillCallsBack()
    {
        var r = new ExListRig();
        r.Data(5);
        int called = 0;
        r.List.ExSRHideLine(9, () => called++);
        Assert.Equal(1, called);
        Assert.Equal(0, r.Content.inMovieCount);
    }

    [Fact]
    public void ClearingTweensDuringAHideFinishesIt()
    {
        var r = new ExListRig();
        r.Data(5);
        var hidden = r.ItemOf(2);
        int called = 0;
        r.List.HideLine(3, () => called++);
        r.Step(1);
        // Clearing cuts the hide off after one frame but completes its outcome at once: the
        // callback runs, the item is parked, and the count returns to 0. A count left above 0
        // would keep drags refused.
        r.List.ExSRClearTween();
        Assert.Equal(1, called);
        Assert.True(hidden.AnchoredPosition.y >= 10000);
        Assert.Equal(0, r.Content.inMovieCount);
        Assert.Empty(r.Content.tweenIdList);
    }

    [Fact]
    public void TheFirstLayoutAfterNewDataAnimatesTheEntriesIn()
    {
        var r = new ExListRig(setup: c =>
        {
            c.isUseMovie = c.useLineCount = true;
            c.formOffset = new Vector2(0, -60);
            c.delay = 0.1f;
        });
        r.Data(3);
        var second = r.ItemOf(1);
        // Data has already run the layout frame, so all three entries are counted as animating.
        Assert.Equal(3, r.Content.inMovieCount);
        Assert.Equal(340 - 60, second.AnchoredPosition.y, 3);   // waits its line's delay at the offset
        // Long enough for the delay and the move of the last line, after which entry 1 rests at
        // 450 − 110 = 340.
        r.D.StepSeconds(0.8);
        Assert.Equal(340, second.AnchoredPosition.y, 3);
        Assert.Equal(0, r.Content.inMovieCount);
        r.List.FlushView(4, false);
        r.Step(1);
        Assert.Equal(0, r.Content.inMovieCount);   // a refresh does not play it again
    }
}
