using Vantor.Engine;
using static Vantor.Tests.ListScreen;
using static Vantor.Tests.PoolListRig;

namespace Vantor.Tests;

/// <summary>Drags, pull-back, inertia, scroll-to and the release gestures of the pooled loop list, driven through the event system on the fake clock.</summary>
public class NewCycleScrollRectScrollingTests
{
    [Fact]
    public void ADragPastTheStartStretchesByTheRubberBandAndSpringsBackFiringTheArmedRelease()
    {
        // A reversed column (top pivot) at its first entry, dragged 300 down: its top leaves the view's top.
        var r = new PoolListRig(vertical: true, reverse: true);
        r.Refill(100, 99);
        Application.TargetFrameRate = 60;
        var marker = new SceneObject("marker");
        r.List.DragReleaseFlagGO = marker;
        marker.SetActive(false);
        int ends = 0, starts = 0;
        r.List.SetOnReleaseEnd(() => ends++, 40);
        r.List.SetOnReleaseStart(() => starts++, 40);
        r.Es.PointerDown(0, new Vector2(300, 500));
        for (int i = 1; i <= 6; i++) { r.Es.PointerMove(0, new Vector2(300, 500 - 50 * i)); r.Step(1); }
        // The drag starts at the first move (past the drag threshold): 250 of pointer beyond the start show as 120.9.
        Assert.Equal(-NewCycleScrollRect.RubberDelta(250, ViewH), r.Content.AnchoredPosition.y, 1);
        Assert.Equal(DragReleaseState.ReleaseEnd, r.List.dragReleaseState);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(Util.BOOST_FRAME_RATE, Application.TargetFrameRate);
        r.Es.PointerUp(0, new Vector2(300, 200));
        r.Step(1);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(0, ends);    // an elastic list waits for the pull-back
        r.D.StepSeconds(1.5);
        Assert.InRange(r.Content.AnchoredPosition.y, -1f, 1f);   // the pull-back stops within a unit of the bounds
        Assert.Equal((1, 0), (ends, starts));
        Assert.Equal(DragReleaseState.None, r.List.dragReleaseState);
        Assert.Equal(60, Application.TargetFrameRate);   // the boost ends when the list rests
        Assert.Equal(new[] { 99, 98, 97, 96, 95, 94, 93, 92, 91, 90 }, r.OnScreen());
    }

    [Fact]
    public void ADragPastTheEndArmsTheOtherRelease()
    {
        var r = new PoolListRig(vertical: true, reverse: true);
        r.Refill(12, 0);   // the end of a short list
        int ends = 0, starts = 0;
        r.List.SetOnReleaseEnd(() => ends++, 10);
        r.List.SetOnReleaseStart(() => starts++, 60);
        r.Drag(new Vector2(300, 300), new Vector2(0, 100), new Vector2(0, 100), new Vector2(0, 100));
        r.D.StepSeconds(1.5);
        Assert.Equal((0, 1), (ends, starts));

        // A clamped list fires at the end of the drag and never leaves its bounds.
        var c = new PoolListRig(vertical: true, reverse: true);
        c.Refill(12, 0);
        c.List.movementType = ScrollRect.MovementType.Clamped;
        float y0 = c.Content.AnchoredPosition.y;
        c.Drag(new Vector2(300, 300), new Vector2(0, 100), new Vector2(0, 100));
        Assert.Equal(y0, c.Content.AnchoredPosition.y, 2);
    }

    public static TheoryData<float[], int> StartDirectionDrags => new()
    {
        // horizontal finger steps (the first starts the drag, with no distance yet) -> callbacks
        { new[] { 30f, 30f, 30f }, 1 },      // right, away from the start: only the starting step
        { new[] { -30f, -30f, -30f }, 3 },   // left, towards the start: every step
        { new[] { 30f, 4f }, 2 },            // 4 away from the start is still within the threshold of 5
        { new[] { 30f, 5f }, 1 },            // 5 away is not
    };

    [Theory]
    [MemberData(nameof(StartDirectionDrags))]
    public void ADragStepCallsTheStartDirectionCallbackUnlessItWentMoreThanTheThresholdAway(float[] steps, int calls)
    {
        var r = new PoolListRig(vertical: false);
        r.Refill(100, 40);
        int seen = 0;
        r.List.SetOnDragToStartDir(() => seen++, 5);
        r.Drag(new Vector2(300, 500), steps.Select(x => new Vector2(x, 0)).ToArray());
        Assert.Equal(calls, seen);
    }

    [Fact]
    public void AFlingGlidesInUnscaledTimeAndStopsBelowTheStopSpeed()
    {
        var r = new PoolListRig(vertical: false);
        r.Refill(1000, 400);
        Time.TimeScale = 0;   // a paused game still scrolls its lists
        r.Drag(new Vector2(500, 500), new Vector2(-20, 0), new Vector2(-60, 0), new Vector2(-60, 0), new Vector2(-60, 0));
        float released = Scrolled(r);
        Assert.True(r.List.velocity < -500, $"velocity {r.List.velocity}");
        var speeds = new List<float>();
        for (int i = 0; i < 120 && r.List.velocity != 0; i++) { r.Step(1); speeds.Add(r.List.velocity); }
        Assert.Equal(0, r.List.velocity);
        Assert.True(speeds.Count > 10);
        Assert.True(MathF.Abs(speeds[^2]) >= StopSpeedOf(r) && MathF.Abs(speeds[^2]) < 25, $"last speed {speeds[^2]}");
        float travelled = Scrolled(r) - released;
        Assert.True(travelled > 100, $"travelled {travelled}");
        var expected = Enumerable.Range(r.List.itemDataIndexStart, r.List.ShowingObjects.Count).ToList();
        Assert.Equal(expected, r.Shown());
    }

    /// <summary>How far a row has scrolled from its first entry: the content's offset plus the columns trimmed before the window.</summary>
    private static float Scrolled(PoolListRig r) => Pitch * r.List.itemDataIndexStart - r.Content.AnchoredPosition.x;

    // Inertia stops once the decayed speed falls below 15 units a second.
    private static float StopSpeedOf(PoolListRig _) => 15f;

    public static TheoryData<int, int, float, float> ScrollTargets => new()
    {
        // start entry, target, time scale, expected left edge of the target (the end cannot pass the view's end)
        { 50, 0, 1, 0 },
        { 0, 50, 1, 0 },
        { 0, 99, 1, ViewW - Item },
        { 0, 50, 0, 0 },
        { 60, 62, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(ScrollTargets))]
    public void ScrollToCellMovesAtItsSpeedAndAlignsTheEntry(int start, int target, float timeScale, float edge)
    {
        var r = new PoolListRig(vertical: false);
        r.Refill(100, start);
        Time.TimeScale = timeScale;
        var done = new List<bool>();
        r.List.ScrollToCell(target, 3000, done.Add);
        Assert.True(r.List.isScrollingTo);
        float last = Scrolled(r);
        for (int i = 0; i < 200 && r.List.isScrollingTo; i++)
        {
            r.Step(1);
            float now = Scrolled(r);
            Assert.True(MathF.Abs(now - last) <= 3000 / 30f + 0.5f, $"step {now - last}");  // never faster than the speed
            last = now;
        }
        r.D.StepSeconds(1);
        Assert.Equal(new[] { true }, done);
        Assert.InRange(r.EdgeOf(target), edge - 1, edge + 1);   // a pull-back past an end rests within a unit
    }

    [Fact]
    public void ScrollToCellRefusesAnIndexOutsideTheDataAndADragBreaksItOff()
    {
        var r = new PoolListRig(vertical: false);
        r.Refill(100, 0);
        var log = new LogProbe();
        var pos = r.Content.AnchoredPosition;
        r.List.ScrollToCell(100, 1000, _ => throw new InvalidOperationException("not called"));
        r.List.ScrollToCell(-1, 1000);
        Assert.Equal(1, log.Count(LogKind.Warning, "invalid index 100"));
        Assert.Equal(1, log.Count(LogKind.Warning, "invalid index -1"));
        Assert.False(r.List.isScrollingTo);
        r.Step(3);
        Assert.Equal(pos, r.Content.AnchoredPosition);

        var done = new List<bool>();
        r.List.ScrollToCell(80, 500, done.Add);
        r.Step(3);
        r.Drag(new Vector2(300, 500), new Vector2(-30, 0), new Vector2(-30, 0));
        Assert.Equal(new[] { false }, done);
        Assert.False(r.List.isScrollingTo);
    }

    [Fact]
    public void AFastScrollWithASmallPoolNeverLeavesTheViewShort()
    {
        // Six lines a frame with fourteen objects: the fill takes lines from the far end as it goes.
        var r = new PoolListRig(vertical: true, reverse: true, objects: 14);
        r.Refill(1000, 999);
        bool done = false;
        r.List.ScrollToCell(500, 20000, ok => done = ok);
        for (int i = 0; i < 120 && !done; i++)
        {
            r.Step(1);
            Assert.True(r.Content.AnchoredPosition.y >= -0.01f, $"frame {i}: the content's top is {-r.Content.AnchoredPosition.y} below the view's");
            Assert.True(r.OnScreen().Count >= 9, $"frame {i}: {r.OnScreen().Count} rows on screen");
        }
        Assert.True(done);
        Assert.InRange(r.EdgeOf(500), -1f, 1f);   // data 500 (list position 499) at the top
    }
}
