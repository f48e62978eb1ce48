using System.Diagnostics;
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Bench.Game;

/// <summary>
/// The sample game launched for the game benchmarks: its package packed from content/, DevServer's
/// services on loopback, each its own DevServer process (the chat servers on free ports, the packed
/// copy of the server table pointed at them), booted on a fake clock and signed in, on the main screen. Headless, or in a
/// real window (run under Xvfb or on a desktop). Disposing it shuts the engine down, stops the
/// services and removes its folder.
/// </summary>
internal sealed class GameSession : IDisposable
{
    public const string Version = "1.0.0.3";
    private readonly string m_dir;
    private readonly FakeClock m_clock;
    private readonly double m_frameSeconds;
    private readonly List<IDisposable> m_services = new();

    private GameSession(bool window, double frameSeconds)
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-game-bench-").FullName;
        m_frameSeconds = frameSeconds;
        string data = Path.Combine(m_dir, "data");
        Directory.CreateDirectory(data);
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("no display: run the window benchmarks under xvfb-run");
        m_clock = new FakeClock();
        EngineLoop.Init(new EngineOptions
        {
            Clock = m_clock, Backend = window ? new RaylibBackend() : new HeadlessBackend(), PersistentDataPath = data,
            LoadPreferences = false, EchoLog = false, Width = 540, Height = 960,
        });
    }

    /// <summary>Packs, boots and signs in; answers on the main screen.</summary>
    public static GameSession Launch(bool window = false, double frameSeconds = 1.0 / 30)
    {
        var g = new GameSession(window, frameSeconds);
        try { g.Boot(); }
        catch { g.Dispose(); throw; }
        return g;
    }

    /// <summary>Advances the clock by one frame's seconds and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            m_clock.Advance(m_frameSeconds);
            EngineLoop.Step();
        }
    }

    /// <summary>An object under the UI root, where the game's canvas hangs.</summary>
    public static RectTransform Find(string path) => (RectTransform)(Config.Instance!.UIRoot!.Find(path) ?? throw new InvalidOperationException("no " + path));

    public static object? Lua(string code) => LuaModule.Instance.GetLuaState()!.DoString(code, "=bench") is { Length: > 0 } r ? r[0] : null;

    public static string? Screen() => LuaModule.Instance.GetLuaState() is { IsClosed: false } ? Lua("local g = package.loaded.game return g and g.current") as string : null;

    public void Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the game did not get there in time");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Shows the world map and waits until its field and every troop of the screen's table stand.</summary>
    public void ShowMap()
    {
        Lua("package.loaded.game.show('map')");
        Until(() => Lua("local s = package.loaded.game.screen return s and s.field ~= nil and s.troops and #s.troops == #package.loaded.map_screen.TROOPS") is true);
        Step(3);
    }

    private void Boot()
    {
        string package = Path.Combine(m_dir, "pkg"), repo = Repo();
        string tree = Path.Combine(m_dir, "server");
        var served = new[] { new PackedBundle("b0.vantor3d", "b0.vantor3d", new byte[] { 1, 2, 3 }, Array.Empty<string>()) };
        Release.Write(tree, served, served, new ReleaseOptions(Version, Version) { PackageVersion = Version, Unsigned = true });
        // The services run as DevServer processes, as they do for a developer: a player's client
        // hosts no server, so nothing they do (their HTTP hosts' timers, their sockets) is counted
        // in the client's frames or heaps.
        var tcp = Start("tcp", "--port", "0");
        var kcp = Start("kcp", "--port", "0");
        var update = Start("update", "--root", tree, "--port", "0", "--backup-port", "0", "--silent");
        var web = Start("web", "--port", "0", "--silent");
        string scripts = Path.Combine(m_dir, "lua");
        FileHelper.CopyDirectory(Path.Combine(repo, "content", "lua"), scripts, "", null);
        PointServerTable(Path.Combine(scripts, "game", "data", "servers.lua"), tcp.Port(), kcp.Port());
        foreach (var folder in new[] { "ui", "language" })
            FileHelper.CopyDirectory(Path.Combine(repo, "content", "StreamingAssets", folder), Path.Combine(package, folder), "", null);
        var args = new List<string>
        {
            "pack", Path.Combine(repo, "content", "bundles"), package, "--version", Version,
            "--key", Path.Combine(repo, "content", "keys", "dev-update-signing.key"),
            "--scripts", "bindout0=" + Path.Combine(repo, "src", "Engine", "Lua", "Scripts"),
            "--scripts", "luaout0=" + Path.Combine(scripts, "game"),
        };
        foreach (var lang in Directory.GetDirectories(Path.Combine(scripts, "lang")))
            args.AddRange(new[] { "--scripts", "luaout0lan_" + Path.GetFileName(lang) + "=" + lang });
        if (Cli.Run(args.ToArray()) != 0) throw new InvalidOperationException("packing the game failed");
        var updateUrls = update.Urls();
        File.WriteAllText(Path.Combine(package, ConfigData.FILE_NAME), $$"""
            { "Version": "{{Version}}", "BuildNo": 2, "CheckUpdate": true, "HaveExpansion": true, "Release": "TEST", "Language": "English",
              "Services": { "TestVersionHost": "{{updateUrls[0]}}", "TestVersionHostBak": "{{updateUrls[1]}}", "TestNoticeHost": "{{web.Urls()[0]}}" },
              "Secrets": { "VERSION_MD5_KEY": "{{NoticeKey}}" } }
            """);
        Application.StreamingAssetsPath = package;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        VexelText.ClearEmojiDic();
        Vantor.Client.Boot.Build();
        Until(() => Screen() == "login");
        Lua("package.loaded.game.login()");
        Until(() => Screen() == "home");
        Step(5);
    }

    private const string NoticeKey = "00112233445566778899aabbccddeeff";

    private DevServerProcess Start(params string[] args)
    {
        var p = new DevServerProcess(args, ("VANTOR_VERSION_MD5_KEY", NoticeKey));
        m_services.Add(p);
        return p;
    }

    /// <summary>Points the chat entries of a copied server table at the given ports.</summary>
    private static void PointServerTable(string path, int tcpPort, int kcpPort)
    {
        string text = File.ReadAllText(path);
        foreach (var (entry, port) in new[] { ("chat_tcp", tcpPort), ("chat_kcp", kcpPort) })
        {
            var pattern = new Regex(@"(\b" + entry + @"\s*=\s*\{[^}]*\bport\s*=\s*)\d+");
            if (!pattern.IsMatch(text)) throw new InvalidOperationException($"the server table {path} has no {entry} port");
            text = pattern.Replace(text, m => m.Groups[1].Value + port.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        File.WriteAllText(path, text);
    }

    private static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        foreach (var s in m_services) s.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One DevServer command run as its own process with --stdin-stop: its first line of output says
/// where it listens. Disposing closes its standard input and waits for it to stop (killing it
/// after ten seconds).
/// </summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process m_process;
    private readonly TaskCompletionSource<string> m_banner = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DevServerProcess(string[] args, params (string Name, string Value)[] environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--stdin-stop");
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        // A profiler's diagnostic port given to the benchmark is not the servers' (they would wait for it).
        psi.Environment.Remove("DOTNET_DiagnosticPorts");
        m_process = Process.Start(psi) ?? throw new InvalidOperationException("DevServer did not start");
        m_process.OutputDataReceived += (_, e) => m_banner.TrySetResult(e.Data ?? "");
        m_process.BeginOutputReadLine();
    }

    /// <summary>The first line the server printed.</summary>
    public string Banner()
    {
        if (!m_banner.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("DevServer printed nothing");
        if (m_banner.Task.Result.Length == 0) throw new InvalidOperationException("DevServer stopped before it listened");
        return m_banner.Task.Result;
    }

    /// <summary>The loopback port of a tcp or kcp server ("... on 127.0.0.1:PORT").</summary>
    public int Port()
    {
        var m = Regex.Match(Banner(), @"127\.0\.0\.1:(\d+)$");
        if (!m.Success) throw new InvalidOperationException("no port in: " + Banner());
        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The URLs an HTTP service named, in order.</summary>
    public string[] Urls() => Regex.Matches(Banner(), @"http://127\.0\.0\.1:\d+/").Select(m => m.Value).ToArray() is { Length: > 0 } u
        ? u : throw new InvalidOperationException("no URL in: " + Banner());

    public void Dispose()
    {
        try
        {
            try { m_process.StandardInput.Close(); } catch (IOException) { }
            if (!m_process.WaitForExit(10_000)) m_process.Kill(true);
            m_process.WaitForExit();
        }
        finally { m_process.Dispose(); }
    }
}
