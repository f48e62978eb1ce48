using System.Diagnostics;

namespace Vantor.Bench.Core;

/// <summary>
/// The client as a user runs it: published as ./run.sh publishes it (scripts/publish-client.sh)
/// with its package (scripts/build-content.sh), into a temporary folder, with the loopback update
/// service of scripts/dev-server.sh on free ports that the package's build record is pointed at
/// (so a run beside another copy does not fight over the defaults). Disposing it stops the service
/// and removes the folder.
/// </summary>
internal sealed class PublishedClient : IDisposable
{
    public string Root { get; }
    /// <summary>The temporary folder: the client, the data folder and the service's state.</summary>
    public string Dir { get; }
    /// <summary>The client's executable.</summary>
    public string Exe { get; }
    /// <summary>The data folder the runs share (unpacked by the first).</summary>
    public string Data { get; }
    private readonly Dictionary<string, string> m_devEnv = new();
    private bool m_serving;

    public PublishedClient()
    {
        Root = FindRoot();
        Dir = Directory.CreateTempSubdirectory("vantor-client-").FullName;
        try
        {
            string client = Path.Combine(Dir, "client");
            Run("bash", Root, null, "scripts/publish-client.sh", client);
            Run("bash", Root, null, "scripts/build-content.sh", client);
            Exe = Path.Combine(client, "vantor");
            Data = Path.Combine(Dir, "data");
            int[] ports = Enumerable.Range(0, 4).Select(_ => Launch.WarmRunBench.FreePort()).ToArray();
            m_devEnv["VANTOR_DEV_PORTS"] = string.Join(' ', ports);
            m_devEnv["VANTOR_DEV_STATE"] = Path.Combine(Dir, "devserver");
            m_devEnv["VANTOR_VERSION_MD5_KEY"] = "0123456789abcdef0123456789abcdef";
            string record = Path.Combine(client, "StreamingAssets", "buildconfig.json");
            File.WriteAllText(record, File.ReadAllText(record)
                .Replace("127.0.0.1:8800/", $"127.0.0.1:{ports[0]}/", StringComparison.Ordinal)
                .Replace("127.0.0.1:8811/", $"127.0.0.1:{ports[1]}/", StringComparison.Ordinal));
            Run("bash", Root, m_devEnv, "scripts/dev-server.sh", "start");
            m_serving = true;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs the client once headless to a normal end: the first start unpacks the package into the
    /// data folder, and only a run that ends by itself saves its preferences (the record that the
    /// package is unpacked among them), so the runs measured after it start unpacked.
    /// </summary>
    public void Unpack() => Run(Exe, Dir, null, "--headless", "--frames", "150", "--data-dir", Data, "--accept-protocol");

    /// <summary>Builds a project of bench/ (an empty program the client is measured against) into the folder; returns its executable.</summary>
    public string BuildAnchor(string project, string assembly)
    {
        string to = Path.Combine(Dir, assembly);
        Run("dotnet", Root, null, "build", project, "-c", "Release", "-nologo", "-v", "q", "-o", to);
        return Path.Combine(to, assembly);
    }

    public void Dispose()
    {
        try { if (m_serving) Run("bash", Root, m_devEnv, "scripts/dev-server.sh", "stop"); }
        finally
        {
            m_serving = false;
            if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
        }
    }

    /// <summary>Runs a program to its end; a failure throws with its error output.</summary>
    public static void Run(string exe, string dir, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        using var p = Process.Start(StartInfo(exe, dir, env, args))!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited with {p.ExitCode}: {err.Result}");
    }

    public static ProcessStartInfo StartInfo(string exe, string dir, IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>
    /// Starts a program and reads its output until a line holds <paramref name="marker"/>; the
    /// program goes on running (its output is drained). Throws with the last lines when it ends first.
    /// </summary>
    public static Process StartUntil(ProcessStartInfo psi, string marker)
    {
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var seen = new Queue<string>();
        for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
        {
            if (line.Contains(marker, StringComparison.Ordinal))
            {
                _ = p.StandardOutput.ReadToEndAsync();
                return p;
            }
            seen.Enqueue(line);
            if (seen.Count > 20) seen.Dequeue();
        }
        p.WaitForExit();
        int code = p.ExitCode;
        p.Dispose();
        throw new InvalidOperationException($"{psi.FileName} ended ({code}) before \"{marker}\":\n" + string.Join('\n', seen));
    }

    /// <summary>Ends a program started here and waits for it.</summary>
    public static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        p.Dispose();
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vantor.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Vantor.slnx not found above the benchmark");
    }
}
