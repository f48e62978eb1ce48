/*
 * Checks how TaskManager runs coroutines as tasks: when their steps run, what pausing, stopping
 * and exceptions do to them, and when an id leaves the registry. A last test covers the Sequence
 * counter. Most tests call Start, which boots a headless engine and gives the manager its host
 * component, then create a task and advance frames by hand. The Yields routine records the frame
 * number of each step, so a test can compare a whole schedule. Frame numbers written as literals
 * count from the fresh driver's frame 0.
 */
using System.Collections;
using Vantor.Engine;

namespace Vantor.Tests;

public class TaskTests
{
    /// <summary>
    /// Init has to come after the driver start and before the first Create, which throws while the
    /// manager has no host.
    /// </summary>
    private static HeadlessDriver Start()
    {
        var d = HeadlessDriver.Start();
        var host = new SceneObject("GameMain").AddComponent<TaskBehaviour>();
        TaskManager.Instance.Init(host);
        return d;
    }

    /// <summary>
    /// Adds count + 1 entries, one before each yield and one when the loop is done, so a count of 3
    /// records four frames.
    /// </summary>
    private static IEnumerator Yields(List<int> steps, int count)
    {
        for (int i = 0; i < count; i++)
        {
            steps.Add(Time.FrameCount);
            yield return null;
        }
        steps.Add(Time.FrameCount); // the step that ends it
    }

    [Fact]
    public void CreatingBeforeInitIsAClearErrorAndRegistersNothing()
    {
        // Starts the driver alone, without the Start helper, so that the manager has no host yet.
        HeadlessDriver.Start();
        var logs = new LogProbe();
        var mgr = TaskManager.Instance;
        var ex = Assert.Throws<InvalidOperationException>(() => mgr.Create(Yields(new List<int>(), 1), true));
        Assert.Contains("Task must be init before use!!", ex.Message);
        Assert.Equal(1, logs.Count(LogKind.Error, "Task must be init before use!!"));
        Assert.Equal(0, mgr.TaskCount);
        mgr.Init(new SceneObject("host").AddComponent<TaskBehaviour>());
        // The first id after the failure is 1, so the rejected Create used none up.
        Assert.Equal(1, mgr.Create(null, true));
        Assert.Equal(2, mgr.Create(null, true));
    }

    [Fact]
    public void StepsRunOncePerFrameFromTheFrameAfterCreation()
    {
        var d = Start();
        var steps = new List<int>();
        int id = 0, createdIn = -1;
        var gone = new List<int>();
        // Creating inside running frame n pins the first step to n + 1. A task created between
        // frames takes its first step in the next frame that is run.
        Frames.RunInFrame(d, () => { createdIn = Time.FrameCount; id = TaskManager.Instance.Create(Yields(steps, 3), true); });
        for (int i = 0; i < 6; i++)
        {
            // Read before Step moves the counter on, so it matches the number the routine records
            // in that frame.
            int frame = Time.FrameCount;
            d.Step();
            if (!TaskManager.Instance.HasTask(id)) gone.Add(frame);
        }
        int n = createdIn;
        Assert.Equal(new[] { n + 1, n + 2, n + 3, n + 4 }, steps);
        Assert.Equal(n + 4, gone[0]); // unregistered in the frame it ended
    }

    [Fact]
    public void NullRoutineTaskDisappearsOneFrameLater()
    {
        var d = Start();
        int id = TaskManager.Instance.Create(null, true);
        Assert.True(id > 0);
        Assert.True(TaskManager.Instance.HasTask(id));
        d.Step();
        Assert.False(TaskManager.Instance.HasTask(id));
    }

    [Fact]
    public void TaskCreatedWithoutAutoStartIsNeverStepped()
    {
        var d = Start();
        var steps = new List<int>();
        int id = TaskManager.Instance.Create(Yields(steps, 2), false);
        // Three frames would be enough to finish this routine if it had been started.
        d.Step(5);
        Assert.Empty(steps);
        Assert.True(TaskManager.Instance.HasTask(id));
    }

    [Fact]
    public void StopDuringAWaitTakesEffectWhenTheWaitEnds()
    {
        var d = Start(); // 1/30 s frames
        bool afterWait = false;
        IEnumerator Body()
        {
            yield return new WaitSeconds(5f);
            afterWait = true;
        }
        int id = TaskManager.Instance.Create(Body(), true);
        // Two frames put the task inside its 5 s wait. Another 4.5 s makes about 4.57 s, still
        // short of the end; the last 1.0 s passes it.
        d.Step(2);
        TaskManager.Instance.StopTask(id);
        d.StepSeconds(4.5);
        Assert.True(TaskManager.Instance.HasTask(id)); // the host has not resumed it yet
        d.StepSeconds(1.0);
        Assert.False(TaskManager.Instance.HasTask(id));
        Assert.False(afterWait);
        // Stopping ids that are not registered does nothing.
        foreach (var none in new[] { 0, id, 999 }) TaskManager.Instance.StopTask(none);
    }

    /// <summary>
    /// Each case holds a factory rather than an enumerator, because an iterator can be run through
    /// only once.
    /// </summary>
    public static TheoryData<string, Func<IEnumerator>> Failures => new()
    {
        { "in its own step", () => Throwing() },
        { "in a nested routine", () => Nesting() },
    };

    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("task boom");
    }

    /// <summary>
    /// Frame 0 yields, frame 1 enters Throwing, and frame 2 throws from inside it.
    /// </summary>
    private static IEnumerator Nesting()
    {
        yield return null;
        yield return Throwing();
        yield return null; // never reached
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void ThrowingStepIsLoggedOnceAndEndsOnlyItsTask(string where, Func<IEnumerator> body)
    {
        var d = Start();
        var logs = new LogProbe();
        var steps = new List<int>();
        int bad = TaskManager.Instance.Create(body(), true);
        int good = TaskManager.Instance.Create(Yields(steps, 10), true);
        // Six frames outlast both failures, while the good task needs eleven steps and is still
        // running.
        d.Step(6);
        Assert.False(TaskManager.Instance.HasTask(bad), where);
        Assert.True(TaskManager.Instance.HasTask(good));
        Assert.Equal(6, steps.Count);
        Assert.Equal(1, logs.Count(LogKind.Error, "TaskManager CallWrapper Exception, msg:task boom, stack:"));
        Assert.Equal(0, logs.Count(LogKind.Exception, "task boom")); // the host never saw it
    }

    [Fact]
    public void PauseDelaysTheRoutineAndLosesNoStep()
    {
        var d = Start();
        var steps = new List<int>();
        int id = TaskManager.Instance.Create(Yields(steps, 4), true);
        // Steps run in frames 0 and 1, the pause covers frames 2 to 11, and the remaining three of
        // the five steps run in 12 to 14.
        d.Step(2);
        TaskManager.Instance.PauseTask(id);
        d.Step(10);
        TaskManager.Instance.UnpauseTask(id);
        d.Step(10);
        Assert.Equal(new[] { 0, 1, 12, 13, 14 }, steps);
        Assert.False(TaskManager.Instance.HasTask(id));
    }

    [Fact]
    public void NestedRoutinesAndWaitsRunInsideATask()
    {
        var d = Start();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner@" + Time.FrameCount);
            yield return null;
            log.Add("inner end@" + Time.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer@" + Time.FrameCount);
            yield return new WaitUntil(() => Time.FrameCount >= 5);
            log.Add("done@" + Time.FrameCount);
        }
        // A nested routine starts in the frame that yields it, and the outer one resumes in the
        // frame it ends, so "inner end" and "outer" both land in frame 1.
        TaskManager.Instance.Create(Outer(), true);
        d.Step(8);
        Assert.Equal(new[] { "inner@0", "inner end@1", "outer@1", "done@5" }, log);
    }

    [Fact]
    public void SequenceHandsOutStartPlusStepFirst()
    {
        // The start value is seen only through Current; the first Next already includes one step.
        var s = new Sequence(1, 1);
        Assert.Equal(new[] { 2, 3, 4 }, new[] { s.Next(), s.Next(), s.Next() });
        s.Reset();
        Assert.Equal(1, s.Current());
        Assert.Equal(2, s.Next());
    }
}
