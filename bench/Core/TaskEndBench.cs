using System.Collections;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench.Core;

/// <summary>
/// Frame-stepped tasks ending on one host: the frame in which 100,000 tasks end against ten frames
/// in which 10,000 end each. The tasks are made before each iteration; the measured part starts
/// them and steps the frames, so both do the same starts and steps and only the cost of taking
/// finished routines out of longer lists differs. The goal: the one big frame within 2x of the ten
/// small ones.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TaskEndBench
{
    private const int TOTAL = 100_000;
    private HeadlessDriver m_driver = null!;
    private Vantor.Task[] m_tasks = Array.Empty<Vantor.Task>();

    private static IEnumerator EndsAtOnce() { yield break; }

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var host = new SceneObject("TaskHost").AddComponent<TaskBehaviour>();
        TaskManager.Instance.Init(host);
        m_driver.Step();
    }

    [IterationSetup]
    public void MakeTasks()
    {
        m_tasks = new Vantor.Task[TOTAL];
        for (int i = 0; i < TOTAL; i++) m_tasks[i] = new Vantor.Task(i + 1, EndsAtOnce());
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    private void StartAndEnd(int from, int count)
    {
        for (int i = from; i < from + count; i++) m_tasks[i].Start();
        m_driver.Step(); // every task takes its one step and ends
    }

    [Benchmark(Baseline = true)]
    public void TenFramesOf10k()
    {
        for (int f = 0; f < 10; f++) StartAndEnd(f * (TOTAL / 10), TOTAL / 10);
    }

    [Benchmark]
    public void OneFrameOf100k() => StartAndEnd(0, TOTAL);
}
