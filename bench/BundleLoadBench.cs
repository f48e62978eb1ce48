using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// Opening a bundle and loading all its assets, against reading the same file's bytes from disk
/// (the baseline, so the result reads as a ratio). The bundle holds scripts, data tables and a
/// few templates, as a script or UI bundle does.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBench
{
    private string m_path = "";

    [Params(64, 512)]
    public int Assets;

    [GlobalSetup]
    public void Setup()
    {
        var entries = new List<(BundleEntry, byte[])>();
        var rng = new Random(7);
        for (int i = 0; i < Assets; i++)
        {
            if (i % 16 == 15)
            {
                var tpl = $$"""{ "name": "T{{i}}", "children": [ { "name": "A" }, { "name": "B", "children": [ { "name": "C" } ] } ] }""";
                entries.Add((new BundleEntry { Path = $"t{i}.template", Name = $"t{i}", Kind = AssetKind.Template }, Encoding.UTF8.GetBytes(tpl)));
                continue;
            }
            var text = new StringBuilder();
            int lines = 20 + rng.Next(200);
            for (int l = 0; l < lines; l++) text.Append("local value_").Append(l).Append(" = ").Append(rng.Next()).Append('\n');
            entries.Add((new BundleEntry { Path = $"s{i}.lua.bytes", Name = $"s{i}.lua", Kind = AssetKind.Text }, Encoding.UTF8.GetBytes(text.ToString())));
        }
        var dir = Path.Combine(Path.GetTempPath(), "vantor-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        m_path = Path.Combine(dir, "bench.vantor3d");
        File.WriteAllBytes(m_path, BundleFormat.Write("bench.vantor3d", "bench", false, entries));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(m_path)!, true);

    [Benchmark(Baseline = true)]
    public int ReadBytes() => File.ReadAllBytes(m_path).Length;

    [Benchmark]
    public int OpenAndLoadAll()
    {
        var b = AssetBundle.LoadFromFile(m_path, 0, 8)!;
        int n = b.LoadAllAssets().Length;
        b.Unload(true);
        return n;
    }
}
