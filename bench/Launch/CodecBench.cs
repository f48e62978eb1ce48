using static Vantor.Bench.BenchShell;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Engine.Patch;

namespace Vantor.Bench.Launch;

/// <summary>
/// The update pipeline's heavy steps against Debian's native tools on the same files: gunzip plus
/// md5 of a 50 MB bundle against `gzip -dc | md5sum`; our bspatch of a patch made by Debian's
/// `bsdiff` (50 MB, 2 % of the bytes changed) against `bspatch`; and the patch work (patch, then
/// the md5 check of the result) against `bspatch && md5sum`. Each native baseline is a process
/// run, measured in the same run, so the ratios compare like with like.
/// </summary>
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class CodecBench
{
    private string m_dir = "";
    private string m_gz = "", m_old = "", m_patch = "";

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-codec-bench-").FullName;
        var rnd = new Random(1);
        // Bundle-like content: runs of repeated and random bytes, so it compresses somewhat.
        var data = new byte[50 * 1024 * 1024];
        for (int i = 0; i < data.Length; i += 4096)
        {
            var block = data.AsSpan(i, Math.Min(4096, data.Length - i));
            if (rnd.Next(3) == 0) rnd.NextBytes(block); else block.Fill((byte)rnd.Next(256));
        }
        var raw = Path.Combine(m_dir, "bundle.vantor3d");
        File.WriteAllBytes(raw, data);
        m_gz = raw + ".gz";
        GzipHelper.GZipFile(raw, m_gz, 6);

        var old = data;
        var @new = (byte[])old.Clone();
        for (int i = 0; i < old.Length / 50; i++) @new[rnd.Next(@new.Length)] ^= 0x33;
        m_old = Path.Combine(m_dir, "old.bin");
        File.WriteAllBytes(m_old, old);
        var newPath = Path.Combine(m_dir, "new.bin");
        File.WriteAllBytes(newPath, @new);
        m_patch = Path.Combine(m_dir, "p.patch");
        Shell($"bsdiff '{m_old}' '{newPath}' '{m_patch}'");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, true);

    [Benchmark(Baseline = true), BenchmarkCategory("gunzip+md5")]
    public void NativeGunzipMd5() => Shell($"gzip -dc '{m_gz}' | md5sum > /dev/null");

    [Benchmark, BenchmarkCategory("gunzip+md5")]
    public string OursGunzipMd5()
    {
        var outPath = Path.Combine(m_dir, "out.bin");
        GzipHelper.Uncompress(m_gz, outPath);
        return Md5Helper.GetFileMd5(outPath);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("bspatch")]
    public void NativeBspatch() => Shell($"bspatch '{m_old}' '{m_dir}/native.out' '{m_patch}'");

    [Benchmark, BenchmarkCategory("bspatch")]
    public int OursBspatch() => PatchLibrary.bspatch2(m_old, Path.Combine(m_dir, "ours.out"), m_patch);

    [Benchmark(Baseline = true), BenchmarkCategory("patch work")]
    public void NativePatchWork() => Shell($"bspatch '{m_old}' '{m_dir}/native.out' '{m_patch}' && md5sum '{m_dir}/native.out' > /dev/null");

    [Benchmark, BenchmarkCategory("patch work")]
    public string OursPatchWork()
    {
        var outPath = Path.Combine(m_dir, "ours.out");
        PatchLibrary.bspatch2(m_old, outPath, m_patch);
        return Md5Helper.GetFileMd5(outPath);
    }

}
