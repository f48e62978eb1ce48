/*
 * Times the crossing benchmarks in-process and prints a console report. Run finds the cases by
 * reflection from their category and baseline attributes, so a pair added to the benchmark class
 * is picked up here without a change. Each round passes both halves of a pair to Time, one right
 * after the other, and Median reduces the collected rounds to one printed line per category.
 */
using System.Diagnostics;
using System.Reflection;

namespace Vantor.Bench.Scripting;

/// <summary>
/// `--lua-probe [SECONDS [CATEGORY]]`: the cases of <see cref="LuaCrossingBench"/> in a plain loop, each pair
/// interleaved round by round, the median speed against its plain C counterpart (a quick look, or
/// for a profiler attached from outside).
/// </summary>
internal static class LuaCrossingProbe
{
    public static int Run(double seconds, string? only = null)
    {
        var b = new LuaCrossingBench();
        b.Setup();
        try
        {
            var cases = typeof(LuaCrossingBench).GetMethods()
                .Where(m => m.GetCustomAttribute<BenchmarkDotNet.Attributes.BenchmarkCategoryAttribute>() != null)
                .GroupBy(m => m.GetCustomAttribute<BenchmarkDotNet.Attributes.BenchmarkCategoryAttribute>()!.Categories[0])
                .Where(g => only == null || g.Key == only).ToList();
            var end = Stopwatch.StartNew();
            var ratios = cases.ToDictionary(g => g.Key, _ => new List<double>());
            var times = cases.ToDictionary(g => g.Key, _ => (c: new List<double>(), ours: new List<double>()));
            // The clock is checked only after a full round, so even zero seconds gives each
            // category one sample and Median a non-empty list.
            do
            {
                foreach (var g in cases)
                {
                    var reference = g.First(m => m.GetCustomAttribute<BenchmarkDotNet.Attributes.BenchmarkAttribute>()!.Baseline);
                    var ours = g.First(m => m != reference);
                    double r = Time(b, reference), o = Time(b, ours);
                    // Time of the C case over time of ours: 2 ms against 4 ms gives 0.50x, so
                    // higher is better for the binding. Taking the ratio inside a round keeps slow
                    // drift of the machine out of it.
                    ratios[g.Key].Add(r / o);
                    times[g.Key].c.Add(r);
                    times[g.Key].ours.Add(o);
                }
            } while (end.Elapsed.TotalSeconds < seconds);
            Console.WriteLine($"arguments read in place: {(Engine.Lua.LuaNative.ArgumentsInPlace ? "yes" : "no (through the C API)")}");
            foreach (var (k, v) in ratios)
            {
                var (c, ours) = times[k];
                Console.WriteLine($"{k,-16} {Median(v):0.00}x of plain C (median of {v.Count} rounds; {NsPerCall(c):0.0} ns against {NsPerCall(ours):0.0} ns a crossing)");
            }
        }
        finally { b.Cleanup(); }
        return 0;
    }

    private static double Median(List<double> v)
    {
        // Sorts the caller's list in place; with an even count the upper of the two middle values
        // is taken.
        v.Sort();
        return v[v.Count / 2];
    }

    // Each timing is 10 invocations of the benchmark's loop of N crossings.
    private static double NsPerCall(List<double> ms) => Median(ms) * 1e6 / (10.0 * LuaCrossingBench.Calls);

    private static double Time(LuaCrossingBench b, MethodInfo m)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 10; i++) m.Invoke(b, null);
        return sw.Elapsed.TotalMilliseconds;
    }
}
