/*
 * Compares the peak memory of two programs that make a patch, each run as a child process over the
 * same pair of generated files. Setup writes the pair, and each benchmark passes its command to a
 * shared method that runs it under GNU time and stores the peak under a key. The summary column
 * later reads the figure back by that key, so the keys on both sides must agree.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vantor.Bench.Net;

namespace Vantor.Bench.Launch;

/// <summary>
/// Peak memory (and time) of making a patch of a 50 MB file with 2 % of its bytes changed: our
/// differ, run alone in a child process, against Debian's `bsdiff` on the same files (the
/// baseline). Both are measured by GNU time's maximum resident set size; the column gives it.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class DifferMemoryBench
{
    private string m_dir = "", m_old = "", m_new = "";

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-differ-bench-").FullName;
        var rnd = new Random(1);
        var data = new byte[50 * 1024 * 1024];
        for (int i = 0; i < data.Length; i += 4096)
        {
            var block = data.AsSpan(i, Math.Min(4096, data.Length - i));
            if (rnd.Next(3) == 0) rnd.NextBytes(block); else block.Fill((byte)rnd.Next(256));
        }
        m_old = Path.Combine(m_dir, "old.bin");
        File.WriteAllBytes(m_old, data);
        // Changes the buffer in place, so the old file must already be written. The loop makes
        // 1,048,576 flips; a position drawn twice returns to its old value, leaving slightly under
        // 2 % changed.
        for (int i = 0; i < data.Length / 50; i++) data[rnd.Next(data.Length)] ^= 0x33;
        m_new = Path.Combine(m_dir, "new.bin");
        File.WriteAllBytes(m_new, data);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, true);

    [Benchmark(Baseline = true)]
    public void DebianBsdiff() => Measure("debian", "bsdiff", m_old, m_new, Path.Combine(m_dir, "debian.patch"));

    /// <summary>
    /// Starts this assembly again through dotnet, so the figure includes the child's .NET runtime
    /// but not the benchmark process's own memory.
    /// </summary>
    [Benchmark]
    public void OurDiffer() => Measure("ours", "dotnet", typeof(DifferMemoryBench).Assembly.Location, "--bsdiff", m_old, m_new, Path.Combine(m_dir, "ours.patch"));

    private void Measure(string key, string exe, params string[] args)
    {
        var report = Path.Combine(m_dir, key + ".time");
        var psi = new ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true };
        // The report goes to its own file, which keeps the figure apart from whatever the command
        // prints to standard error.
        foreach (var a in new[] { "-f", "%M", "-o", report, exe }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drains the redirected stream before waiting; a child blocked on a full pipe would never
        // exit.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed ({p.ExitCode})");
        // GNU time's %M is in KiB, so a last line of 512000 is stored as 500 MiB.
        CaseStore.Write("differ-peak-" + key, double.Parse(File.ReadAllLines(report).Last()) / 1024.0);
    }

    private sealed class Columns : ManualConfig
    {
        /// <summary>
        /// Shows whole MiB, or "?" when no figure is stored for the method.
        /// </summary>
        public Columns() => AddColumn(new StoredFigureColumn("PeakMiB", "Peak (MiB)", "Maximum resident set size of the differ's process",
            c => CaseStore.Read("differ-peak-" + (c.Descriptor.WorkloadMethod.Name == nameof(DebianBsdiff) ? "debian" : "ours"))?.ToString("0") ?? "?"));
    }
}
