using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Bench.Net;
using Vantor.Engine.Lua;

namespace Vantor.Bench.Scripting;

/// <summary>
/// The bridge across 30 fresh processes. Each child (`--bridge-child`) first grows the process the
/// way the client does before its scripts start (worker threads with their own native heaps, a
/// managed heap of some size), then loads LuaJIT, runs a hot loop of calls into C# and prints its
/// crossings a second. With the machine-code block every process keeps the speed of its traces;
/// without it (the baseline, VANTOR_LUA_MCODE_BLOCK=0) a process whose range near LuaJIT is full
/// runs interpreted. Columns: the slowest process against the median of its case, and the median.
/// </summary>
[Config(typeof(Columns))]
[IterationCount(1), InvocationCount(1), WarmupCount(0)]
public unsafe class TraceCodeWindowBench
{
    public const int Processes = 30;
    private const int Calls = 2_000_000;

    [Benchmark(Baseline = true)]
    public void WithoutBlock() => RunChildren(nameof(WithoutBlock), block: false);

    [Benchmark]
    public void WithBlock() => RunChildren(nameof(WithBlock), block: true);

    private static void RunChildren(string key, bool block)
    {
        var speeds = new List<double>();
        for (int i = 0; i < Processes; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(TraceCodeWindowBench).Assembly.Location);
            psi.ArgumentList.Add("--bridge-child");
            psi.Environment[LuaNative.MachineCodeBlockVariable] = block ? "1" : "0";
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !double.TryParse(output.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture, out var speed))
                throw new InvalidOperationException("the bridge child failed: " + output);
            speeds.Add(speed);
        }
        speeds.Sort();
        double median = speeds[speeds.Count / 2];
        CaseStore.Write("bridge-median-" + key, median);
        CaseStore.Write("bridge-slowest-" + key, speeds[0] / median);
    }

    /// <summary>The child: grows the process, then prints the bridge's crossings a second and LuaJIT's room for trace code.</summary>
    public static int Child()
    {
        // LuaJIT first, as the client loads it; then what a started client has grown around it: worker
        // threads (stacks, native heaps of their own) still alive, and a managed heap.
        LuaNative.EnsureLoaded();
        using var done = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, 48).Select(_ => new Thread(() =>
        {
            var blocks = Enumerable.Range(0, 64).Select(_ => Marshal.AllocHGlobal(64 * 1024)).ToList();
            done.Wait();
            blocks.ForEach(Marshal.FreeHGlobal);
        })).ToList();
        threads.ForEach(t => t.Start());
        var keep = Enumerable.Range(0, 4_000).Select(_ => new byte[64 * 1024]).ToList();
        using var s = new LuaState();
        s.RegisterFunction("add", (st, L) => { LuaNative.lua_pushnumber(L, LuaNative.lua_tonumber(L, 1) + LuaNative.lua_tonumber(L, 2)); return 1; });
        using var loop = (LuaFunction)s.DoString("local add = add return function(n) local x = 0 for i = 1, n do x = add(x, 1) end return x end")[0]!;
        loop.Invoke<int, int>(10_000);
        var sw = Stopwatch.StartNew();
        loop.Invoke<int, int>(Calls);
        double speed = Calls / sw.Elapsed.TotalSeconds;
        Console.WriteLine(speed.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " " + LuaNative.MachineCodeRoom + " " + LuaNative.MachineCodeReserved + " " + keep.Count);
        done.Set();
        threads.ForEach(t => t.Join());
        return 0;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new StoredFigureColumn("BridgeMedian", "Median (calls/s)", "Median crossings a second of the 30 processes",
                c => CaseStore.Read("bridge-median-" + c.Descriptor.WorkloadMethod.Name)?.ToString("#,0") ?? "-"));
            AddColumn(new StoredFigureColumn("BridgeSlowest", "Slowest / median", "The slowest process's speed against the median of its case (goal: no outlier, above 0.5)",
                c => CaseStore.Read("bridge-slowest-" + c.Descriptor.WorkloadMethod.Name)?.ToString("0.00") ?? "-"));
        }
    }
}
