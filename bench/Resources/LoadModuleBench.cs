using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench.Resources;

/// <summary>
/// Loading 200 small bundles with dependencies (three levels) from the ready store through the load module
/// (bundle-name rule, manifest lookups, dependency references, pooled loaders, cache entries,
/// then releasing them all), against opening the same 200 files directly through the engine and
/// closing them (the baseline, so the result reads as a ratio).
/// </summary>
[MemoryDiagnoser]
public class LoadModuleBench
{
    private const int Bundles = 200;
    private string[] m_names = Array.Empty<string>();
    private string[] m_paths = Array.Empty<string>();
    private readonly AssetBundle?[] m_open = new AssetBundle?[Bundles];
    private LoadModule m_module = null!;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessDriver.Start();
        Debugger.UseLog = false;
        Debugger.UseConsole = false;
        PathDef.Init();
        Config.Instance = new Config { configdata = new ConfigData { Version = "1.0.0.1" }, UseAssetBundle = true, AssetCacheTime = 60 };
        Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        m_names = new string[Bundles];
        m_paths = new string[Bundles];
        for (int i = 0; i < Bundles; i++)
        {
            string name = $"ui_panel{i:000}.vantor3d";
            m_names[i] = name;
            m_paths[i] = PathDef.UNPACK_DATA_PATH + "/" + name;
            // Three levels, as UI panels refer to shared widgets that refer to common atlases:
            // 10 commons without dependencies, 40 widgets on two commons, 150 panels on two widgets.
            deps[name] = i < 10 ? Array.Empty<string>()
                : i < 50 ? new[] { m_names[i % 10], m_names[(i + 3) % 10] }
                : new[] { m_names[10 + i % 40], m_names[10 + (i * 7) % 40] };
            var entry = new BundleEntry { Path = "panel.txt", Name = "panel", Kind = AssetKind.Text };
            File.WriteAllBytes(m_paths[i], BundleFormat.Write(name, "ui/panel" + i, false, new[] { (entry, Encoding.UTF8.GetBytes("panel " + i)) }));
        }
        File.WriteAllBytes(PathDef.UNPACK_DATA_PATH + "/data", ContentPacker.BuildManifest(deps).Bytes);
        m_module = LoadModule.Instance;
        m_module.Init();
        if (!m_module.IsInit) throw new InvalidOperationException("the manifest did not load");
    }

    [Benchmark(Baseline = true)]
    public int OpenDirectly()
    {
        for (int i = 0; i < Bundles; i++) m_open[i] = AssetBundle.LoadFromFile(m_paths[i], 0, 8);
        int n = 0;
        for (int i = 0; i < Bundles; i++)
        {
            if (m_open[i] != null) n++;
            m_open[i]?.Unload(true);
            m_open[i] = null;
        }
        return n;
    }

    [Benchmark]
    public int ThroughTheLoadModule()
    {
        int n = 0;
        for (int i = 0; i < Bundles; i++)
            m_module.LoadAssetBundle(m_names[i], static d => { if (d is not AssetBundleCache { Bundle: not null }) throw new InvalidOperationException("not loaded"); }, false);
        for (int i = Bundles - 1; i >= 0; i--)
        {
            if (ABCachePool.Instance.IsExistCache(m_names[i])) n++;
            m_module.UnloadAssetBundle(m_names[i], true);
        }
        m_module.Update(0); // recycles the finished loaders
        if (ABCachePool.Instance.AssetBundleCaches.Count != 0) throw new InvalidOperationException("references left");
        return n;
    }
}
