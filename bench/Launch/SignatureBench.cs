using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vantor.Engine.Patch;

namespace Vantor.Bench.Launch;

/// <summary>
/// The signature check of a downloaded 10,000-line md5 list (its gzip bytes, as the hot update
/// checks them) against reading the same list into its records (the baseline), which the update
/// pass does at least twice. Goal: the check costs under 5 % of the update pass.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 5)]
public class SignatureBench
{
    private const int Lines = 10_000;
    private string m_dir = "";
    private string m_list = "";
    private byte[] m_gz = Array.Empty<byte>(), m_sig = Array.Empty<byte>();
    private string m_publicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-signature-bench-").FullName;
        var rnd = new Random(9);
        var sb = new StringBuilder();
        for (int i = 0; i < Lines; i++)
        {
            var md5 = new byte[16];
            rnd.NextBytes(md5);
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"bundle{i:00000}.vantor3d:{Convert.ToHexStringLower(md5)}:{rnd.Next(1000, 9_000_000)}:{rnd.Next(500, 4_000_000)}:1.0.0.{rnd.Next(1, 9)}::0:0\n");
        }
        var text = Encoding.UTF8.GetBytes(sb.ToString());
        m_list = Path.Combine(m_dir, "md5");
        File.WriteAllBytes(m_list, text);
        m_gz = Vantor.Tools.BundleTool.Package.Gzip(text);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        m_sig = ListSignature.Sign(m_gz, key);
        m_publicKey = ListSignature.PublicKeyText(key);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, true);

    [Benchmark(Baseline = true)]
    public int ReadList() => FileHelper.ReadAbMD5Info(m_list).Count;

    [Benchmark]
    public bool CheckSignature() => ListSignature.Verify(m_gz, m_sig, m_publicKey) == null;
}
