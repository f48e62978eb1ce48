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

/// <summary>
/// Opening and unloading one small bundle while 100 to 30,000 others are open: the cost per
/// bundle should stay flat as the number open grows (the 100-open case is the baseline).
/// </summary>
public class BundleRegistryBench
{
    [Params(100, 1_000, 10_000, 30_000)]
    public int Open;

    private readonly List<AssetBundle> m_open = new();
    private byte[] m_probe = Array.Empty<byte>();

    private static byte[] Tiny(string name) => BundleFormat.Write(name, "bench", false,
        new List<(BundleEntry, byte[])> { (new BundleEntry { Path = "a.txt", Name = "a", Kind = AssetKind.Text }, "x"u8.ToArray()) });

    [GlobalSetup]
    public void Setup()
    {
        HeadlessDriver.Start();
        for (int i = 0; i < Open; i++) m_open.Add(AssetBundle.LoadFromMemory(Tiny($"open{i}.vantor3d"), 0, 8)!);
        m_probe = Tiny("probe.vantor3d");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var b in m_open) b.Unload(true);
        m_open.Clear();
    }

    [Benchmark]
    public bool OpenAndUnloadOne()
    {
        var b = AssetBundle.LoadFromMemory(m_probe, 0, 8)!;
        bool found = AssetBundle.FindLoaded("probe.vantor3d") != null;
        b.Unload(true);
        return found;
    }
}
