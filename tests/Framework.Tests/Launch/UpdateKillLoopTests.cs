using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The real client in a child process, killed at random moments of one hot update and started again each time.</summary>
public class UpdateKillLoopTests
{
    private static string ClientDll => Path.Combine(AppContext.BaseDirectory, "vantor.dll");

    private static Process StartClient(UpdateFixture f)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { ClientDll, "--headless", "--frames", "100000000", "--data-dir", f.DataDir, "--package-dir", Application.StreamingAssetsPath })
            psi.ArgumentList.Add(a);
        // A killed runtime cannot remove its debugger pipes from the temporary directory: the
        // children that are killed on purpose open none.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Kill(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        p.Dispose();
    }

    private static int VersionRequests(UpdateFixture f) => f.Service.Requests.Count(r => r.Path.Contains("index.php", StringComparison.Ordinal));

    [Fact]
    public void AnUpdateKilledAtTwentyRandomMomentsEndsWithEveryBundleMatchingTheList()
    {
        using var f = new UpdateFixture(packageVersion: "1.0.0.1", count: 24);
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, ConfigData.FILE_NAME),
            "{\"Version\":\"1.0.0.1\",\"CheckUpdate\":true,\"Release\":\"TEST\",\"UpdatePublicKey\":\"" + DevSigningKey.PublicKey + "\",\"Services\":{\"TestVersionHost\":\"" + f.Service.Main.Url +
            "\",\"TestVersionHostBak\":\"" + f.Service.Backup.Url + "\"}}");
        f.Service.RateBytesPerSecond = 40_000; // per connection: the downloads take about a second
        var rnd = new Random(20261227);
        string prefs = Path.Combine(f.DataDir, "prefs.json");
        for (int i = 0; i < 20; i++)
        {
            // Each kill falls at a random moment after the client reached its version request.
            int asked = VersionRequests(f);
            var p = StartClient(f);
            var started = DateTime.UtcNow.AddSeconds(15);
            while (VersionRequests(f) == asked && DateTime.UtcNow < started && !p.HasExited) Thread.Sleep(5);
            Thread.Sleep(rnd.Next(0, 900));
            Kill(p);
        }
        var last = StartClient(f);
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!(File.Exists(prefs) && File.ReadAllText(prefs).Contains(UpdateFixture.NewVersion, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < end, "the update did not finish after the kills");
            Thread.Sleep(20);
        }
        Thread.Sleep(100);
        Kill(last);

        Preferences.Load();
        f.AssertInstalled();
        Assert.True(f.Service.Main.Requests.Any(r => r.Header("Range") is { } range && range != "bytes=0-"), "no download was resumed");
    }
}
