using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// One frame of 10,000 live local-position tweens (linear, ping-pong) in the in-house engine,
/// against the engine's tween library advancing the same moves on another 10,000 objects in the
/// same run. The memory column is the allocation per frame (the goal: none).
/// </summary>
[MemoryDiagnoser]
public class VexelTweenBench
{
    private const int Count = 10_000;
    private HeadlessDriver m_driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        for (int i = 0; i < Count; i++)
        {
            var a = new SceneObject("lib" + i);
            a.Transform.LocalPosition = new Vector3(i, 0, 0);
            Tween.MoveLocal(a, new Vector3(i, 100, 0), 2f).SetLoopPingPong();
            var b = new SceneObject("vx" + i);
            b.Transform.LocalPosition = new Vector3(i, 0, 0);
            VexelTween.MoveLocal(b, new Vector3(i, 100, 0), 2f).SetPingPong(true);
        }
        m_driver.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark(Baseline = true, Description = "tween library, 10,000 moves")]
    public void LibraryFrame() => Tween.Step();

    [Benchmark(Description = "in-house engine, 10,000 moves")]
    public void VexelFrame() => VexelTween.Instance.Step(1f / 30);
}
