using System.Diagnostics;
using Vantor.Engine.Patch;

// Linked into both test projects, so it takes the namespace of the one compiling it.
#if ENGINE_TESTS
namespace Vantor.Engine.Tests;
#else
namespace Vantor.Tests;
#endif

/// <summary>BundleTool run as a process, as a team runs it (the test output holds BundleTool.dll).</summary>
internal static class BundleToolProcess
{
    /// <summary>
    /// Runs the tool and answers its exit code and everything it wrote. The signing key variable
    /// is <paramref name="envKey"/> when given, else removed, so the caller's environment never signs.
    /// </summary>
    public static (int Code, string Output) Run(string? envKey, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BundleTool.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (envKey == null) psi.Environment.Remove(ListSignature.PrivateKeyVariable);
        else psi.Environment[ListSignature.PrivateKeyVariable] = envKey;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("BundleTool did not end: " + string.Join(" ", args));
        }
        return (p.ExitCode, stdout + stderr.Result);
    }
}
