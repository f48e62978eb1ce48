using System.Diagnostics;
using System.Text.Json.Nodes;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The client published once for <see cref="HotUpdateCommandTests"/> as users get it: self-contained,
/// with the .NET libraries trimmed (scripts/publish-client.sh also compiles it ahead of time, which
/// changes nothing it does and is left out here for time), beside the tools as the build made them.
/// </summary>
public sealed class PublishedClient : IDisposable
{
    public string Root { get; } = TestDirs.Make("vantor-published-");
    public string Client => Path.Combine(Root, "client", "vantor");
    public static string Repo => TeamSandbox.Repo;

    public PublishedClient()
    {
        TeamSandbox.Run("dotnet", new[] { "publish", Path.Combine(Repo, "src", "Client", "Vantor.Client.csproj"), "-c", "Release",
            "-r", "linux-x64", "--self-contained", "true", "-nologo", "-v", "q", "-o", Path.Combine(Root, "client") }, Repo);
        Assert.True(File.Exists(Client), "the publish made no client at " + Client);
    }

    public void Dispose() => Directory.Delete(Root, true);
}

/// <summary>
/// One game team's machine: a copy of the repository's content, the package packed from it by
/// BundleTool, a release tree that DevServer serves on free ports, and a data folder for the
/// published client. Every step runs the documented command as a process.
/// </summary>
internal sealed class TeamSandbox : IDisposable
{
    public const string Version = "1.0.0.0";
    public static readonly string Repo = FindRepo();

    public string Root { get; } = TestDirs.Make("vantor-team-");
    public string Sources => Path.Combine(Root, "src");
    public string Package => Path.Combine(Root, "pkg");
    public string Tree => Path.Combine(Root, "tree");
    public string Data => Path.Combine(Root, "data");

    private readonly PublishedClient m_client;
    private Process? m_server;
    private readonly List<string> m_served = new();

    public TeamSandbox(PublishedClient client)
    {
        m_client = client;
        try { Prepare(); }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void Prepare()
    {
        var client = m_client;
        foreach (var folder in new[] { "lua", "bundles", "atlases" })
            FileHelper.CopyDirectory(Path.Combine(Repo, "content", folder), Path.Combine(Sources, folder), "", null);
        string builtIn = Path.Combine(Path.GetDirectoryName(client.Client)!, "StreamingAssets");
        foreach (var folder in new[] { "ui", "language" })
            FileHelper.CopyDirectory(Path.Combine(builtIn, folder), Path.Combine(Package, folder), "", null);
        BundleTool(new[] { "pack", Path.Combine(Sources, "bundles"), Package, "--version", Version, "--key", DevSigningKey.PrivatePath,
            "--remote", "extra_banners.vantor3d", "--remote-out", Path.Combine(Tree, "updatePackage") }.Concat(ScriptArgs()));
        // The tree starts as a release of the package's own content at its own version.
        Release(Version);
        StartServer();
    }

    /// <summary>The script bundles as scripts/build-content.sh names them.</summary>
    public IEnumerable<string> ScriptArgs()
    {
        yield return "--scripts"; yield return "bindout0=" + Path.Combine(Repo, "src", "Engine", "Lua", "Scripts");
        yield return "--scripts"; yield return "luaout0=" + Path.Combine(Sources, "lua", "game");
        foreach (var lang in Directory.GetDirectories(Path.Combine(Sources, "lua", "lang")).Order(StringComparer.Ordinal))
        {
            yield return "--scripts";
            yield return "luaout0lan_" + Path.GetFileName(lang) + "=" + lang;
        }
    }

    /// <summary>BundleTool release of the working sources against the package, as the next version.</summary>
    public string Release(string version) => BundleTool(new[] { "release", Package, Path.Combine(Sources, "bundles"), Tree,
        "--old-version", Version, "--new-version", version, "--package-version", Version, "--key", DevSigningKey.PrivatePath }.Concat(ScriptArgs()));

    public string BundleTool(IEnumerable<string> args) =>
        Run("dotnet", new[] { Tool("BundleTool") }.Concat(args), Root).Output;

    /// <summary>The md5 list of a released version, by name: (md5, version).</summary>
    public Dictionary<string, (string Md5, string Version)> Listed(string version) =>
        System.Text.Encoding.UTF8.GetString(Gzip.Decompress(File.ReadAllBytes(Path.Combine(Tree, "updatePackage", version, "md5_0"))))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(':')).ToDictionary(f => f[0], f => (f[1], f[4]));

    /// <summary>Paths the update service was asked for since the last call.</summary>
    public List<string> TakeRequests()
    {
        lock (m_served)
        {
            var seen = m_served.ToList();
            m_served.Clear();
            return seen;
        }
    }

    private void StartServer()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, WorkingDirectory = Root };
        foreach (var a in new[] { Tool("DevServer"), "update", "--root", Tree, "--port", "0", "--backup-port", "0", "--stdin-stop" }) psi.ArgumentList.Add(a);
        m_server = Process.Start(psi)!;
        var ready = new TaskCompletionSource<string>();
        m_server.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) { ready.TrySetResult(""); return; }
            ready.TrySetResult(e.Data);
            var m = System.Text.RegularExpressions.Regex.Match(e.Data, @"GET (\S+)");
            if (m.Success) lock (m_served) m_served.Add(m.Groups[1].Value);
        };
        m_server.BeginOutputReadLine();
        Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(30)), "DevServer did not start");
        var urls = System.Text.RegularExpressions.Regex.Matches(ready.Task.Result, @"http://127\.0\.0\.1:\d+/").Select(m => m.Value).ToArray();
        Assert.True(urls.Length == 2, "DevServer did not name its two hosts: " + ready.Task.Result);
        // The build record: the package's own, checking for updates against this service.
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo, "content", "StreamingAssets", "buildconfig.json")))!.AsObject();
        record["CheckUpdate"] = true;
        record["RemoteRes"] = true;
        record["Services"]!["TestVersionHost"] = urls[0] + "version/";
        record["Services"]!["TestVersionHostBak"] = urls[1] + "version/";
        record["UpdatePublicKey"] = DevSigningKey.PublicKey;
        File.WriteAllText(Path.Combine(Package, "buildconfig.json"), record.ToJsonString());
    }

    /// <summary>Runs the published client on the package and data folder; its log (standard output, then the errors).</summary>
    public string Play(int frames, string? screenshot = null)
    {
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Data, "--package-dir", Package, "--accept-protocol" };
        if (screenshot == null) args.Insert(0, "--headless");
        else args.AddRange(new[] { "--screenshot", screenshot });
        var (output, error) = Run(m_client.Client, args, Root);
        return output + error;
    }

    /// <summary>The installed content version the client stored.</summary>
    public string InstalledVersion()
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "prefs.json")))!.AsObject();
        return prefs["__APP_CURRENT_VERSION__"]?["v"]?.GetValue<string>() ?? "";
    }

    /// <summary>The md5 of every file in the client's "data" folder, by name.</summary>
    public Dictionary<string, string> InstalledFiles() =>
        Directory.GetFiles(Path.Combine(Data, "data")).ToDictionary(f => Path.GetFileName(f), f => Md5Helper.GetFileMd5(f), StringComparer.Ordinal);

    private static string Tool(string name) =>
        Path.Combine(Repo, "tools", name, "bin", "Release", "net10.0", name + ".dll");

    /// <summary>Runs a command to its end (two minutes at most); a non-zero exit fails with its output.</summary>
    public static (string Output, string Error) Run(string file, IEnumerable<string> args, string dir, int expect = 0)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(true);
            Assert.Fail($"{Path.GetFileName(file)} {string.Join(' ', psi.ArgumentList)} did not end");
        }
        p.WaitForExit();
        if (p.ExitCode != expect)
            Assert.Fail($"{Path.GetFileName(file)} {string.Join(' ', psi.ArgumentList)} ended with {p.ExitCode}:\n{output.Result}\n{err.Result}");
        return (output.Result, err.Result);
    }

    public void Dispose()
    {
        if (m_server is { HasExited: false })
        {
            m_server.StandardInput.Close();
            if (!m_server.WaitForExit(5000)) m_server.Kill(true);
        }
        m_server?.Dispose();
        Directory.Delete(Root, true);
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository (Vantor.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// A hot update as a game team ships it and a player gets it, each step the documented command
/// run as a process: BundleTool packs the package and releases the changed content, DevServer
/// serves the release, and the published client (headless, or in a window for its picture)
/// starts on it.
/// </summary>
[Trait("Category", "Window")]
public sealed class HotUpdateCommandTests : IClassFixture<PublishedClient>
{
    private readonly PublishedClient m_client;

    public HotUpdateCommandTests(PublishedClient client) => m_client = client;

    /// <summary>
    /// Frames enough for a start to reach the login screen. The launch runs its frames at its own
    /// fast pace while it works, so it takes more frames than its time at 45 fps would give.
    /// </summary>
    private const int ToLoginScreen = 150;

    private static Color32 Hex(string hex) => new(Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16), 255);

    private static int Count(Texture2D shot, Color32 c) =>
        shot.GetPixels32().Count(p => Math.Abs(p.r - c.r) <= 10 && Math.Abs(p.g - c.g) <= 10 && Math.Abs(p.b - c.b) <= 10);

    [Fact]
    public void AChangedScreenAndAtlasReleasedFromTheCommandLineShowAtTheNextStart()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
        using var team = new TeamSandbox(m_client);
        Assert.Contains("screen login", team.Play(ToLoginScreen));
        Assert.Equal(TeamSandbox.Version, team.InstalledVersion());

        // One screen: the login title in a new text and colour, and the atlas's circle under it.
        string screen = Path.Combine(team.Sources, "lua", "game", "screens", "login_screen.lua");
        string code = File.ReadAllText(screen);
        const string Title = "(ui.label(root, \"Title\", i18n.t(\"welcome\"), 40, \"ffd25e\"))";
        Assert.Contains(Title, code);
        File.WriteAllText(screen, code.Replace(Title, "(ui.label(root, \"Title\", \"Season Two\", 56, \"00ff66\"))")
            .Replace("    return { status", "    ui.place((ui.sprite(root, \"Season\", \"icon_circle\")), 0.5, 0.9, 0.5, 0.9, 0, 0, 160, 160)\n    return { status"));
        // One atlas: its circle repainted magenta, packed again as the docs say.
        string circle = Path.Combine(team.Sources, "atlases", "common", "icon_circle.png");
        var picture = Texture2D.FromFile(circle);
        picture.SetPixels32(picture.GetPixels32().Select(p => new Color32(255, 0, 255, p.a)).ToArray());
        File.WriteAllBytes(circle, picture.EncodeToPNG());
        team.BundleTool(new[] { "atlas", Path.Combine(team.Sources, "atlases", "common"), Path.Combine(team.Sources, "bundles") });

        team.Release("1.0.0.1");
        var listed = team.Listed("1.0.0.1");
        Assert.Equal(new[] { "luaout0.vantor3d", "ui_atlas_tp_common.vantor3d" },
            listed.Where(kv => kv.Value.Version == "1.0.0.1").Select(kv => kv.Key).Order(StringComparer.Ordinal));
        team.TakeRequests();

        string shotPath = Path.Combine(team.Root, "after.png");
        Assert.Contains("screen login", team.Play(ToLoginScreen + 50, shotPath));
        Assert.Equal("1.0.0.1", team.InstalledVersion());
        var fetched = team.TakeRequests().Where(p => p.Contains("/updatePackage/", StringComparison.Ordinal)).ToList();
        Assert.Contains(fetched, p => p.Contains("/1.0.0.1/luaout0.vantor3d", StringComparison.Ordinal));
        Assert.Contains(fetched, p => p.Contains("/1.0.0.1/ui_atlas_tp_common.vantor3d", StringComparison.Ordinal));
        if (Environment.GetEnvironmentVariable("VANTOR_SCREENS_DIR") is { Length: > 0 } keep) File.Copy(shotPath, Path.Combine(keep, "hot_update.png"), true);
        var shot = Texture2D.FromFile(shotPath);
        Assert.True(Count(shot, Hex("ff00ff")) > 2000, "the repainted circle is not on the screen");
        Assert.True(Count(shot, Hex("00ff66")) > 200, "the new title is not on the screen");
    }

    [Fact]
    public void AReleaseOfUnchangedContentLeavesEveryInstalledFileAsItWas()
    {
        using var team = new TeamSandbox(m_client);
        team.Play(ToLoginScreen);
        var before = team.InstalledFiles();
        Assert.Contains("luaout0.vantor3d", before.Keys);

        team.Release("1.0.0.1");
        team.TakeRequests();
        Assert.Contains("screen login", team.Play(ToLoginScreen));
        Assert.Equal("1.0.0.1", team.InstalledVersion());
        Assert.Equal(before.Where(kv => kv.Key is not ("md5" or "md5_bak")), team.InstalledFiles().Where(kv => kv.Key is not ("md5" or "md5_bak")));
        // Only the version, the list and its signature were asked for: no bundle was fetched.
        Assert.Equal(new[] { "md5_0", "md5_0.sig" }, team.TakeRequests().Where(p => !p.Contains("index.php", StringComparison.Ordinal))
            .Select(p => p[(p.LastIndexOf('/') + 1)..]));
    }

    [Fact]
    public void ADamagedManifestLeavesThePreviousVersionRunningUntilTheHostServesAGoodOne()
    {
        using var team = new TeamSandbox(m_client);
        team.Play(ToLoginScreen);
        var before = team.InstalledFiles();

        // A release with a new bundle (so a new manifest), whose manifest file the host damages.
        Directory.CreateDirectory(Path.Combine(team.Sources, "bundles", "ui", "season"));
        File.WriteAllText(Path.Combine(team.Sources, "bundles", "ui", "season", "note.txt"), "new");
        team.Release("1.0.0.1");
        string manifest = Path.Combine(team.Tree, "updatePackage", "1.0.0.1", "data");
        byte[] good = File.ReadAllBytes(manifest);
        var damaged = (byte[])good.Clone();
        for (int i = damaged.Length / 2; i < damaged.Length - 8; i++) damaged[i] ^= 0x5A;
        File.WriteAllBytes(manifest, damaged);

        string log = team.Play(ToLoginScreen);
        Assert.Contains("update 1.0.0.1 refused", log);
        Assert.Contains("screen login", log);
        Assert.Equal(TeamSandbox.Version, team.InstalledVersion());
        Assert.Equal(before, team.InstalledFiles());

        // The host is mended: the next start asks again and installs the release.
        File.WriteAllBytes(manifest, good);
        Assert.Contains("screen login", team.Play(ToLoginScreen));
        Assert.Equal("1.0.0.1", team.InstalledVersion());
        Assert.Contains("ui_season.vantor3d", team.InstalledFiles().Keys);
    }

    [Fact]
    public void DevServerScriptFailsNamingThePortWhenAServiceCannotStartAndLeavesNoServiceRunning()
    {
        string state = TestDirs.Make("vantor-devstate-");
        using var held = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        held.Start();
        int taken = ((System.Net.IPEndPoint)held.LocalEndpoint).Port;
        var free = Enumerable.Range(0, 3).Select(_ =>
        {
            using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            l.Start();
            return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        }).ToArray();
        try
        {
            var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = TeamSandbox.Repo };
            psi.ArgumentList.Add(Path.Combine(TeamSandbox.Repo, "scripts", "dev-server.sh"));
            psi.ArgumentList.Add("start");
            psi.Environment["VANTOR_DEV_PORTS"] = $"{taken} {free[0]} {free[1]} {free[2]}";
            psi.Environment["VANTOR_DEV_STATE"] = state;
            using var p = Process.Start(psi)!;
            var error = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(3)), "dev-server.sh did not end");
            Assert.True(p.ExitCode == 1, $"dev-server.sh ended with {p.ExitCode}: {error.Result}");
            Assert.Contains($"the update service could not start on port {taken}", error.Result);
            // The services that did start were stopped again: their ports are free.
            foreach (int port in free[..2])
            {
                using var probe = new System.Net.Sockets.TcpClient();
                Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => probe.Connect(System.Net.IPAddress.Loopback, port));
            }
        }
        finally { Directory.Delete(state, true); }
    }

    [Fact]
    public void PackRefusesAScriptThatDoesNotCompileNamingTheFileAndLine()
    {
        string root = TestDirs.Make("vantor-syntax-");
        try
        {
            string game = Path.Combine(root, "game");
            Directory.CreateDirectory(game);
            File.WriteAllText(Path.Combine(game, "main.lua"), "function main()\n  local x = = 1\nend\n");
            Directory.CreateDirectory(Path.Combine(root, "bundles", "ui"));
            File.WriteAllText(Path.Combine(root, "bundles", "ui", "a.txt"), "a");
            var (_, error) = TeamSandbox.Run("dotnet", new[] { Path.Combine(TeamSandbox.Repo, "tools", "BundleTool", "bin", "Release", "net10.0", "BundleTool.dll"),
                "pack", Path.Combine(root, "bundles"), Path.Combine(root, "pkg"), "--scripts", "luaout0=" + game, "--key", DevSigningKey.PrivatePath }, root, expect: 1);
            Assert.Contains(Path.Combine(game, "main.lua") + ":2: unexpected symbol near '='", error);
            Assert.False(Directory.Exists(Path.Combine(root, "pkg", "data")));
        }
        finally { Directory.Delete(root, true); }
    }
}
