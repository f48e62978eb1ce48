using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Vantor.Bench.Launch;

/// <summary>
/// A warm `./run.sh --headless --frames 1`, as a developer starts the game a second time with
/// nothing changed (goal: 5 s or less): the checks of what is installed, published and packed,
/// the loopback services and the client's first frame. The baseline is the published client
/// alone to its first frame, measured in the same run. The services take free ports
/// (VANTOR_DEV_PORTS), so a run beside another copy does not fight over the defaults.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class WarmRunBench
{
    private string m_repo = "", m_data = "", m_ports = "";

    [GlobalSetup]
    public void Setup()
    {
        m_repo = ReleaseSizeBench.Repo();
        m_data = Directory.CreateTempSubdirectory("vantor-warm-run-").FullName;
        m_ports = string.Join(' ', Enumerable.Range(0, 4).Select(_ => FreePort()));
        WarmRun(); // builds, publishes and packs what is missing: the runs measured are warm
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_data, true);

    [Benchmark(Baseline = true)]
    public void ClientAlone() => Run(Path.Combine(m_repo, "out", "client", "vantor"), "--headless", "--frames", "1", "--data-dir", m_data, "--accept-protocol");

    [Benchmark]
    public void WarmRun() => Run("bash", Path.Combine(m_repo, "run.sh"), "--headless", "--frames", "1", "--data-dir", m_data, "--accept-protocol");

    private void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = m_repo, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["VANTOR_DEV_PORTS"] = m_ports;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}");
    }

    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
