using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vantor.Bench.Net;
using Vantor.Engine;
using Vantor.Tools.BundleTool;
using Vantor.Tools.DevServer;

namespace Vantor.Bench.Game;

/// <summary>
/// The sample game, launched for real (its package packed from content/, DevServer's services on
/// loopback, headless on the fake clock) and signed in.
/// <list type="bullet">
/// <item>Frame time of the main screen with its roster list moving two units a frame, against the
/// same widgets placed by hand on a plain canvas (its view clipping them alike) and moved alike (the
/// baseline, same process kind).</item>
/// <item>Memory after ten minutes of scripted play (every screen opened and closed, the world map too,
/// chat messages sent, the list scrolled) against after its first minute, both in the same process:
/// the "Memory" columns (managed heap and Lua heap after full collections) and "Growth"; the goal is
/// no growth beyond 5 %.</item>
/// <item>Frame time of the world map (its hex field, and 2,000 troops marching round their posts,
/// each a knight playing its walk with its name marker and road) by the game's own update, against
/// the same map whose knights are moved by hand from C# along the same paths (the baseline of the
/// "map" category).</item>
/// </list>
/// The chat servers listen on free ports; the packed copy of the server table is pointed at them.
/// </summary>
[Config(typeof(Columns))]
public class GameBench
{
    private const string Version = "1.0.0.3";
    private string m_dir = "";
    private HeadlessDriver m_d = null!;
    private readonly List<IDisposable> m_services = new();
    private RectTransform m_content = null!;
    private float m_offset, m_dir1 = 2;

    // ---- set-ups ----

    [GlobalSetup(Targets = new[] { nameof(MainScreenFrame), nameof(PlayTenMinutes) })]
    public void SetupGame()
    {
        Launch();
        m_content = Find("GameCanvas/Game/home/Roster/Viewport/Content");
    }

    public const int MapTroops = 2000;
    private Transform[] m_units = Array.Empty<Transform>();
    private float m_mapTime;

    [GlobalSetup(Target = nameof(MapFrame))]
    public void SetupMap() => LaunchMap();

    [GlobalSetup(Target = nameof(MapHandMovedFrame))]
    public void SetupMapByHand()
    {
        LaunchMap();
        // The game stops marching them; the bench moves the very same knights.
        Lua("package.loaded.game.screen.update = nil");
        m_units = Enumerable.Range(1, MapTroops)
            .Select(i => ((SceneObject)Lua($"return package.loaded.game.screen.troops[{i}].unit")!).Transform).ToArray();
    }

    /// <summary>Troop i's post, radius and speed; the same formula feeds the script's troop table.</summary>
    private static (float X, float Y, float R, float Speed) Troop(int i) =>
        ((i * 37 % 80) / 10f - 4, (i * 53 % 80) / 10f - 4, 0.3f, 0.5f + (i % 7) * 0.1f);

    private void LaunchMap()
    {
        Launch();
        Lua($$"""
            local t, hex = {}, { "e0b040", "d05050", "50a0e0" }
            for i = 1, {{MapTroops}} do
                t[i] = { name = "T" .. i, hex = hex[i % 3 + 1], x = (i * 37 % 80) / 10 - 4, y = (i * 53 % 80) / 10 - 4, r = 0.3, speed = 0.5 + (i % 7) * 0.1 }
            end
            package.loaded.map_screen.TROOPS = t
            package.loaded.game.show('map')
            """);
        Until(() => Lua("local s = package.loaded.game.screen return s and s.field ~= nil and s.troops and #s.troops") is double n && n == MapTroops);
        m_d.Step(3);
    }

    [GlobalSetup(Target = nameof(HandPlacedFrame))]
    public void SetupHandPlaced()
    {
        Launch();
        Find("GameCanvas").SceneObject.SetActive(false);
        var canvas = new SceneObject("Plain").AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        var rt = (RectTransform)canvas.Transform;
        Rect(rt, "bg", new Color(0.09f, 0.13f, 0.17f, 1), Vector2.zero, new Vector2(540, 960));
        Rect(rt, "title", new Color(0.12f, 0.16f, 0.22f, 1), new Vector2(0, 440), new Vector2(540, 80)).AddComponent<VexelText>().text = "Barracks";
        var view = Rect(rt, "view", new Color(0.06f, 0.09f, 0.12f, 1), new Vector2(0, 20), new Vector2(516, 700));
        view.AddComponent<RectMask2D>();
        m_content = (RectTransform)Rect((RectTransform)view.Transform, "content", new Color(0, 0, 0, 0), Vector2.zero, new Vector2(492, 1248)).Transform;
        for (int i = 0; i < 12; i++)
        {
            var row = Rect(m_content, "row" + i, new Color(0.14f, 0.2f, 0.27f, 1), new Vector2(0, 570 - i * 104), new Vector2(492, 96));
            Rect((RectTransform)row.Transform, "kind", new Color(0.5f, 0.35f, 0.24f, 1), new Vector2(-230, 0), new Vector2(16, 84));
            var text = new SceneObject("text").AddComponent<VexelText>();
            text.Transform.SetParent(row.Transform, false);
            text.FontSize = 24;
            text.text = $"#{i + 1}  Infantry  Lv.1  Power 12";
        }
        for (int i = 0; i < 4; i++)
            Rect(rt, "nav" + i, new Color(0.23f, 0.43f, 0.65f, 1), new Vector2(-202 + i * 135, -420), new Vector2(123, 96)).AddComponent<VexelText>().text = "Nav";
        m_d.Step(2);
    }

    private static SceneObject Rect(RectTransform parent, string name, Color color, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        var img = o.AddComponent<Image>();
        img.Color = color;
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>An object under the UI root, where the game's canvas hangs.</summary>
    private static RectTransform Find(string path) => (RectTransform)(Config.Instance!.UIRoot!.Find(path) ?? throw new InvalidOperationException("no " + path));

    private static object? Lua(string code) => LuaModule.Instance.GetLuaState()!.DoString(code, "=bench") is { Length: > 0 } r ? r[0] : null;

    private void Launch()
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-game-bench-").FullName;
        string data = Path.Combine(m_dir, "data"), package = Path.Combine(m_dir, "pkg"), repo = Repo();
        m_d = HeadlessDriver.Start(data);
        var tcp = new TcpFrameServer(0);
        var kcp = new KcpServer(new KcpServerOptions { Port = 0 });
        m_services.AddRange(new IDisposable[] { tcp, kcp });
        string scripts = Path.Combine(m_dir, "lua");
        FileHelper.CopyDirectory(Path.Combine(repo, "content", "lua"), scripts, "", null);
        PointServerTable(Path.Combine(scripts, "game", "data", "servers.lua"), tcp.Port, kcp.Port);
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
        string tree = Path.Combine(m_dir, "server");
        var served = new[] { new PackedBundle("b0.vantor3d", "b0.vantor3d", new byte[] { 1, 2, 3 }, Array.Empty<string>()) };
        Release.Write(tree, served, served, new ReleaseOptions(Version, Version) { PackageVersion = Version, Unsigned = true });
        var update = new UpdateService(tree);
        var web = new WebServiceServer(new WebServiceOptions { NoticeKey = "00112233445566778899aabbccddeeff" });
        m_services.AddRange(new IDisposable[] { update, web });
        File.WriteAllText(Path.Combine(package, ConfigData.FILE_NAME), $$"""
            { "Version": "{{Version}}", "BuildNo": 2, "CheckUpdate": true, "HaveExpansion": true, "Release": "TEST", "Language": "English",
              "Services": { "TestVersionHost": "{{update.Main.Url}}", "TestVersionHostBak": "{{update.Backup.Url}}", "TestNoticeHost": "{{web.Url}}" },
              "Secrets": { "VERSION_MD5_KEY": "00112233445566778899aabbccddeeff" } }
            """);
        Application.StreamingAssetsPath = package;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        VexelText.ClearEmojiDic();
        Vantor.Client.Boot.Build();
        Until(() => Screen() == "login");
        Lua("package.loaded.game.login()");
        Until(() => Screen() == "home");
        m_d.Step(5);
    }

    /// <summary>Points the chat entries of a copied server table at the given ports.</summary>
    private static void PointServerTable(string path, int tcpPort, int kcpPort)
    {
        string text = File.ReadAllText(path);
        foreach (var (entry, port) in new[] { ("chat_tcp", tcpPort), ("chat_kcp", kcpPort) })
        {
            var pattern = new System.Text.RegularExpressions.Regex(@"(\b" + entry + @"\s*=\s*\{[^}]*\bport\s*=\s*)\d+");
            if (!pattern.IsMatch(text)) throw new InvalidOperationException($"the server table {path} has no {entry} port");
            text = pattern.Replace(text, m => m.Groups[1].Value + port.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        File.WriteAllText(path, text);
    }

    private static string? Screen() => LuaModule.Instance.GetLuaState() is { IsClosed: false } ? Lua("local g = package.loaded.game return g and g.current") as string : null;

    private void Until(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the game did not get there in time");
            m_d.Step();
            Thread.Sleep(1);
        }
    }

    private static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Shutdown();
        foreach (var s in m_services) s.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    // ---- frames ----

    private void Move()
    {
        m_offset += m_dir1;
        if (m_offset > 3000 || m_offset < 0) m_dir1 = -m_dir1;
        m_content.AnchoredPosition = new Vector2(m_content.AnchoredPosition.x, m_offset);
        m_d.Step();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("main")]
    public void HandPlacedFrame() => Move();

    [Benchmark, BenchmarkCategory("main")]
    public void MainScreenFrame() => Move();

    [Benchmark(Baseline = true), BenchmarkCategory("map")]
    public void MapHandMovedFrame()
    {
        m_mapTime += Time.DeltaTime;
        for (int i = 0; i < m_units.Length; i++)
        {
            var (x, y, r, speed) = Troop(i + 1);
            float a = m_mapTime * speed;
            m_units[i].Position = new Vector3(x + r * MathF.Cos(a), 0.05f, y + r * MathF.Sin(a));
        }
        m_d.Step();
    }

    [Benchmark, BenchmarkCategory("map")]
    public void MapFrame() => m_d.Step();

    // ---- memory over scripted play ----

    private static readonly string[] s_tour = { "text", "home", "chat", "home", "quests", "home", "notice", "home", "settings", "home", "map", "home" };

    /// <summary>
    /// Plays ten minutes of game time (30 frames a second): a screen change every two seconds, a chat
    /// line in the chat, the list scrolled on the main screen. The heaps are measured after the first
    /// minute and at the end, in the same process, so both figures share its code and caches.
    /// </summary>
    private void Play(int minutes, string key)
    {
        const int perMinute = 60 * 30;
        for (int f = 0; f < minutes * perMinute; f++)
        {
            if (f % 60 == 0)
            {
                string next = s_tour[f / 60 % s_tour.Length];
                Lua($"package.loaded.game.show('{next}')");
                if (next == "home") m_content = Find("GameCanvas/Game/home/Roster/Viewport/Content");
            }
            if (f % 60 == 30 && Screen() == "chat") Lua("local s = package.loaded.game.screen s.tcp:send('bench', 'line') s.kcp:send('bench', 'line')");
            if (Screen() == "home" && m_content != null && m_content.SceneObject != null && !m_content.SceneObject.IsDestroyed) Move();
            else m_d.Step();
            if (f + 1 == perMinute) CaseStore.Write("game-memory-1-" + key, Heaps());
        }
        CaseStore.Write("game-memory-" + minutes + "-" + key, Heaps());
        // Back to the main screen for the next round.
        Lua("package.loaded.game.show('home')");
        m_d.Step(3);
    }

    /// <summary>Managed and Lua heap in MiB after full collections, on the main screen (the tour is left as it stands and comes back to it).</summary>
    private double Heaps()
    {
        Lua("package.loaded.game.show('home')");
        m_d.Step(3);
        Lua("collectgarbage('collect') collectgarbage('collect')");
        double lua = (double)Lua("return collectgarbage('count')")! * 1024;
        double managed = GC.GetTotalMemory(true);
        return (lua + managed) / (1024 * 1024);
    }

    [Benchmark]
    [IterationCount(1), InvocationCount(1), WarmupCount(0)]
    public void PlayTenMinutes() => Play(10, nameof(PlayTenMinutes));

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            static double? At(BenchmarkCase c, int minute) => CaseStore.Read($"game-memory-{minute}-{c.Descriptor.WorkloadMethod.Name}");
            AddColumn(new StoredFigureColumn("GameMemory1", "Memory 1 min (MiB)", "Managed and Lua heap after full collections, after the first minute of scripted play",
                c => At(c, 1)?.ToString("0.00") ?? "-"));
            AddColumn(new StoredFigureColumn("GameMemory10", "Memory 10 min (MiB)", "The same at the end of ten minutes of scripted play",
                c => At(c, 10)?.ToString("0.00") ?? "-"));
            AddColumn(new StoredFigureColumn("GameMemoryGrowth", "Growth", "Memory at ten minutes against after one (goal: at most +5 %)",
                c => At(c, 1) is { } a && At(c, 10) is { } b ? ((b / a - 1) * 100).ToString("+0.0;-0.0") + " %" : "-"));
            AddLogicalGroupRules(BenchmarkLogicalGroupRule.ByCategory);
        }
    }
}
