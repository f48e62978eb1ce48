/*
 * Starts the built client as a separate process, lets it run 30 frames and save a screenshot, then
 * checks the exit code and the picture's size. ClientPath finds the client from the test's own
 * output folder, and PngSize reads the dimensions from the file's header without decoding it.
 */
using System.Diagnostics;

namespace Vantor.Engine.Tests;

/// <summary>Runs the real client in a window; needs a display (test.sh provides Xvfb).</summary>
[Trait("Category", "Window")]
public class ClientWindowTests
{
    internal static string ClientPath()
    {
        var dir = AppContext.BaseDirectory;
        // tests/Engine.Tests/bin/<cfg>/net10.0 -> src/Client/bin/<cfg>/net10.0
        var cfg = new DirectoryInfo(dir).Parent!.Name;
        // Five levels up from net10.0: configuration, bin, Engine.Tests, tests, root. The client
        // must be built in the same configuration as the tests.
        var root = Path.GetFullPath(Path.Combine(dir, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Client", "bin", cfg, "net10.0", "vantor.dll");
    }

    [Fact]
    public void ClientRuns30FramesAndSavesAScreenshotOfTheWindowSize()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
        }
        var dll = ClientPath();
        Assert.True(File.Exists(dll), "client not built at " + dll);
        var tmp = TestDirs.Make("vantor-win-");
        var shot = Path.Combine(tmp, "shot.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(tmp, "data") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained during the wait, or a client that prints a lot would block and
        // never exit.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "client did not exit");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}\n{outp.Result}");
        Assert.True(File.Exists(shot));
        var (w, h) = PngSize(shot);
        Assert.Equal((540, 960), (w, h));
    }

    internal static (int, int) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, b[..4]);
        // PNG stores width at byte 16 and height at byte 20, high byte first: 00 00 02 1C is 2 *
        // 256 + 28 = 540.
        int W(int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        return (W(16), W(20));
    }
}
