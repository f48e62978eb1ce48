/*
 * Drives the work queue through a small Job subclass, using probe works whose readiness, failure
 * and finish the test decides. A test gets its driver and job from Start, adds works, calls
 * StartWork and steps frames. On each step the queue disposes finished works and runs ready ones
 * up to its cap, then calls OnWorkDone when the pass ends. Counters on the probes and the job
 * record this, so assertions can follow the queue frame by frame.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class WorkQueueTests
{
    /// <summary>A work that finishes when told to, recording what the queue did with it.</summary>
    private sealed class ProbeWork(string key) : WorkBase(key)
    {
        public int Runs, Disposes, Updates;
        public bool Ready = true;
        public bool ThrowOnRun;
        public override bool IsReady() => Ready;
        public override void Run() { Runs++; if (ThrowOnRun) throw new InvalidOperationException("run failed"); }
        public override void Update() => Updates++;
        /// <summary>
        /// Clearing IsFinish lets the same probe be queued again; otherwise its second run would
        /// look finished at once.
        /// </summary>
        public override void Dispose() { Disposes++; IsFinish = false; }
        public void Finish() => IsFinish = true;
    }

    private sealed class Job : UpdateTaskBase
    {
        public readonly List<float> Progress = new();
        public int Done;
        public override void OnWorkProgress(float value) => Progress.Add(value);
        public override void OnWorkDone() => Done++;
        public int Cap => m_maxThread;
    }

    /// <summary>
    /// The task host has to be in place before StartWork, and Relay.maxThreads is static, so each
    /// test sets its own limit here.
    /// </summary>
    private static (HeadlessDriver d, Job job) Start(int maxThreads)
    {
        var d = HeadlessDriver.Start();
        var host = new SceneObject("host").AddComponent<TaskBehaviour>();
        TaskManager.Instance.Init(host);
        Relay.maxThreads = maxThreads;
        return (d, new Job());
    }

    /// <summary>
    /// The cap is the smaller of the thread limit and the number of works, but at least 1: 5 and 12
    /// give 5, 5 and 3 give 3, 5 and 0 give 1.
    /// </summary>
    [Theory]
    [InlineData(5, 12, 5)]
    [InlineData(5, 3, 3)]
    [InlineData(5, 0, 1)]
    [InlineData(8, 12, 8)]
    public void RunningWorksAreCappedByTheQueuedCount(int maxThreads, int works, int cap)
    {
        var (d, job) = Start(maxThreads);
        var all = Enumerable.Range(0, works).Select(i => new ProbeWork("w" + i)).ToList();
        foreach (var w in all) job.AddWork(w);
        job.StartWork();
        Assert.Equal(cap, job.Cap);
        d.Step(3);
        Assert.Equal(Math.Min(cap, works), all.Count(w => w.Runs == 1));
        if (works == 0)
        {
            // An empty pass still completes once, and its single progress report is NaN.
            Assert.Equal(1, job.Done);
            Assert.True(float.IsNaN(job.Progress.Single()));
        }
        // Finishing the running ones frees slots for the next.
        foreach (var w in all.Where(w => w.Runs == 1)) w.Finish();
        d.Step();
        // Counts finished and running works together: with 12 works and a cap of 5, ten have run
        // by now; with 3 works it stays at 3.
        Assert.Equal(Math.Min(2 * cap, works), all.Count(w => w.Runs == 1));
        Relay.maxThreads = 10;
    }

    [Fact]
    public void APassSweepsFinishedWorksAndEndsWithFullProgress()
    {
        var (d, job) = Start(5);
        var a = new ProbeWork("a"); var b = new ProbeWork("b") { Ready = false };
        job.AddWork(a); job.AddWork(b);
        job.StartWork();
        d.Step(); // first step: both queued, a starts, b not ready
        Assert.Equal((1, 0), (a.Runs, b.Runs));
        a.Finish();
        b.Ready = true;
        d.Step(); // a swept, b starts
        Assert.Equal((1, 1, 1), (a.Disposes, b.Runs, job.DoneCount));
        // A failed b re-queued at the head is counted again; the fraction still ends at 1.
        b.Finish();
        job.AddWork(b, true);
        d.Step();
        Assert.Equal(2, b.Runs);
        b.Finish();
        d.Step(2);
        Assert.Equal(1, job.Done);
        Assert.Equal(1f, job.Progress[^1]);
        // Work a counts once and b twice, once for each run.
        Assert.Equal(3, job.DoneCount);
    }

    [Fact]
    public void AStoppedPassStopsItsRunningWorks()
    {
        var (d, job) = Start(5);
        var works = Enumerable.Range(0, 3).Select(i => new ProbeWork("w" + i)).ToList();
        foreach (var w in works) job.AddWork(w);
        job.StartWork();
        d.Step();
        // Setting the flag from outside ends the pass on the next frame, still with one OnWorkDone
        // call.
        job.IsFail = true;
        d.Step();
        Assert.Equal(1, job.Done);
        Assert.All(works, w => Assert.Equal(1, w.Disposes));
        Assert.False(job.IsWorking);
        // A retry pass starts fresh.
        job.ResetWorks();
        job.AddWork(works[0]);
        job.StartWork();
        Assert.False(job.IsFail);
        d.Step();
        Assert.Equal(2, works[0].Runs);
    }

    [Fact]
    public void AWorkThatThrowsEndsThePassInsteadOfHangingIt()
    {
        var (d, job) = Start(5);
        var bad = new ProbeWork("bad") { ThrowOnRun = true };
        job.AddWork(bad);
        job.StartWork();
        d.Step(3);
        Assert.Equal(1, job.Done);
        Assert.True(job.IsFail);
    }

    [Fact]
    public void ResetDisposesRunningWorksAndStopsTheRoutine()
    {
        var (d, job) = Start(5);
        var w = new ProbeWork("w");
        job.AddWork(w);
        // This work never becomes ready, so the pass is still open when the reset comes.
        job.AddWork(new ProbeWork("pending") { Ready = false });
        job.StartWork();
        d.Step();
        job.ResetWorks();
        Assert.Equal(1, w.Disposes);
        Assert.Equal((0, 0, 0), (job.TotalCount, job.RunningCount, job.PendingCount));
        // Further frames would let a surviving routine call OnWorkDone; the count must stay at
        // zero.
        d.Step(3);
        Assert.Equal(0, job.Done);
    }
}
