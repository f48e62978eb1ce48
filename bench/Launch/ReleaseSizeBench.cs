using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vantor.Bench.Net;
using Vantor.Tools.BundleTool;

namespace Vantor.Bench.Launch;

/// <summary>
/// What a player downloads for a release that changes one screen of the sample game
/// (content/lua/game/screens/login_screen.lua, one line): the release as BundleTool makes it
/// (the game's script bundle as a BSDIFF40 patch against the package), against the same release
/// with the whole script bundle shipped (`--no-patches`, the baseline). The column gives the bytes
/// the client fetches besides the md5 list; the time is the release command's.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ReleaseSizeBench
{
    private string m_dir = "", m_package = "", m_sources = "";

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-release-bench-").FullName;
        string repo = Repo();
        m_sources = Path.Combine(m_dir, "src");
        Copy(Path.Combine(repo, "content", "lua"), Path.Combine(m_sources, "lua"));
        Copy(Path.Combine(repo, "content", "bundles"), Path.Combine(m_sources, "bundles"));
        m_package = Path.Combine(m_dir, "pkg");
        Run(new[] { "pack", Path.Combine(m_sources, "bundles"), m_package, "--version", "1.0.0.0", "--unsigned" });
        string screen = Path.Combine(m_sources, "lua", "game", "screens", "login_screen.lua");
        File.WriteAllText(screen, File.ReadAllText(screen).Replace("40, \"ffd25e\"", "44, \"ffd25e\""));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_dir, true);

    [Benchmark(Baseline = true)]
    public void WholeScriptBundle() => Publish("whole", "--no-patches");

    [Benchmark]
    public void OneScreenRelease() => Publish("patched");

    private void Publish(string key, params string[] extra)
    {
        string tree = Path.Combine(m_dir, key);
        if (Directory.Exists(tree)) Directory.Delete(tree, true);
        Run(new[] { "release", m_package, Path.Combine(m_sources, "bundles"), tree, "--old-version", "1.0.0.0", "--new-version", "1.0.0.1", "--unsigned" }.Concat(extra).ToArray());
        // What the client fetches: each changed bundle's patch (its base is in the package) or its gzip file.
        long bytes = 0;
        var list = System.Text.Encoding.UTF8.GetString(Vantor.Engine.Gzip.Decompress(File.ReadAllBytes(Path.Combine(tree, Release.PackageTree, "1.0.0.1", "md5_0"))));
        foreach (var f in list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(':')))
            if (f[4] == "1.0.0.1") bytes += int.Parse(f[7]) > 0 ? int.Parse(f[7]) : int.Parse(f[3]);
        CaseStore.Write("release-bytes-" + key, bytes);
    }

    private void Run(string[] args)
    {
        var scripts = new List<string> { "--scripts", "bindout0=" + Path.Combine(Repo(), "src", "Engine", "Lua", "Scripts"),
            "--scripts", "luaout0=" + Path.Combine(m_sources, "lua", "game") };
        foreach (var lang in Directory.GetDirectories(Path.Combine(m_sources, "lua", "lang")).Order(StringComparer.Ordinal))
            scripts.AddRange(new[] { "--scripts", "luaout0lan_" + Path.GetFileName(lang) + "=" + lang });
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try { if (Cli.Run(args.Concat(scripts).ToArray()) != 0) throw new InvalidOperationException("BundleTool " + args[0] + " failed"); }
        finally { Console.SetOut(output); }
    }

    private static void Copy(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    internal static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new StoredFigureColumn("Download", "Download (bytes)", "Bytes the client fetches for the release, the md5 list aside",
            c => CaseStore.Read("release-bytes-" + (c.Descriptor.WorkloadMethod.Name == nameof(WholeScriptBundle) ? "whole" : "patched"))?.ToString("0") ?? "?"));
    }
}
