using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Vantor.Bench.Core;

/// <summary>
/// The client started as a user starts it, a whole process each time, against the smallest .NET
/// program started the same way in the same run (the baseline): to its first frame headless
/// (`vantor --headless --frames 1`: start, boot, one frame, exit; goal within 3× the baseline) and
/// to the game's first line, which its Lua `main` prints (goal within 0.25 s), with an unpacked data
/// folder and the loopback update service answering the version check. The client is published as
/// ./run.sh publishes it (scripts/publish-client.sh) with its package, into a temporary folder,
/// once; the update service (scripts/dev-server.sh) runs on free ports, which the package's build
/// record is pointed at, so a run beside another copy does not fight over the defaults.
/// </summary>
public class StartupBench
{
    /// <summary>The first line the sample game's main prints.</summary>
    public const string GameFirstLine = "Welcome to Vantor";

    private string m_root = "", m_dir = "", m_client = "", m_empty = "", m_data = "";
    private readonly Dictionary<string, string> m_devEnv = new();

    [GlobalSetup]
    public void Setup()
    {
        m_root = FindRoot();
        m_dir = Directory.CreateTempSubdirectory("vantor-startup-").FullName;
        Run("bash", m_root, "scripts/publish-client.sh", Path.Combine(m_dir, "client"));
        Run("bash", m_root, "scripts/build-content.sh", Path.Combine(m_dir, "client"));
        Run("dotnet", m_root, "build", "bench/EmptyProcess/EmptyProcess.csproj", "-c", "Release", "-nologo", "-v", "q", "-o", Path.Combine(m_dir, "empty"));
        m_client = Path.Combine(m_dir, "client", "vantor");
        m_empty = Path.Combine(m_dir, "empty", "empty-process");
        m_data = Path.Combine(m_dir, "data");

        int[] ports = Enumerable.Range(0, 4).Select(_ => Launch.WarmRunBench.FreePort()).ToArray();
        m_devEnv["VANTOR_DEV_PORTS"] = string.Join(' ', ports);
        m_devEnv["VANTOR_DEV_STATE"] = Path.Combine(m_dir, "devserver");
        m_devEnv["VANTOR_VERSION_MD5_KEY"] = "0123456789abcdef0123456789abcdef";
        string record = Path.Combine(m_dir, "client", "StreamingAssets", "buildconfig.json");
        File.WriteAllText(record, File.ReadAllText(record)
            .Replace("127.0.0.1:8800/", $"127.0.0.1:{ports[0]}/", StringComparison.Ordinal)
            .Replace("127.0.0.1:8811/", $"127.0.0.1:{ports[1]}/", StringComparison.Ordinal));
        Run("bash", m_root, m_devEnv, "scripts/dev-server.sh", "start");
        ClientToMain(); // the first run unpacks the package; the measured ones start from there
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Run("bash", m_root, m_devEnv, "scripts/dev-server.sh", "stop"); }
        finally { Directory.Delete(m_dir, true); }
    }

    [Benchmark(Baseline = true)]
    public void EmptyProcess() => Run(m_empty, m_dir);

    [Benchmark]
    public void ClientFirstFrame() => Run(m_client, m_dir, "--headless", "--frames", "1", "--data-dir", m_data);

    /// <summary>Start to the game's first line; the client is then stopped (it would go on running the game).</summary>
    [Benchmark]
    public void ClientToMain()
    {
        var psi = StartInfo(m_client, m_dir, null, "--headless", "--frames", "1000000", "--data-dir", m_data, "--accept-protocol");
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var seen = new List<string>();
        try
        {
            for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
            {
                if (line.Contains(GameFirstLine, StringComparison.Ordinal)) return;
                seen.Add(line);
            }
            throw new InvalidOperationException($"the client ended ({p.ExitCode}) before the game's first line:\n" + string.Join('\n', seen.TakeLast(20)));
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
    }

    private static void Run(string exe, string dir, params string[] args) => Run(exe, dir, null, args);

    private static void Run(string exe, string dir, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var p = Process.Start(StartInfo(exe, dir, env, args))!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited with {p.ExitCode}: {err.Result}");
    }

    private static ProcessStartInfo StartInfo(string exe, string dir, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Vantor.slnx not found above the benchmark");
    }
}
