using static Vantor.Bench.BenchShell;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vantor.Engine;
using Vantor.Tools.BundleTool;
using Vantor.Tools.DevServer;

namespace Vantor.Bench.Launch;

/// <summary>
/// A whole hot update of 200 changed bundles (100 MB unpacked) from the loopback update service:
/// the version request, the md5 list, the diff, the downloads and the gunzip with md5 checks,
/// against `curl` fetching the same gzip files in parallel (as many at once as our queue runs)
/// piped into `gzip -dc`, measured in the same run.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class HotUpdateBench
{
    private const int Count = 200, Size = 512 * 1024;
    private string m_dir = "";
    private UpdateService? m_service;
    private IReadOnlyList<Md5Record> m_records = Array.Empty<Md5Record>();
    private string m_package = "";
    private string m_publicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-update-bench-").FullName;
        var rnd = new Random(3);
        PackedBundle Make(int i, byte salt)
        {
            // Bundle-like content: runs of repeated and random bytes, so it compresses somewhat.
            var data = new byte[Size];
            for (int o = 0; o < data.Length; o += 4096)
            {
                var block = data.AsSpan(o, 4096);
                if (rnd.Next(3) == 0) rnd.NextBytes(block); else block.Fill((byte)(rnd.Next(256) ^ salt));
            }
            string name = $"bundle{i:000}.vantor3d";
            return new PackedBundle(name, name, data, Array.Empty<string>());
        }
        var old = Enumerable.Range(0, Count).Select(i => Make(i, 0)).ToArray();
        var @new = Enumerable.Range(0, Count).Select(i => Make(i, 1)).ToArray();
        // Signed as a release is, so the pass includes the list's signature check.
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        m_publicKey = Vantor.Engine.Patch.ListSignature.PublicKeyText(key);
        m_records = Release.Write(Path.Combine(m_dir, "tree"), old, @new, new ReleaseOptions("1.0.0.3", "1.0.0.7") { Patches = false, SigningKey = key });
        m_package = Path.Combine(m_dir, "package");
        Package.Write(m_package, old, "1.0.0.3");
        m_service = new UpdateService(Path.Combine(m_dir, "tree"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_service?.Dispose();
        Directory.Delete(m_dir, true);
    }

    [Benchmark(Baseline = true)]
    public void CurlAndGunzip()
    {
        var outDir = LaunchBenchSteps.Fresh(m_dir, "curl");
        var urls = Path.Combine(m_dir, "urls.txt");
        File.WriteAllLines(urls, m_records.Select(r => m_service!.Main.Url + "updatePackage/1.0.0.7/" + r.FileName));
        int parallel = Math.Max(5, Environment.ProcessorCount);
        Shell($"xargs -P {parallel} -n 1 sh -c 'curl -sf \"$0\" | gzip -dc > \"{outDir}/$(basename \"$0\")\"' < '{urls}'");
    }

    [Benchmark]
    public void OurHotUpdate()
    {
        var data = LaunchBenchSteps.Fresh(m_dir, "client");
        // The real clock: time-outs must follow the wall clock while the frames run flat out.
        EngineLoop.Init(new EngineOptions { Backend = new HeadlessBackend(), PersistentDataPath = data, LoadPreferences = false });
        Application.StreamingAssetsPath = m_package;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        PathDef.Init();
        var cfg = new ConfigData { Version = "1.0.0.3", CheckUpdate = true, Release = ReleaseType.TEST, UpdatePublicKey = m_publicKey };
        cfg.Services.TestVersionHost = m_service!.Main.Url;
        cfg.Services.TestVersionHostBak = m_service.Backup.Url;
        Config.Instance = new Config { configdata = cfg, UseAssetBundle = true };
        TaskManager.Instance.Init(new SceneObject("GameMain").AddComponent<TaskBehaviour>());
        var web = new WebModule();
        ModuleManager.UseInstance(new ModuleManager(web, new SDKModule()));
        web.Init();
        Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
        File.Copy(Path.Combine(m_package, "md5"), GameABInfoMgr.Md5ListPath);
        Directory.CreateDirectory(PathDef.TEMP_AB_PATH);
        bool done = false;
        DownloadPatch.Instance.StartUpdate(() => done = true);
        LaunchBenchSteps.RunUntil(() => done, () => "the update did not finish", m_records);
    }

}
