/*
 * Checks the timers of CTimerMgr, which count in scaled seconds, unscaled seconds or frames, and
 * the pooled CTimeCollector stopwatch. Start boots a headless engine with quarter-second frames
 * and touches the manager so that its driving component exists. Tests then add timers, step frames
 * by hand and compare the frames in which callbacks ran. A timer that reaches its count stays
 * registered until the following pass, so tests step at least one frame beyond the last firing
 * before they expect it gone.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class TimerTests
{
    /// <summary>
    /// A quarter second is exact in binary, so sums of frame times reach limits such as 0.5 without
    /// rounding error, and the expected frames stay exact.
    /// </summary>
    private static HeadlessDriver Start(double frameSeconds = 0.25)
    {
        var d = HeadlessDriver.Start(frameSeconds: frameSeconds);
        _ = CTimerMgr.Instance; // the driving component exists before the first frame
        return d;
    }

    /// <summary>
    /// With 0.25 s frames, a 0.5 s timer is due at the end of every second frame, hence 1, 3, 5,
    /// and it is gone in the pass of frame 6. At half speed each frame adds 0.125 s, so the same
    /// timer needs four frames and fires in 3 and 7. Frame timers count from the frame they were
    /// added in: 5 frames from frame 0 is frame 5. A loop count of 0 or below repeats without end.
    /// </summary>
    public static TheoryData<string, string, float, int, float, double[], int[], int> Intervals => new()
    {
        // name, kind, duration, loop, time scale, frame deltas, frames that fire, frame after whose pass it is gone (-1: stays)
        { "scaled 0.5s x3", "scaled", 0.5f, 3, 1f, Rep(0.25, 10), new[] { 1, 3, 5 }, 6 },
        { "scaled at half speed", "scaled", 0.5f, 2, 0.5f, Rep(0.25, 10), new[] { 3, 7 }, 8 },
        { "unscaled at half speed", "unscaled", 0.5f, 2, 0.5f, Rep(0.25, 10), new[] { 1, 3 }, 4 },
        { "unscaled while paused", "unscaled", 0.25f, 3, 0f, Rep(0.25, 6), new[] { 0, 1, 2 }, 3 },
        { "scaled while paused never fires", "scaled", 0.25f, 3, 0f, Rep(0.25, 6), new int[0], -1 },
        { "count 0 repeats", "scaled", 0.5f, 0, 1f, Rep(0.25, 8), new[] { 1, 3, 5, 7 }, -1 },
        { "count -1 repeats", "scaled", 0.25f, -1, 1f, Rep(0.25, 4), new[] { 0, 1, 2, 3 }, -1 },
        { "duration 0 fires every pass", "scaled", 0f, 0, 1f, Rep(0.25, 3), new[] { 0, 1, 2 }, -1 },
        // A long frame leaves a debt that is paid at one firing per pass.
        { "backlog after a long frame", "unscaled", 0.25f, 0, 1f, new[] { 1.0, 0, 0, 0, 0, 0 }, new[] { 0, 1, 2, 3 }, -1 },
        { "frames 5 x1", "frames", 5, 1, 1f, Rep(0.25, 8), new[] { 5 }, 6 },
        { "frames 5 repeating", "frames", 5, 0, 1f, Rep(0.25, 16), new[] { 5, 10, 15 }, -1 },
        { "frames 1 every pass", "frames", 1, 3, 1f, Rep(0.25, 5), new[] { 1, 2, 3 }, 4 },
        { "frames 0 fires in its own frame", "frames", 0, 3, 1f, Rep(0.25, 5), new[] { 0, 1, 2 }, 3 },
        { "frame timers ignore the time scale", "frames", 2, 2, 0f, Rep(0.25, 6), new[] { 2, 4 }, 5 },
    };

    private static double[] Rep(double v, int n) => Enumerable.Repeat(v, n).ToArray();

    [Theory]
    [MemberData(nameof(Intervals))]
    public void TimersFireOnTheirIntervalAndCount(string name, string kind, float duration, int loop, float timeScale,
        double[] deltas, int[] expected, int goneAfter)
    {
        // The step length given here does not matter, since each frame below passes its own delta.
        var d = Start();
        Time.TimeScale = timeScale;
        var fired = new List<int>();
        var mgr = CTimerMgr.Instance;
        // Both kinds share the duration column, so frame counts travel as float and are cast back
        // to int.
        int id = kind == "frames"
            ? mgr.AddFrameTimer(() => fired.Add(Time.FrameCount), (int)duration, loop)
            : mgr.AddTimer(() => fired.Add(Time.FrameCount), duration, loop, kind == "unscaled");
        // Keeps the first frame after which the id is missing; -1 means it was still registered at
        // the end.
        var goneAt = -1;
        foreach (var delta in deltas)
        {
            // Taken before the step, because the counter has moved on once StepFrame returns.
            int frame = Time.FrameCount;
            d.StepFrame(delta);
            if (goneAt < 0 && !mgr.IsRegistered(id)) goneAt = frame;
        }
        Assert.True(expected.SequenceEqual(fired), $"{name}: fired in frames [{string.Join(",", fired)}]");
        Assert.Equal(goneAfter, goneAt);
    }

    [Fact]
    public void AFrameTimerLateForMissedPassesCountsItsNextFiringFromTheActualOne()
    {
        var d = Start();
        var mgr = CTimerMgr.Instance;
        var pass = SceneObject.Find("TimerManager")!.GetComponent<TimerBehaviour>()!;
        var fired = new List<int>();
        mgr.AddFrameTimer(() => fired.Add(Time.FrameCount), 3, 0);
        // The limit of 10 keeps a timer that never fires from hanging the test; the assertion
        // after the loop then reports it.
        for (int i = 0; i < 10 && fired.Count == 0; i++) d.Step();
        Assert.Single(fired);
        pass.Enabled = false;                 // the passes of the next five frames do not run
        d.Step(5);
        pass.Enabled = true;
        // The first firing is in frame 3 and the next is due in 6, but the passes of frames 4 to 8
        // are skipped. It fires in 9 instead, and then in 12, not at the next multiple of the old
        // schedule.
        d.Step(8);
        Assert.True(fired.Count >= 3, string.Join(",", fired));
        Assert.True(fired[1] > fired[0] + 3, string.Join(",", fired));   // late
        Assert.Equal(3, fired[2] - fired[1]);                             // then three frames on from it
    }

    [Fact]
    public void IdsStartAtOneAreSharedAndNeverReused()
    {
        var d = Start();
        var mgr = CTimerMgr.Instance;
        Assert.Equal(1, mgr.AddTimer(null, 0.25f, 1, false));
        Assert.Equal(2, mgr.AddFrameTimer(null, 1, 1));
        // The seconds timer fires in frame 0 and the frame timer in frame 1; each is removed one
        // pass later, so the third frame is needed to empty the manager.
        d.Step(3); // both fired once (a null callback is a no-op) and were removed
        Assert.Equal(0, mgr.Count);
        Assert.Equal(3, mgr.AddTimer(null, 1f, 0, true));
        // No timer, unknown and removed ids are ignored.
        foreach (var none in new[] { 0, -1, 1, 99 }) mgr.StopTimerById(none);
        Assert.True(mgr.IsRegistered(3));
    }

    [Fact]
    public void ManagerLivesOnItsOwnPersistentObject()
    {
        var d = Start();
        var go = SceneObject.Find("TimerManager");
        Assert.NotNull(go);
        Assert.NotNull(go!.GetComponent<TimerBehaviour>());
        Assert.Same(CTimerMgr.Instance, CTimerMgr.Instance);
        // Loads an empty scene before adding the timer, so two firings in two frames show that the
        // driving object outlived the change of scene.
        SceneManager.Register(1, "Other", _ => { });
        SceneManager.LoadScene(1);
        int fired = 0;
        CTimerMgr.Instance.AddFrameTimer(() => fired++, 0, 0);
        d.Step(2);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void CallbacksMayAddAndStopTimersDuringThePass()
    {
        var d = Start();
        var mgr = CTimerMgr.Instance;
        var log = new List<string>();
        // The callbacks capture these variables, not their values. They run only during Step,
        // after every AddTimer call has returned, so they see the final ids.
        int added = 0, victim = 0;
        int self = 0;
        // 1: adds a frame timer of 0 frames, which must still wait for the next pass.
        mgr.AddTimer(() =>
        {
            // Four timers are added before the first pass, so the one created here gets id 5.
            added = mgr.AddFrameTimer(() => log.Add("added@" + Time.FrameCount), 0, 1);
            log.Add("adder@" + Time.FrameCount + " id " + added);
        }, 0f, 1, false);
        // 2: stops itself on its first firing, whatever its count.
        self = mgr.AddTimer(() => { log.Add("self@" + Time.FrameCount); mgr.StopTimerById(self); }, 0f, 0, false);
        // 3: stops timer 4, which comes later in the same pass.
        mgr.AddTimer(() => mgr.StopTimerById(victim), 0f, 1, false);
        victim = mgr.AddTimer(() => log.Add("victim@" + Time.FrameCount), 0f, 0, false);
        // Frame 0 runs the four timers in the order they were added, and the victim is stopped
        // before its turn. Frame 1 fires the added timer, and frame 2 removes it.
        d.Step(3);
        Assert.Equal(new[] { "adder@0 id 5", "self@0", "added@1" }, log);
        Assert.Equal(0, mgr.Count);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedCountsAsAFiringAndSparesTheOthers()
    {
        var d = Start();
        var logs = new LogProbe();
        var mgr = CTimerMgr.Instance;
        int throws = 0, others = 0;
        int bad = mgr.AddTimer(() => { throws++; throw new InvalidOperationException("timer boom"); }, 0.5f, 2, false);
        mgr.AddTimer(() => others++, 0.25f, 0, false);
        // Eight frames make 2.0 s, twice as long as the throwing timer needs for its two firings,
        // so a retry would show up in the count.
        d.Step(8);
        // Fires at 0.5 s and 1.0 s only: the failed firings count, so it is not retried every frame.
        Assert.Equal(2, throws);
        Assert.Equal(8, others);
        Assert.Equal(2, logs.Count(LogKind.Error, "timer boom"));
        Assert.False(mgr.IsRegistered(bad));
    }

    [Fact]
    public void FinishedTimersAreReusedFromThePool()
    {
        var d = Start();
        var logs = new LogProbe();
        var mgr = CTimerMgr.Instance;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 50; i++) mgr.AddTimer(null, 0f, 1, false);
            for (int i = 0; i < 50; i++) mgr.AddFrameTimer(null, 0, 1);
            // The first frame fires all hundred timers and the second removes them, so the next
            // round starts from an empty manager.
            d.Step(2);
            Assert.Equal(0, mgr.Count);
        }
        Assert.Equal(0, logs.Errors); // no timer was released twice
    }

    [Fact]
    public void TimeCollectorLogsStepsAndTotals()
    {
        var d = Start();
        var logs = new LogProbe();
        var c = CTimeCollector.Create("start");
        // No time has passed since Create, and a step of 0 ms is not logged even with a threshold
        // of 0.
        c.LogPoint("nothing yet", 0);
        Assert.Empty(logs.Entries);
        // The clock is moved by hand, so the figures are exact: 50 ms, then 20 ms more for a total
        // of 70 ms. The message gives the time since the previous step first, then the time since
        // the start.
        d.Clock.Advance(0.05);
        c.LogPoint("a", 0);
        d.Clock.Advance(0.02);
        c.Stop("b", 0);
        Assert.Equal(1, logs.Count(LogKind.Log, "<color=red>a, 距离前一步:50ms, 距离开始:50ms</color>"));
        Assert.Equal(1, logs.Count(LogKind.Log, "<color=red>b, 距离前一步:20ms, 距离开始:70ms</color>"));
        Assert.Same(c, CTimeCollector.Create("again")); // back in the pool, and restarted
        // The clock has not moved since the restart, so this point logs nothing and the count
        // stays at two.
        c.LogPoint("c", 0);
        Assert.Equal(2, logs.Entries.Count);
    }
}
