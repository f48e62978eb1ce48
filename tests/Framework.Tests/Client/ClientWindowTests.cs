using System.Diagnostics;

namespace Vantor.Tests;

/// <summary>The client started for a window where none can be opened: a clear error and exit code 1, not a crash.</summary>
public class ClientWindowTests
{
    [Theory]
    [InlineData(null)]      // no display named at all
    [InlineData(":187")]    // a display nobody serves
    public void WithoutAReachableDisplayTheClientSaysSoAndEnds(string? display)
    {
        string data = TestDirs.Make("client-no-display");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "vantor.dll"), "--frames", "5", "--data-dir", data })
                psi.ArgumentList.Add(a);
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            psi.Environment["DOTNET_EnableDiagnostics"] = "0";
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("vantor: the window could not be opened (is a display available? try xvfb-run)", err.Result);
        }
        finally { Directory.Delete(data, true); }
    }
}
