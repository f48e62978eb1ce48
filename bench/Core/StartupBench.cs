using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Vantor.Bench.Core;

/// <summary>
/// The client's start to its first frame, headless (`vantor --headless --frames 1`, a whole
/// process: start, boot, one frame, exit), against the smallest .NET program started the same
/// way in the same run (the baseline). The client is published as ./run.sh publishes it
/// (scripts/publish-client.sh) with its package, into a temporary folder, once.
/// </summary>
public class StartupBench
{
    private string m_dir = "", m_client = "", m_empty = "", m_data = "";

    [GlobalSetup]
    public void Setup()
    {
        string root = FindRoot();
        m_dir = Directory.CreateTempSubdirectory("vantor-startup-").FullName;
        Run("bash", root, "scripts/publish-client.sh", Path.Combine(m_dir, "client"));
        Run("bash", root, "scripts/build-content.sh", Path.Combine(m_dir, "client"));
        Run("dotnet", root, "build", "bench/EmptyProcess/EmptyProcess.csproj", "-c", "Release", "-nologo", "-v", "q", "-o", Path.Combine(m_dir, "empty"));
        m_client = Path.Combine(m_dir, "client", "vantor");
        m_empty = Path.Combine(m_dir, "empty", "empty-process");
        m_data = Path.Combine(m_dir, "data");
        ClientFirstFrame(); // the first run unpacks the package; the measured ones start from there
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, true);

    [Benchmark(Baseline = true)]
    public void EmptyProcess() => Run(m_empty, m_dir);

    [Benchmark]
    public void ClientFirstFrame() => Run(m_client, m_dir, "--headless", "--frames", "1", "--data-dir", m_data);

    private static void Run(string exe, string dir, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited with {p.ExitCode}");
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Vantor.slnx not found above the benchmark");
    }
}
