using System.Diagnostics;
using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor.Tests;

/// <summary>A first-run unpack and patch apply in a child process, killed at twenty random moments and started again each time.</summary>
public class UnpackKillLoopTests
{
    private const int Bundles = 24, Patches = 4;

    private sealed record Expected(string Target, string Md5);

    /// <summary>The package (gzip bundles, patches, the plan) and what the data folder must end with.</summary>
    private static List<Expected> MakePackage(string package)
    {
        var rnd = new Random(25);
        var plan = new List<string>();
        var expected = new List<Expected>();
        var raws = new List<byte[]>();
        Directory.CreateDirectory(Path.Combine(package, "data"));
        for (int i = 0; i < Bundles; i++)
        {
            // Compressible, so each gunzip takes a few milliseconds.
            var raw = new byte[600_000];
            for (int j = 0; j < raw.Length; j++) raw[j] = (byte)(rnd.Next(8) + (j % 64 == 0 ? rnd.Next(200) : 0));
            raws.Add(raw);
            string name = $"b{i:00}.vantor3d", md5 = Md5Helper.GetMd5(raw);
            File.WriteAllBytes(Path.Combine(package, "data", name + ".gz"), Gzip.Compress(raw));
            plan.Add($"unpack data/{name}.gz data/{name} {md5} {raw.Length}");
            expected.Add(new Expected("data/" + name, md5));
        }
        // Each patch right after the unpack of its old file, so the kills fall on patches as well.
        for (int i = Patches - 1; i >= 0; i--)
        {
            var fresh = (byte[])raws[i].Clone();
            for (int j = 0; j < 2000; j++) fresh[rnd.Next(fresh.Length)] ^= 0x21;
            string name = $"b{i:00}.vantor3d", md5 = Md5Helper.GetMd5(fresh);
            File.WriteAllBytes(Path.Combine(package, "data", name + ".patch"), BsDiff.Create(raws[i], fresh));
            plan.Insert(i + 1, $"patch data/{name} data/{name}.patch data/{name}.v2 {md5} {fresh.Length}");
            expected.Add(new Expected($"data/{name}.v2", md5));
        }
        File.WriteAllLines(Path.Combine(package, UnpackChild.PlanFile), plan);
        return expected;
    }

    private static Process StartChild(string data, string package)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Framework.Tests.dll"), UnpackChild.Command, data, package })
            psi.ArgumentList.Add(a);
        // A killed runtime cannot remove its debugger pipes from the temporary directory: the
        // children that are killed on purpose open none.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        return Process.Start(psi)!;
    }

    private static void WaitForWork(Process p)
    {
        var reading = p.StandardOutput.ReadLineAsync();
        Assert.True(reading.Wait(30_000), "the child did not start its works");
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
    }

    private static string[] Files(string data) =>
        Directory.GetFiles(data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(data, f).Replace('\\', '/')).Order().ToArray();

    [Fact]
    public void KillsAnywhereInTheUnpackAndThePatchLeaveNoTemporaryAndEveryBundleMatchesItsMd5()
    {
        var root = TestDirs.Make("killloop-");
        string data = Path.Combine(root, "persistent"), package = Path.Combine(root, "package");
        Directory.CreateDirectory(data);
        var expected = MakePackage(package);
        var rnd = new Random(20261227);
        int leftovers = 0, killedBusy = 0;
        for (int i = 0; i < 20; i++)
        {
            using var p = StartChild(data, package);
            WaitForWork(p);
            Thread.Sleep(rnd.Next(0, 40));
            if (!p.HasExited) killedBusy++;
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.True(p.WaitForExit(10_000));
            leftovers += Files(data).Count(f => TempFiles.IsStale(Path.GetFileName(f)));
        }
        Assert.True(killedBusy >= 15, $"only {killedBusy} kills fell inside the work");
        Assert.True(leftovers > 0, "no kill left a staged file: the kills did not reach the works");

        using (var last = StartChild(data, package))
        {
            WaitForWork(last);
            Assert.True(last.WaitForExit(60_000));
            Assert.Equal(0, last.ExitCode);
        }
        // Exactly the bundles: no staged file of any run is left.
        Assert.Equal(expected.Select(e => e.Target).Order(), Files(data).Where(f => f != "prefs.json"));
        foreach (var e in expected) Assert.Equal(e.Md5, Md5Helper.GetMd5(File.ReadAllBytes(Path.Combine(data, e.Target))));
    }
}
