/*
 * Setup gives each scene object a looping tween and keeps its transform and end points in parallel
 * arrays. Both benchmarks then write to those same transforms: TweenFrame by stepping the headless
 * driver, PlainLoop by interpolating directly without a driver step.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// 10,000 running tweens advanced by one frame, against a plain loop that moves the same
/// transforms by the same interpolation. The ratio is the tween library's per-frame overhead.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 10_000;
    private HeadlessDriver m_driver = null!;
    private Transform[] m_transforms = null!;
    private Vector3[] m_from = null!, m_to = null!;
    private float m_t;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        m_transforms = new Transform[Count];
        m_from = new Vector3[Count];
        m_to = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("t" + i);
            m_transforms[i] = o.Transform;
            m_from[i] = new Vector3(i, 0, 0);
            m_to[i] = new Vector3(i, 100, 0);
            o.Transform.LocalPosition = m_from[i];
            // Ping-pong looping keeps the tween running; a single 2 s pass would end after 120
            // frames of 1/60 s and leave later iterations nothing to move.
            Tween.MoveLocal(o, m_to[i], 2f).SetEase(EaseType.EaseInOutQuad).SetLoopPingPong();
        }
        m_driver.Step();
    }

    [Benchmark(Baseline = true, Description = "plain loop over the same transforms")]
    public void PlainLoop()
    {
        // The remainder keeps the phase below 1, so a sweep lasts about 60 calls and then restarts
        // from m_from.
        m_t = (m_t + 1f / 60f) % 1f;
        float e = Ease.Evaluate(EaseType.EaseInOutQuad, m_t);
        var tr = m_transforms;
        for (int i = 0; i < tr.Length; i++) tr[i].LocalPosition = m_from[i] + (m_to[i] - m_from[i]) * e;
    }

    [Benchmark(Description = "one frame with 10,000 running tweens")]
    public void TweenFrame() => m_driver.StepFrame(1.0 / 60);
}
