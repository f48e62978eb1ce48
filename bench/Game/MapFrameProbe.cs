using System.Diagnostics;
using System.Globalization;
using Vantor.Engine;

namespace Vantor.Bench.Game;

/// <summary>
/// `--map-probe FRAMES [hand|alloc|idle]`: the world-map case of <see cref="GameBench"/> as a plain loop, timed with a
/// stopwatch and the allocation counters of the frame's thread and of all threads (for a profiler attached from
/// outside, or a quick look); `idle` then also counts all threads' bytes over frames right after full collections
/// (as the memory diagnoser measures) against the same time without a frame, and while no frame runs.
/// </summary>
internal static class MapFrameProbe
{
    public static int Run(int frames, bool byHand, bool allocations = false, bool idle = false)
    {
        using var sampler = allocations ? new AllocationSampler() : null;
        var b = new GameBench();
        if (byHand) b.SetupMapByHand(); else b.SetupMap();
        try
        {
            // The first few hundred frames on the map still do first-time work (skeletons starting
            // their tracks, the first atlas sweep); the rounds measure the frames after it.
            for (int i = 0; i < 300; i++) Frame(b, byHand);
            sampler?.Clear();
            Console.WriteLine($"UI vertices {UIRenderer.DrawLists.Sum(l => l.Vertices.Count)} in {UIRenderer.DrawLists.Sum(l => l.Batches.Count)} batches; "
                + $"scene draws {SceneRenderer.DrawLists.Sum(l => l.Draws.Count)}; behaviours {EngineLoop.RunningBehaviourCount}");
            for (int round = 0; round < 3; round++)
            {
                // The stopwatch and the CPU clock are read outside the counted span: their bytes are not a frame's.
                var sw = new Stopwatch();
                double c0 = ThreadCpuMilliseconds();
                long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = GC.GetTotalAllocatedBytes(true);
                sw.Start();
                for (int i = 0; i < frames; i++) Frame(b, byHand);
                sw.Stop();
                long a1 = GC.GetAllocatedBytesForCurrentThread(), t1 = GC.GetTotalAllocatedBytes(true);
                double c1 = ThreadCpuMilliseconds();
                Console.WriteLine($"{(byHand ? "hand" : "game")}: {sw.Elapsed.TotalMilliseconds / frames:0.00} ms a frame ({(c1 - c0) / frames:0.00} ms on the main thread's CPU), "
                    + $"{(double)(a1 - a0) / frames:0.0} B a frame ({(double)(t1 - t0) / frames:0.0} B on all threads)");
            }
            Console.WriteLine($"UI draw lists brought up to date {UIRenderer.BuildCount} times, {UIRenderer.MoveOnlyCount} of them by moving vertices in place");
            sampler?.Report();
            if (idle)
            {
                // The memory diagnoser collects fully before it measures: frames right after full
                // collections, against the same time without a frame (what the collections set off
                // elsewhere, such as the runtime's array pools trimming themselves).
                // The first round also carries what the first collection made unused (bundles whose
                // assets it took are released by the next cache pass).
                for (int round = 0; round < 2; round++)
                {
                    var sw = Stopwatch.StartNew();
                    long framesBytes = AfterFullCollection(() => { for (int i = 0; i < frames; i++) Frame(b, byHand); });
                    var spent = sw.Elapsed;
                    long noFrameBytes = AfterFullCollection(() => Thread.Sleep(spent));
                    Console.WriteLine($"after full collections: {frames} frames {framesBytes} B on all threads, the same time without a frame {noFrameBytes} B");
                }
                Idle();
            }
        }
        finally { b.Cleanup(); }
        return 0;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time this thread used (Linux; a shared, loaded machine's waits for a core left out), else NaN.</summary>
    private static double ThreadCpuMilliseconds()
    {
        const int threadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(threadCpuClock, out var t) != 0) return double.NaN;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// Three windows of five seconds without a frame: the bytes allocated on all threads in each, then
    /// every thread that ran meanwhile (its name and run time), to tell which of them allocates.
    /// </summary>
    private static void Idle()
    {
        var before = RunTimes();
        for (int k = 0; k < 3; k++)
        {
            long t0 = GC.GetTotalAllocatedBytes(true);
            Thread.Sleep(5000);
            Console.WriteLine($"idle 5 s: {GC.GetTotalAllocatedBytes(true) - t0} B on all threads");
        }
        foreach (var (id, (name, us)) in RunTimes())
            if (us - (before.TryGetValue(id, out var b0) ? b0.Microseconds : 0) is var d and > 0) Console.WriteLine($"  thread {id} \"{name}\" ran {d} µs");
    }

    private static long AfterFullCollection(Action run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long t0 = GC.GetTotalAllocatedBytes(true);
        run();
        return GC.GetTotalAllocatedBytes(true) - t0;
    }

    /// <summary>Each thread of the process (Linux): its name and the microseconds it has run.</summary>
    private static Dictionary<int, (string Name, long Microseconds)> RunTimes()
    {
        var r = new Dictionary<int, (string, long)>();
        if (!Directory.Exists("/proc/self/task")) return r;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "schedstat"));
                r[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] =
                    (File.ReadAllText(Path.Combine(dir, "comm")).Trim(), long.Parse(stat.Split(' ')[0], CultureInfo.InvariantCulture) / 1000);
            }
            catch (IOException) { }
        }
        return r;
    }

    private static void Frame(GameBench b, bool byHand)
    {
        if (byHand) b.MapHandMovedFrame(); else b.MapFrame();
    }
}

/// <summary>The runtime's allocation ticks (one about every 100 KB allocated) by type and thread, for the probe's report.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> m_ticks = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        string key = $"{(at >= 0 ? e.Payload![at] : "?")} (thread {e.OSThreadId})";
        lock (m_ticks) m_ticks[key] = m_ticks.GetValueOrDefault(key) + 1;
    }

    public void Clear() { lock (m_ticks) m_ticks.Clear(); }

    public void Report()
    {
        lock (m_ticks)
            foreach (var (k, n) in m_ticks.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"  {n,5} ticks  {k}");
    }
}
