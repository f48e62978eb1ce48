using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The sample game against changes of its content: a hot update published while it runs (one
/// script and one atlas replaced) is fetched and used by the next start, and a script error in a
/// tap handler shows the framework's error view, names the script and line, and the game goes on.
/// </summary>
public sealed class GameUpdateTests : IDisposable
{
    private readonly HeadlessDriver m_d;
    private GameFixture m_fixture = null!;
    private readonly GamePlayer m_play;

    public GameUpdateTests()
    {
        m_d = HeadlessDriver.Start();
        m_play = new GamePlayer(() => m_d.Step(), window: false);
    }

    public void Dispose() => m_fixture.Dispose();

    private static Color32 BadgeCentre()
    {
        var img = GamePlayer.Widget("TitleBar/Badge").SceneObject.GetComponent<Image>()!;
        var sprite = img.Sprite ?? throw new InvalidOperationException("the badge shows no sprite");
        var r = sprite.Rect;
        return sprite.Texture!.GetPixel32((int)(r.x + r.width / 2), (int)(r.y + r.height / 2));
    }

    [Fact]
    public void AHotUpdateOfOneScriptAndOneAtlasIsPickedUpByTheNextStart()
    {
        m_fixture = new GameFixture(Application.PersistentDataPath);
        GameWalk.LoginAndRoster(m_play);
        m_play.Pump(() => GamePlayer.Widget("TitleBar/Badge").SceneObject.GetComponent<Image>()!.Sprite != null);
        var before = BadgeCentre();
        Assert.Null(GamePlayer.Lua("return package.loaded.home_screen.revision"));

        m_fixture.PublishUpdate("1.0.0.4", sources =>
        {
            string script = Path.Combine(sources, "lua", "game", "screens", "home_screen.lua");
            string code = File.ReadAllText(script).TrimEnd();
            Assert.EndsWith("return M", code);
            File.WriteAllText(script, code[..^"return M".Length] + "M.revision = 2\nreturn M\n");
            string png = Path.Combine(sources, "bundles", "ui", "atlas_tp", "common", "common.png");
            var tex = Texture2D.FromFile(png);
            for (int y = 0; y < tex.Height; y++)
                for (int x = 0; x < tex.Width; x++)
                {
                    var p = tex.GetPixel32(x, y);
                    tex.SetPixel32(x, y, new Color32((byte)(255 - p.r), (byte)(255 - p.g), (byte)(255 - p.b), p.a));
                }
            File.WriteAllBytes(png, tex.EncodeToPNG());
        });

        // The next start (the restart of the settings) checks the version, fetches the two bundles and runs them.
        RestartFromTheSettings();
        Assert.Equal(2.0, GamePlayer.Lua("return package.loaded.home_screen.revision"));
        var after = BadgeCentre();
        Assert.Equal((255 - before.r, 255 - before.g, 255 - before.b), (after.r, after.g, after.b));
        // Only the two changed bundles came over the wire.
        var fetched = m_fixture.Update.Requests.Select(r => r.Path).Where(p => p.Contains("/1.0.0.4/", StringComparison.Ordinal)).ToArray();
        Assert.Contains(fetched, p => p.Contains("luaout0", StringComparison.Ordinal) && !p.Contains("lan_", StringComparison.Ordinal));
        Assert.Contains(fetched, p => p.Contains("common", StringComparison.Ordinal));
        Assert.DoesNotContain(fetched, p => p.Contains("bindout0", StringComparison.Ordinal) || p.Contains("emoji", StringComparison.Ordinal));
        Assert.Empty(m_play.Errors);
    }

    private void RestartFromTheSettings()
    {
        m_play.Tap("Nav/BtnSettings");
        m_play.WaitScreen("settings");
        var first = LuaModule.Instance.GetLuaState();
        m_play.OpenDialog("BtnRestart");
        m_play.TapPopup("Dialog/BtnConfirm");
        m_play.Pump(() => LuaModule.Instance.GetLuaState() != first && GamePlayer.Screen == "home", 60);
        m_play.Pump(() => GamePlayer.Widget("TitleBar/Badge").SceneObject.GetComponent<Image>()!.Sprite != null);
    }

    [Fact]
    public void AReleaseWithoutTheScriptBundlesIsRefusedTheGameRunsOnAndAGoodReleaseIsTakenAtTheNextStart()
    {
        m_fixture = new GameFixture(Application.PersistentDataPath);
        GameWalk.LoginAndRoster(m_play);
        string installed = File.ReadAllText(Path.Combine(Application.PersistentDataPath, "data", "md5"));

        // The release as the old tool made it: the content folders only, so its list and manifest
        // hold no script bundle (the release command now refuses to write this).
        var content = ContentPacker.Pack(Path.Combine(m_fixture.Sources, "bundles"));
        using var key = DevSigningKey.Load();
        Vantor.Tools.BundleTool.Release.Write(m_fixture.Tree, content, content,
            new Vantor.Tools.BundleTool.ReleaseOptions(GameFixture.Version, "1.0.0.4") { PackageVersion = GameFixture.Version, SigningKey = key });
        var tips = new List<string>();
        var warnings = new List<string>();
        void Warned(string message, string _, LogKind kind) { if (kind == LogKind.Warning) lock (warnings) warnings.Add(message); }
        EngineLog.MessageReceived += Warned;
        EventMgr.EventHandler tipped = a => tips.Add((string)a[0]);
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, tipped);
        try { RestartFromTheSettings(); }
        finally
        {
            EngineLog.MessageReceived -= Warned;
            EventMgr.Instance.RemoveEvent(GEventDef.PROGRESS_TIPS, tipped);
        }
        Assert.Equal(GameFixture.Version, Config.Version);
        Assert.Equal(installed, File.ReadAllText(Path.Combine(Application.PersistentDataPath, "data", "md5")));
        Assert.Contains(tips, t => t.Contains(GameFixture.Version, StringComparison.Ordinal) && t.Contains("next start", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("update 1.0.0.4 refused", StringComparison.Ordinal) && w.Contains("luaout0.vantor3d", StringComparison.Ordinal));
        Assert.Empty(m_play.Errors);

        // The team releases properly; the next start asks again and takes it.
        m_fixture.PublishUpdate("1.0.0.5", sources => File.AppendAllText(Path.Combine(sources, "lua", "game", "screens", "home_screen.lua"), "\n-- 1.0.0.5\n"));
        m_play.Errors.Clear();
        RestartFromTheSettings();
        Assert.Equal("1.0.0.5", Config.Version);
        Assert.Empty(m_play.Errors);
    }

    [Fact]
    public void AScriptErrorInATapShowsTheErrorViewWithTheScriptLineAndTheGameGoesOn()
    {
        m_fixture = new GameFixture(Application.PersistentDataPath, sources =>
        {
            // A slip in the link's handler: the parameter is a string, not a table.
            string path = Path.Combine(sources, "lua", "game", "screens", "text_screen.lua");
            string code = File.ReadAllText(path);
            Assert.Contains("i18n.t(\"text_link_opened\", param)", code);
            File.WriteAllText(path, code.Replace("i18n.t(\"text_link_opened\", param)", "i18n.t(\"text_link_opened\", param.missing.name)"));
        });
        GameWalk.LoginAndRoster(m_play);
        m_play.Tap("Nav/BtnText");
        m_play.WaitScreen("text");
        m_play.Tap("Link");
        m_play.Frames(3);

        var view = ErrorManager.Instance!.View;
        Assert.NotNull(view);
        Assert.True(view!.IsShown);
        Assert.Matches(@"text_screen:\d+: attempt to index field 'missing'", view.Content);
        Assert.Contains(m_play.Errors, e => e.Contains("text_screen:", StringComparison.Ordinal));

        // The player closes the report and plays on.
        m_play.TapAt(GamePlayer.Centre((RectTransform)view.SceneObject.Transform.Find(ErrorView.BUTTON_PATH)!));
        Assert.False(view.IsShown);
        m_play.Tap("TitleBar/BtnBack");
        m_play.WaitScreen("home");
        m_play.Tap("Nav/BtnNotice");
        m_play.WaitScreen("notice");
    }
}
