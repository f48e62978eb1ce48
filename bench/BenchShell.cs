using System.Diagnostics;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Vantor.Bench;

/// <summary>Runs the reference tools the benchmarks compare against.</summary>
internal static class BenchShell
{
    /// <summary>Runs one shell command line and waits for it; a non-zero exit is an error.</summary>
    public static void Shell(string cmd)
    {
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(cmd);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(cmd + " failed");
    }
}


/// <summary>A summary column of a figure each case stored for the report (peak memory, heap size...).</summary>
internal sealed class StoredFigureColumn(string id, string name, string legend, Func<BenchmarkCase, string> value) : IColumn
{
    public string Id => id;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => value(benchmarkCase);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => value(benchmarkCase);
}

/// <summary>Steps shared by the launch benchmarks.</summary>
internal static class LaunchBenchSteps
{
    /// <summary>An empty folder of that name under <paramref name="root"/>.</summary>
    public static string Fresh(string root, string name)
    {
        var dir = Path.Combine(root, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (at most two minutes), then checks the first bundles' md5.</summary>
    public static void RunUntil(Func<bool> done, Func<string> timeout, IEnumerable<Vantor.Tools.BundleTool.Md5Record> records)
    {
        var end = DateTime.UtcNow.AddMinutes(2);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(timeout());
            Vantor.Engine.EngineLoop.Step();
        }
        foreach (var r in records.Take(3))
            if (Md5Helper.GetFileMd5(PathDef.UNPACK_DATA_PATH + "/" + r.FileName) != r.Md5) throw new InvalidOperationException("bad bundle " + r.FileName);
    }
}
