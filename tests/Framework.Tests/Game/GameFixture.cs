using Vantor.Engine;
using Vantor.Tools.BundleTool;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

/// <summary>
/// The sample game as a player gets it: a package packed by BundleTool from the repository's own
/// content (the binding layer's scripts, content/lua/game, one language bundle per folder under
/// content/lua/lang, content/bundles) beside the data folder <paramref name="data"/>, and DevServer's
/// services on loopback: the version service, the chat servers (TCP echo, KCP) on free ports that
/// the copied server table is pointed at before packing, as a team points a build at its test
/// servers, and the web services that the build record points the notice host at, sharing a
/// signing key with the build. Like the build of scripts/build-content.sh, the package leaves the
/// remote bundle <see cref="RemoteBundle"/> out: the update service serves it where the client
/// downloads it in game.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const string Version = "1.0.0.3";
    public const string NoticeKey = "00112233445566778899aabbccddeeff";
    /// <summary>The bundle downloaded in game (the extra content of the settings), as scripts/build-content.sh marks it.</summary>
    public const string RemoteBundle = "extra_banners.vantor3d";

    public static readonly string Repo = FindRepo();

    public string Package { get; }
    public string Sources { get; }
    public UpdateService Update { get; }
    public TcpFrameServer Tcp { get; }
    public KcpServer Kcp { get; }
    public WebServiceServer Web { get; }

    private readonly string m_tree;

    /// <param name="editSources">Changes the copied sources before they are packed (a game with a fault, say).</param>
    public GameFixture(string data, Action<string>? editSources = null)
    {
        Package = data + "-pkg";
        Sources = data + "-src";
        // Free ports, so test runs side by side (or a ./run.sh left open) never fight over the game's defaults.
        Tcp = new TcpFrameServer(0);
        Kcp = new KcpServer(new KcpServerOptions { Port = 0 });
        // The emoji table is the process's own: an earlier start in this process left its codes there.
        VexelText.ClearEmojiDic();
        string builtIn = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        foreach (var folder in new[] { "ui", "language" })
            FileHelper.CopyDirectory(Path.Combine(builtIn, folder), Path.Combine(Package, folder), "", null);
        // The game's scripts are copied first, so a test may change its copy (a hot update) without touching the repository.
        FileHelper.CopyDirectory(Path.Combine(Repo, "content", "lua"), Path.Combine(Sources, "lua"), "", null);
        FileHelper.CopyDirectory(Path.Combine(Repo, "content", "bundles"), Path.Combine(Sources, "bundles"), "", null);
        PointServerTable(Sources, Tcp.Port, Kcp.Port);
        editSources?.Invoke(Sources);
        string tree = m_tree = data + "-server";
        Assert.Equal(0, Cli.Run(new[] { "pack", Path.Combine(Sources, "bundles"), Package, "--version", Version, "--key", DevSigningKey.PrivatePath,
            "--remote", RemoteBundle, "--remote-out", Path.Combine(tree, Release.PackageTree) }.Concat(ScriptArgs(Sources)).ToArray()));

        var served = new[] { new PackedBundle("b0.vantor3d", "b0.vantor3d", new byte[] { 1, 2, 3 }, Array.Empty<string>()) };
        using (var key = DevSigningKey.Load())
            Release.Write(tree, served, served, new ReleaseOptions(Version, Version) { PackageVersion = Version, SigningKey = key });
        Update = new UpdateService(tree);
        Web = new WebServiceServer(new WebServiceOptions { NoticeKey = NoticeKey });
        File.WriteAllText(Path.Combine(Package, ConfigData.FILE_NAME), $$"""
            { "Version": "{{Version}}", "BuildNo": 2, "CheckUpdate": true, "HaveExpansion": true, "Release": "TEST", "Language": "English", "RemoteRes": true,
              "UpdatePublicKey": "{{DevSigningKey.PublicKey}}",
              "Services": { "TestVersionHost": "{{Update.Main.Url}}", "TestVersionHostBak": "{{Update.Backup.Url}}", "TestNoticeHost": "{{Web.Url}}" },
              "Secrets": { "VERSION_MD5_KEY": "{{NoticeKey}}" } }
            """);
        Application.StreamingAssetsPath = Package;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>The release tree the update service serves.</summary>
    public string Tree => m_tree;

    /// <summary>The remote bundle's file as the update service serves it ({tree}/{version}/{name}).</summary>
    public string RemoteFile => Path.Combine(m_tree, Release.PackageTree, Version, RemoteBundle);

    /// <summary>The script bundles of a source copy, as scripts/build-content.sh names them.</summary>
    private static IEnumerable<string> ScriptArgs(string sources)
    {
        yield return "--scripts"; yield return "bindout0=" + Path.Combine(Repo, "src", "Engine", "Lua", "Scripts");
        yield return "--scripts"; yield return "luaout0=" + Path.Combine(sources, "lua", "game");
        foreach (var lang in Directory.GetDirectories(Path.Combine(sources, "lua", "lang")).Order(StringComparer.Ordinal))
        {
            yield return "--scripts";
            yield return "luaout0lan_" + Path.GetFileName(lang) + "=" + lang;
        }
    }

    /// <summary>
    /// Publishes a new version on the update service: the installed content changed by
    /// <paramref name="edit"/> (on a copy of the sources), released against the package by
    /// BundleTool's release command as a team runs it.
    /// </summary>
    public void PublishUpdate(string newVersion, Action<string> edit)
    {
        string next = Sources + "-" + newVersion;
        FileHelper.CopyDirectory(Sources, next, "", null);
        edit(next);
        Assert.Equal(0, Cli.Run(new[] { "release", Package, Path.Combine(next, "bundles"), m_tree,
            "--old-version", Version, "--new-version", newVersion, "--package-version", Version, "--key", DevSigningKey.PrivatePath }.Concat(ScriptArgs(next)).ToArray()));
    }

    public void Dispose()
    {
        Web.Dispose();
        Kcp.Dispose();
        Tcp.Dispose();
        Update.Dispose();
        // The package, the source copies (of every version) and the served tree sit beside the data folder.
        foreach (var dir in new[] { Package, m_tree }.Concat(SourceCopies())) TestDirs.Delete(dir);
    }

    private IEnumerable<string> SourceCopies()
    {
        var parent = Path.GetDirectoryName(Sources)!;
        return Directory.Exists(parent) ? Directory.GetDirectories(parent, Path.GetFileName(Sources) + "*") : Array.Empty<string>();
    }

    /// <summary>Rewrites the chat ports of the copied server table ("data/servers.lua"); hosts and the rest stay.</summary>
    private static void PointServerTable(string sources, int tcpPort, int kcpPort)
    {
        string path = Path.Combine(sources, "lua", "game", "data", "servers.lua");
        string text = File.ReadAllText(path);
        foreach (var (entry, port) in new[] { ("chat_tcp", tcpPort), ("chat_kcp", kcpPort) })
        {
            var pattern = new System.Text.RegularExpressions.Regex(@"(\b" + entry + @"\s*=\s*\{[^}]*\bport\s*=\s*)\d+");
            Assert.True(pattern.IsMatch(text), $"the server table {path} has no {entry} port");
            text = pattern.Replace(text, m => m.Groups[1].Value + port.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        File.WriteAllText(path, text);
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Vantor.slnx) is not above " + AppContext.BaseDirectory);
    }
}
