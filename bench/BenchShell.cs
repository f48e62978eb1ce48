using System.Diagnostics;

namespace Vantor.Bench;

/// <summary>Runs the reference tools the benchmarks compare against.</summary>
internal static class BenchShell
{
    /// <summary>Runs one shell command line and waits for it; a non-zero exit is an error.</summary>
    public static void Shell(string cmd)
    {
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(cmd);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(cmd + " failed");
    }
}
