using static Vantor.Bench.BenchShell;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Bench.Launch;

/// <summary>
/// The first-run unpack of a package of 200 bundles (100 MB unpacked): the whole pass of
/// `UnpackPkg` (disk check, one gunzip work per bundle on the work queue, the md5 list copied, the
/// record written), against `gzip -dc` of the same files run as many at once as our queue runs,
/// measured in the same run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class UnpackBench
{
    private const int Count = 200, Size = 512 * 1024;
    private string m_dir = "", m_package = "";
    private IReadOnlyList<Md5Record> m_records = Array.Empty<Md5Record>();

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-unpack-bench-").FullName;
        var rnd = new Random(5);
        var bundles = new List<PackedBundle>();
        for (int i = 0; i < Count + 2; i++)
        {
            // Bundle-like content: runs of repeated and random bytes, so it compresses somewhat.
            var data = new byte[Size];
            for (int o = 0; o < data.Length; o += 4096)
            {
                var block = data.AsSpan(o, 4096);
                if (rnd.Next(3) == 0) rnd.NextBytes(block); else block.Fill((byte)rnd.Next(256));
            }
            string name = i == Count ? "luaout0.vantor3d" : i == Count + 1 ? "bindout0.vantor3d" : $"bundle{i:000}.vantor3d";
            bundles.Add(new PackedBundle(name, name, data, Array.Empty<string>()));
        }
        m_package = Path.Combine(m_dir, "package");
        m_records = Package.Write(m_package, bundles, "1.0.0.3");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, true);

    [Benchmark(Baseline = true)]
    public void GzipInParallel()
    {
        var outDir = LaunchBenchSteps.Fresh(m_dir, "gzip");
        int parallel = Math.Max(5, Environment.ProcessorCount);
        Shell($"cd '{m_package}/data' && ls | xargs -P {parallel} -n 1 sh -c 'gzip -dc < \"$0\" > \"{outDir}/$0\"'");
    }

    [Benchmark]
    public void OurFirstRunUnpack()
    {
        var data = LaunchBenchSteps.Fresh(m_dir, "client");
        EngineLoop.Init(new EngineOptions { Backend = new HeadlessBackend(), PersistentDataPath = data, LoadPreferences = false });
        Application.StreamingAssetsPath = m_package;
        PathDef.Init();
        Config.Instance = new Config { configdata = new ConfigData { Version = "1.0.0.3", BuildNo = 1, MinNeedDiskSize = 1 << 20, Release = ReleaseType.TEST }, UseAssetBundle = true };
        TaskManager.Instance.Init(new SceneObject("GameMain").AddComponent<TaskBehaviour>());
        bool done = false;
        UnpackPkg.Instance.StartUnpackPkg(() => done = true);
        LaunchBenchSteps.RunUntil(() => done, () => "the unpack did not finish: " + UnpackPkg.Instance.ErrorText, m_records);
    }

}
