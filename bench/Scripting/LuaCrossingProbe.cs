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
            do
            {
                foreach (var g in cases)
                {
                    var reference = g.First(m => m.GetCustomAttribute<BenchmarkDotNet.Attributes.BenchmarkAttribute>()!.Baseline);
                    var ours = g.First(m => m != reference);
                    double r = Time(b, reference), o = Time(b, ours);
                    ratios[g.Key].Add(r / o);
                }
            } while (end.Elapsed.TotalSeconds < seconds);
            foreach (var (k, v) in ratios)
            {
                v.Sort();
                Console.WriteLine($"{k,-16} {v[v.Count / 2]:0.00}x of plain C (median of {v.Count} rounds)");
            }
        }
        finally { b.Cleanup(); }
        return 0;
    }

    private static double Time(LuaCrossingBench b, MethodInfo m)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 10; i++) m.Invoke(b, null);
        return sw.Elapsed.TotalMilliseconds;
    }
}
