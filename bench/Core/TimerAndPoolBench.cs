/*
 * Times a countdown over many timers and the reuse of pooled objects, each category against its
 * own baseline. Setup starts the headless engine, gives the timer manager and a plain array the
 * same durations, and uses both pools once. The benchmarks then run on that shared state without
 * resetting it, so each pass counts on from where the last one stopped.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Engine;

namespace Vantor.Bench.Core;

/// <summary>
/// The timer pass over 10,000 live timers against a plain loop doing the same countdown, and pool
/// get/release against plain allocation. Allocations are measured: the timer pass and the pools
/// should allocate nothing once warmed up.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class TimerAndPoolBench
{
    private const int TIMERS = 10_000;

    private sealed class PlainTimer { public float Remain, Duration; public Action? Callback; }
    private sealed class Payload { public int A = 1, B = 2; }

    private static int s_fired;
    private static readonly Action s_callback = static () => s_fired++;

    private PlainTimer[] m_plain = null!;
    private readonly ObjectPool<Payload> m_pool = new(null, null);

    [GlobalSetup]
    public void Setup()
    {
        var driver = HeadlessDriver.Start();
        driver.Step(); // sets the frame delta the timers count down with
        var mgr = CTimerMgr.Instance;
        // Durations run from 0.50 to 0.79 s (i = 31 gives 0.51), so the timers do not all expire
        // in one pass.
        for (int i = 0; i < TIMERS; i++) mgr.AddTimer(s_callback, 0.5f + i % 30 * 0.01f, 0, false);
        m_plain = new PlainTimer[TIMERS];
        for (int i = 0; i < TIMERS; i++)
        {
            float d = 0.5f + i % 30 * 0.01f;
            m_plain[i] = new PlainTimer { Remain = d, Duration = d, Callback = s_callback };
        }
        // One round trip per pool creates the first instance here rather than in a measured call.
        m_pool.Release(m_pool.Get(), true);
        ListPool<int>.Release(ListPool<int>.Get());
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    [Benchmark(Baseline = true), BenchmarkCategory("timers")]
    public void PlainLoop()
    {
        // No benchmark steps a frame, so this stays the delta left by Setup's step.
        float dt = Time.DeltaTime;
        var arr = m_plain;
        for (int i = 0; i < arr.Length; i++)
        {
            var t = arr[i];
            t.Remain -= dt;
            if (t.Remain > 0) continue;
            t.Callback?.Invoke();
            // Adding the duration instead of assigning it carries the overshoot over: -0.01 with a
            // duration of 0.5 becomes 0.49.
            t.Remain += t.Duration;
        }
    }

    [Benchmark, BenchmarkCategory("timers")]
    public void TimerPass() => CTimerMgr.Instance.Update();

    [Benchmark(Baseline = true), BenchmarkCategory("objects")]
    public object NewObject() => new Payload();

    [Benchmark, BenchmarkCategory("objects")]
    public object PoolGetRelease()
    {
        var p = m_pool.Get();
        m_pool.Release(p, true);
        return p;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("lists")]
    public object NewList() => new List<int>(16);

    [Benchmark, BenchmarkCategory("lists")]
    public object ListPoolGetRelease()
    {
        var l = ListPool<int>.Get();
        ListPool<int>.Release(l);
        return l;
    }
}
