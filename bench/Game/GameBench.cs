using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vantor.Bench.Net;
using Vantor.Engine;

namespace Vantor.Bench.Game;

/// <summary>
/// The sample game, launched for real (<see cref="GameSession"/>: its package packed from content/,
/// DevServer's services on loopback, headless on the fake clock) and signed in.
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
/// </summary>
[Config(typeof(Columns))]
public class GameBench
{
    private GameSession m_game = null!;
    private RectTransform m_content = null!;
    private float m_offset, m_dir1 = 2;

    // ---- set-ups ----

    [GlobalSetup(Targets = new[] { nameof(MainScreenFrame), nameof(PlayTenMinutes) })]
    public void SetupGame()
    {
        m_game = GameSession.Launch();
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
        m_game = GameSession.Launch();
        Lua($$"""
            local t, hex = {}, { "e0b040", "d05050", "50a0e0" }
            for i = 1, {{MapTroops}} do
                t[i] = { name = "T" .. i, hex = hex[i % 3 + 1], x = (i * 37 % 80) / 10 - 4, y = (i * 53 % 80) / 10 - 4, r = 0.3, speed = 0.5 + (i % 7) * 0.1 }
            end
            package.loaded.map_screen.TROOPS = t
            """);
        m_game.ShowMap();
    }

    [GlobalSetup(Target = nameof(HandPlacedFrame))]
    public void SetupHandPlaced()
    {
        m_game = GameSession.Launch();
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
        m_game.Step(2);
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

    [GlobalCleanup]
    public void Cleanup() => m_game.Dispose();

    private static RectTransform Find(string path) => GameSession.Find(path);

    private static object? Lua(string code) => GameSession.Lua(code);

    private static string? Screen() => GameSession.Screen();

    // ---- frames ----

    private void Move()
    {
        m_offset += m_dir1;
        if (m_offset > 3000 || m_offset < 0) m_dir1 = -m_dir1;
        m_content.AnchoredPosition = new Vector2(m_content.AnchoredPosition.x, m_offset);
        m_game.Step();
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
        m_game.Step();
    }

    [Benchmark, BenchmarkCategory("map")]
    public void MapFrame() => m_game.Step();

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
            else m_game.Step();
            if (f + 1 == perMinute) CaseStore.Write("game-memory-1-" + key, Heaps());
        }
        CaseStore.Write("game-memory-" + minutes + "-" + key, Heaps());
        // Back to the main screen for the next round.
        Lua("package.loaded.game.show('home')");
        m_game.Step(3);
    }

    /// <summary>Managed and Lua heap in MiB after full collections, on the main screen (the tour is left as it stands and comes back to it).</summary>
    private double Heaps()
    {
        Lua("package.loaded.game.show('home')");
        m_game.Step(3);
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
