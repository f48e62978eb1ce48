using Vantor.Engine;
using Vantor.Tools.BundleTool;
using Vantor.Tools.DevServer;

namespace Vantor.Tests.Game;

/// <summary>
/// The sample game as a player gets it: a package packed by BundleTool from the repository's own
/// content (the binding layer's scripts, content/lua/game, one language bundle per folder under
/// content/lua/lang, content/bundles) beside the data folder <paramref name="data"/>, and DevServer's
/// services on loopback: the version service, the chat servers on the ports the game's server
/// table names (TCP echo 8820, KCP 8821) and the web services that the build record points the
/// notice host at, sharing a signing key with the build.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const string Version = "1.0.0.3";
    public const string NoticeKey = "00112233445566778899aabbccddeeff";
    public const int TcpPort = 8820, KcpPort = 8821;

    public static readonly string Repo = FindRepo();

    public string Package { get; }
    public string Sources { get; }
    public UpdateService Update { get; }
    public TcpFrameServer Tcp { get; }
    public KcpServer Kcp { get; }
    public WebServiceServer Web { get; }

    public GameFixture(string data)
    {
        Package = data + "-pkg";
        Sources = data + "-src";
        // The emoji table is the process's own: an earlier start in this process left its codes there.
        VexelText.ClearEmojiDic();
        string builtIn = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        foreach (var folder in new[] { "ui", "language" })
            FileHelper.CopyDirectory(Path.Combine(builtIn, folder), Path.Combine(Package, folder), "", null);
        // The game's scripts are copied first, so a test may change its copy (a hot update) without touching the repository.
        FileHelper.CopyDirectory(Path.Combine(Repo, "content", "lua"), Path.Combine(Sources, "lua"), "", null);
        FileHelper.CopyDirectory(Path.Combine(Repo, "content", "bundles"), Path.Combine(Sources, "bundles"), "", null);
        Pack(Package, Version);

        string tree = data + "-server";
        var served = new[] { new PackedBundle("b0.vantor3d", "b0.vantor3d", new byte[] { 1, 2, 3 }, Array.Empty<string>()) };
        Release.Write(tree, served, served, new ReleaseOptions(Version, Version) { PackageVersion = Version });
        Update = new UpdateService(tree);
        Tcp = new TcpFrameServer(TcpPort);
        Kcp = new KcpServer(new KcpServerOptions { Port = KcpPort });
        Web = new WebServiceServer(new WebServiceOptions { NoticeKey = NoticeKey });
        File.WriteAllText(Path.Combine(Package, ConfigData.FILE_NAME), $$"""
            { "Version": "{{Version}}", "BuildNo": 2, "CheckUpdate": true, "HaveExpansion": true, "Release": "TEST", "Language": "English",
              "Services": { "TestVersionHost": "{{Update.Main.Url}}", "TestVersionHostBak": "{{Update.Backup.Url}}", "TestNoticeHost": "{{Web.Url}}" },
              "Secrets": { "VERSION_MD5_KEY": "{{NoticeKey}}" } }
            """);
        Application.StreamingAssetsPath = Package;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Packs the copied sources into a package folder, as scripts/build-content.sh does.</summary>
    public void Pack(string package, string version)
    {
        var args = new List<string>
        {
            "pack", Path.Combine(Sources, "bundles"), package, "--version", version,
            "--scripts", "bindout0=" + Path.Combine(Repo, "src", "Engine", "Lua", "Scripts"),
            "--scripts", "luaout0=" + Path.Combine(Sources, "lua", "game"),
        };
        foreach (var lang in Directory.GetDirectories(Path.Combine(Sources, "lua", "lang")))
            args.AddRange(new[] { "--scripts", "luaout0lan_" + Path.GetFileName(lang) + "=" + lang });
        Assert.Equal(0, Cli.Run(args.ToArray()));
    }

    public void Dispose()
    {
        Web.Dispose();
        Kcp.Dispose();
        Tcp.Dispose();
        Update.Dispose();
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Vantor.slnx) is not above " + AppContext.BaseDirectory);
    }
}
