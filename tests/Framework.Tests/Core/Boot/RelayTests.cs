/*
 * Checks the relay that carries actions from any thread to the main thread and runs jobs on pool
 * threads. Queued actions wait until a driver step runs the relay's pass, which takes the
 * immediate ones first and then the delayed ones that are due by the game clock. A test therefore
 * queues, steps a known number of frames and looks at what ran. The thread limit and the count of
 * running jobs are static, so tests that touch them compare with, or restore, the earlier value.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class RelayTests
{
    /// <summary>
    /// Upper limit for waits on other threads, so that a lost job fails the test instead of hanging
    /// it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private static HeadlessDriver Start(double frameSeconds = 1.0 / 30)
    {
        var d = HeadlessDriver.Start(frameSeconds: frameSeconds);
        Assert.NotNull(Relay.Current); // made on the main thread, as the boot object's first job does
        return d;
    }

    /// <summary>
    /// The hand-over needs a parameter object, which these actions ignore. A delay of 0 means the
    /// next pass; any other value, negative ones included, takes the delayed path.
    /// </summary>
    private static void Queue(Action action, float delay = 0f) =>
        Relay.QueueOnMainThread(new RelayBase(), _ => action(), delay);

    [Fact]
    public void HandOversRunOnTheMainThreadInQueueOrder()
    {
        var d = Start();
        var ran = new List<string>();
        Queue(() => ran.Add("a" + EngineLoop.IsMainThread));
        Queue(() =>
        {
            ran.Add("b" + EngineLoop.IsMainThread);
            Queue(() => ran.Add("c@" + Time.FrameCount)); // queued by an action: next frame
        });
        d.Step();
        Assert.Equal(new[] { "aTrue", "bTrue" }, ran);
        d.Step();
        // The first step ran frame 0, so an action queued during that pass runs in frame 1 and
        // does not extend the pass it was queued from.
        Assert.Equal("c@1", ran[2]);
    }

    [Fact]
    public void ThrowingHandOverIsLoggedAndTheRestOfThePassRuns()
    {
        var d = Start();
        var logs = new LogProbe();
        var ran = new List<int>();
        Queue(() => ran.Add(1));
        Queue(() => throw new InvalidOperationException("hand-over boom"));
        Queue(() => ran.Add(3));
        // The negative delay puts this failure among the delayed actions, so the guard is checked
        // for both kinds, each with a good action behind the failing one.
        Queue(() => throw new InvalidOperationException("delayed boom"), -1f);
        Queue(() => ran.Add(4), -1f);
        d.Step();
        Assert.Equal(new[] { 1, 3, 4 }, ran);
        Assert.Equal(1, logs.Count(LogKind.Error, "msg:hand-over boom"));
        Assert.Equal(1, logs.Count(LogKind.Error, "msg:delayed boom"));
    }

    [Fact]
    public void DelayedHandOverWaitsForTheGameClock()
    {
        // A quarter of a second is exact in binary floating point, so the clock values below can
        // be compared for equality.
        var d = Start(frameSeconds: 0.25);
        d.StepUntil(() => Time.ScaledTime >= 10.0);
        Assert.Equal(10.0, Time.ScaledTime);
        var ranAt = new List<double>();
        // Due at 10 + 2 = 12.0. The immediate action below records its time with a minus sign to
        // tell the two apart.
        Queue(() => ranAt.Add(Time.ScaledTime), 2f);
        Queue(() => ranAt.Add(-Time.ScaledTime)); // immediate: the next pass
        d.Step(7);
        Assert.Equal(new[] { -10.25 }, ranAt); // passes at 10.25 .. 11.75
        d.Step();
        // The eighth step reaches exactly 12.0, so an action runs in the pass whose time equals
        // its due time.
        Assert.Equal(new[] { -10.25, 12.0 }, ranAt);

        // Game time stands still at a time scale of 0.
        Queue(() => ranAt.Add(Time.ScaledTime), 1f);
        // The action is due at 12 + 1 = 13.0. Ten frames at scale 0 leave the clock at 12.0, and
        // four more at scale 1 bring it to 13.0.
        Time.TimeScale = 0f;
        d.Step(10);
        Assert.Equal(2, ranAt.Count);
        Time.TimeScale = 1f;
        d.Step(4);
        Assert.Equal(new[] { -10.25, 12.0, 13.0 }, ranAt);
    }

    [Fact]
    public void NegativeDelayRunsAfterTheImmediateItemsOfTheNextPass()
    {
        var d = Start();
        var ran = new List<string>();
        // Queued first yet run second: being overdue does not move a delayed action ahead of the
        // immediate ones.
        Queue(() => ran.Add("late"), -5f);
        Queue(() => ran.Add("now"));
        d.Step();
        Assert.Equal(new[] { "now", "late" }, ran);
    }

    public static TheoryData<string> Shutdowns => new() { "relay object destroyed", "engine shut down" };

    [Theory]
    [MemberData(nameof(Shutdowns))]
    public void QueueingAfterShutdownIsDroppedWithAWarning(string how)
    {
        var d = Start();
        var logs = new LogProbe();
        // Destroying the object is followed by a step so that the destruction has taken effect
        // before anything is queued.
        if (how == "engine shut down") EngineLoop.Shutdown();
        else { EngineObject.Destroy(Relay.Current!.SceneObject); d.Step(); }
        bool ran = false;
        Queue(() => ran = true);
        Queue(() => ran = true, 1f);
        if (EngineLoop.IsRunning) d.Step(3);
        Assert.False(ran);
        // Three frames of 1/30 s would not reach the one-second delay, so it is this count of two
        // that shows the delayed action was refused as well.
        Assert.Equal(2, logs.Count(LogKind.Warning, "main-thread action dropped"));
    }

    [Fact]
    public void JobsRunOffTheMainThreadAndTheirFailuresAreDroppedSilently()
    {
        var d = Start();
        var logs = new LogProbe();
        int before = Relay.numThreads;
        using var done = new CountdownEvent(2);
        bool? jobOnMain = null;
        string? handedBack = null;
        Relay.RunAsync(new RelayBase(), p =>
        {
            jobOnMain = EngineLoop.IsMainThread;
            // Queued before the signal, so the action is already waiting when the main thread
            // wakes, and a single step delivers it.
            Relay.QueueOnMainThread(p, _ => handedBack = "result on main: " + EngineLoop.IsMainThread);
            done.Signal();
        });
        Relay.RunAsync(new RelayBase(), _ =>
        {
            done.Signal();
            throw new InvalidOperationException("job boom");
        });
        Assert.True(done.Wait(Bound));
        // Both jobs signal before they end, so the running count may still be raised here. It has
        // to come back to its start even for the job that threw.
        SpinWait.SpinUntil(() => Relay.numThreads == before, Bound);
        Assert.Equal(before, Relay.numThreads);
        d.Step();
        Assert.False(jobOnMain);
        Assert.Equal("result on main: True", handedBack);
        Assert.Equal(0, logs.Errors); // a failing job is abandoned without a report
    }

    [Fact]
    public void PoolSizeIsTakenAtTheFirstJobAndALongJobDoesNotBlockOthers()
    {
        int saved = Relay.maxThreads;
        try
        {
            HeadlessDriver.Start();
            Relay.maxThreads = 8;
            using var gate = new ManualResetEventSlim();
            using var second = new ManualResetEventSlim();
            // The gate is opened whatever the assertions do, so a failure does not keep the pool
            // thread waiting for the whole bound.
            try
            {
                Relay.RunAsync(new RelayBase(), _ => gate.Wait(Bound)); // holds a pool thread, like a socket loop
                Assert.Equal(8, RelayPool.MaxThreads);
                // Lowering the limit after the first job has no effect; the pool keeps its 8
                // threads.
                Relay.maxThreads = 3;
                Relay.RunAsync(new RelayBase(), _ => second.Set());
                Assert.Equal(8, RelayPool.MaxThreads);
                Assert.True(second.Wait(Bound));
            }
            finally { gate.Set(); }
        }
        finally { Relay.maxThreads = saved; }
    }

    [Fact]
    public void HandOversFromManyThreadsArriveOnceInOrderPerProducer()
    {
        var d = Start();
        const int producers = 8, perProducer = 2000;
        // One list per producer, 16 in total, filled by the hand-overs on the main thread and
        // therefore without a lock.
        var received = new List<int>[producers * 2];
        for (int i = 0; i < received.Length; i++) received[i] = new List<int>();
        bool offMain = false;
        using var finished = new CountdownEvent(received.Length);

        void Produce(int producer)
        {
            for (int n = 0; n < perProducer; n++)
            {
                // The loop variable is shared by the closures of all its rounds, so each action
                // needs a copy of its number.
                int seq = n;
                Relay.QueueOnMainThread(new RelayBase(), _ =>
                {
                    // An assertion thrown here would just be logged by the relay, so a flag
                    // carries the result out to the test.
                    if (!EngineLoop.IsMainThread) offMain = true;
                    received[producer].Add(seq);
                });
            }
            finished.Signal();
        }

        // Half the producers are pool jobs, half plain threads.
        for (int p = 0; p < producers; p++)
        {
            int id = p;
            Relay.RunAsync(new RelayBase(), _ => Produce(id));
            new Thread(() => Produce(producers + id)) { IsBackground = true }.Start();
        }
        // Frames run while the producers are still queueing.
        for (int i = 0; i < 50 && !finished.IsSet; i++) d.Step();
        Assert.True(finished.Wait(Bound));
        // Every producer has signalled after its last hand-over, so this one pass empties whatever
        // the earlier frames left.
        d.Step();
        Assert.False(offMain);
        var expected = Enumerable.Range(0, perProducer).ToArray();
        for (int p = 0; p < received.Length; p++)
            Assert.True(expected.SequenceEqual(received[p]), $"producer {p} got {received[p].Count} items out of order or twice");
        Assert.Equal(0, Relay.Current!.PendingCount);
    }
}
