using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

/// <summary>
/// The sample game played headless, every screen reached by taps: login with the local account,
/// the roster list, the text view, chat over TCP and KCP with the game server, the news of the
/// web services and the language switch, which restarts the game into the chosen language.
/// </summary>
public sealed class GameWalkTests : IDisposable
{
    private readonly HeadlessDriver m_d;
    private readonly GameFixture m_fixture;
    private readonly GamePlayer m_play;

    public GameWalkTests()
    {
        m_d = HeadlessDriver.Start();
        m_fixture = new GameFixture(Application.PersistentDataPath);
        m_play = new GamePlayer(() => m_d.Step(), window: false);
    }

    public void Dispose() => m_fixture.Dispose();

    private static object? Lua(string code) => GamePlayer.Lua(code);
    private static string Text(string path) => GamePlayer.Widget(path).SceneObject.GetComponent<VexelText>()!.text;

    [Fact]
    public void APlayerLogsInAndWalksEveryScreen()
    {
        GameWalk.LoginAndRoster(m_play);
        Assert.StartsWith("Commander ", Text("Account"));

        GameWalk.TextView(m_play);

        GameWalk.Quests(m_play);
        GameWalk.Chat(m_play, m_fixture);
        GameWalk.News(m_play);
        GameWalk.Map(m_play);

        // Every tap played the click sound through the sound module.
        Assert.Equal(13.0, Lua("return package.loaded.sfx.played"));
        Assert.Contains(Config.Instance!.AudioRoot!.SceneObject.GetComponentsInChildren<AudioSource>(true), s => s.Clip?.Name == "click");
        Assert.Empty(m_play.Errors);
    }

    [Fact]
    public void The_chat_greys_a_channel_that_is_down_and_connects_again_when_its_server_is_back()
    {
        GameWalk.LoginAndRoster(m_play);
        int tcpPort = m_fixture.Tcp.Port, kcpPort = m_fixture.Kcp.Port;
        m_fixture.Tcp.Dispose();
        m_fixture.Kcp.Dispose();
        m_play.Tap("Nav/BtnChat");
        m_play.WaitScreen("chat");
        string States() => (string)Lua("local s = package.loaded.game.screen return s.tcp.state .. ' ' .. s.kcp.state")!;
        bool Usable(string button) => GamePlayer.Widget(button).SceneObject.GetComponent<ExButton>()!.Enabled;
        m_play.Pump(() => States().StartsWith("failed", StringComparison.Ordinal), 8);
        Assert.False(Usable("BtnSendTcp"));
        Assert.False(Usable("BtnSendKcp"));

        // A tap on a greyed button sends nothing.
        m_play.Tap("BtnSendTcp");
        Assert.Equal(0.0, Lua("return package.loaded.game.screen.tcp.sent"));

        using var tcp = new TcpFrameServer(tcpPort);
        using var kcp = new KcpServer(new KcpServerOptions { Port = kcpPort });
        m_play.Pump(() => States() == "connected connected", 30);
        Assert.True(Usable("BtnSendTcp") && Usable("BtnSendKcp"));
        m_play.Tap("BtnSendKcp");
        m_play.Pump(() => Text("Log").Contains("[KCP]", StringComparison.Ordinal));
        m_play.Tap("TitleBar/BtnBack");
        m_play.WaitScreen("home");
        Assert.Empty(m_play.Errors);
    }

    [Fact]
    public void TheLanguageSwitchRestartsIntoChineseAndIntoMirroredArabic()
    {
        GameWalk.LoginAndRoster(m_play);
        m_play.Tap("Nav/BtnSettings");
        m_play.WaitScreen("settings");
        float backLtr = GamePlayer.Centre(GamePlayer.Widget("TitleBar/BtnBack")).x;
        Assert.True(backLtr < Screen.Width / 2f);

        var first = m_play.SwitchLanguage("zh_cn");
        Assert.True(first.IsClosed);
        Assert.Equal("设置", Text("TitleBar/Title"));
        Assert.Equal("zh_cn", Preferences.GetString(BaseDef.KEY_LANGUAGE, ""));
        Assert.Empty(m_play.Errors);

        m_play.SwitchLanguage("ar");
        Assert.Equal(true, Lua("return package.loaded.ui_kit.rtl"));
        // The view reads from the right: the back button stands at the right end of the title bar.
        float backRtl = GamePlayer.Centre(GamePlayer.Widget("TitleBar/BtnBack")).x;
        Assert.Equal(Screen.Width - backLtr, backRtl, 1);
        m_play.Tap("TitleBar/BtnBack");
        m_play.WaitScreen("home");
        Assert.Contains(ArabicShaper.Fix("مشاة", false)!, Text("Roster/Viewport/Content/item0/Text"));
        // The mirrored text view: the shaped emoji line keeps its pictures.
        m_play.Tap("Nav/BtnText");
        m_play.WaitScreen("text");
        GameWalk.EmojiQuads(inOrder: false);
        Assert.Empty(m_play.Errors);
    }

    [Fact]
    public void TheRestartFromTheSettingsRunsAFreshMachineAndComesBackToTheMainScreen()
    {
        GameWalk.LoginAndRoster(m_play);
        m_play.Tap("Nav/BtnSettings");
        m_play.WaitScreen("settings");
        var first = LuaModule.Instance.GetLuaState()!;
        Lua("package.loaded.game.marker = true");
        // The restart is asked first, over a blurred still of the settings; cancelled, nothing happens.
        var blur = m_play.OpenDialog("BtnRestart");
        var config = Config.Instance!;
        Assert.True(blur.GetComponent<RawImage>() is { Enabled: true } shown && ReferenceEquals(shown.Texture, blur.Picture));
        Assert.False(config.UIBlurRoot!.SceneObject.ActiveSelf);
        Assert.Null(config.UICamera!.TargetTexture);
        m_play.TapPopup("Dialog/BtnCancel");
        m_play.Frames(2);
        Assert.Null(GamePlayer.Popup);
        Assert.Same(first, LuaModule.Instance.GetLuaState());
        Assert.Equal("settings", GamePlayer.Screen);
        // The dialog's backdrop takes the taps meant for the screen: a tap there restarts nothing.
        m_play.OpenDialog("BtnRestart");
        m_play.Tap("BtnRestart");
        Assert.Same(first, LuaModule.Instance.GetLuaState());
        m_play.TapPopup("Dialog/BtnConfirm");
        m_play.Pump(() => LuaModule.Instance.GetLuaState() is { } s && s != first && GamePlayer.Screen == "home");
        m_play.Frames(2);
        Assert.True(first.IsClosed);
        Assert.Null(Lua("return package.loaded.game.marker"));
        // Signed in still: the account is shown and the roster is filled again.
        Assert.StartsWith("Commander ", Text("Account"));
        Assert.StartsWith("#1 ", Text("Roster/Viewport/Content/item0/Text"));
        Assert.Single(Config.Instance!.UIRoot!.SceneObject.GetComponentsInChildren<RectTransform>(true), t => t.SceneObject.Name == "GameCanvas");
        Assert.Empty(m_play.Errors);
    }
}

/// <summary>The steps of the walk, shared by the headless and the window walk.</summary>
internal static class GameWalk
{
    private static string Text(string path) => GamePlayer.Widget(path).SceneObject.GetComponent<VexelText>()!.text;

    public static void LoginAndRoster(GamePlayer play, Action<string>? shot = null)
    {
        play.Launch();
        shot?.Invoke("login");
        play.Tap("BtnLogin");
        play.WaitScreen("home");
        Assert.StartsWith("#1 ", Text("Roster/Viewport/Content/item0/Text"));
        // The banner strip shows the first event; a drag to the left turns to the second.
        Assert.Equal(0.0, GamePlayer.Lua("return package.loaded.game.screen.banner.m_curPage - 1"));
        Assert.Equal("Harvest festival: double food", GamePlayer.Lua("local s = package.loaded.game.screen return s.banner:GetPageTr(s.banner.m_curPage % 2):Find('Title'):GetComponent(typeof(VexelText)).text"));
        var b = GamePlayer.Centre(GamePlayer.Widget("Banner"));
        play.Drag(b, b - new Vector2(200, 0));
        play.Frames(20);
        Assert.Equal(1.0, GamePlayer.Lua("return package.loaded.game.screen.banner.m_curPage - 1"));
        Assert.Equal(true, GamePlayer.Lua("for _, v in pairs(package.loaded.game.screen.pages) do if v == 1 then return true end end return false"));
        // A fling up the list brings later entries into the reused rows.
        var list = GamePlayer.Widget("Roster");
        var c = GamePlayer.Centre(list);
        play.Drag(c, c + new Vector2(0, 400));
        play.Frames(20);
        double first = (double)GamePlayer.Lua("local s = package.loaded.game.screen.shown local m = 1e9 for _, v in pairs(s) do m = math.min(m, v) end return m")!;
        Assert.True(first > 0, "the list did not scroll; errors logged: " + string.Join(" | ", play.Errors));
        shot?.Invoke("home");
    }

    public static void TextView(GamePlayer play, Action<string>? shot = null)
    {
        play.Tap("Nav/BtnText");
        play.WaitScreen("text");
        play.Tap("Link");
        Assert.Equal("Link opened: rules", Text("Answer"));
        Assert.Equal("rules", GamePlayer.Lua("return package.loaded.game.screen.link"));
        EmojiQuads();
        shot?.Invoke("text");
        play.Tap("TitleBar/BtnBack");
        play.WaitScreen("home");
    }

    /// <summary>The emoji of the text view's emoji line, in their order.</summary>
    public static readonly string[] Emoji = { "\U0001F600", "\U0001F602", "\u2764" };

    /// <summary>
    /// The emoji line (a text of the template "ui/game" EmojiText) shows each emoji as a picture
    /// of the atlas "emoji": one placeholder unit whose code the text's emoji map reads back as
    /// the emoji, drawn as a quad with the sprite's place in uv1 by the atlas's "UI/Text Emoji"
    /// material on a canvas that carries uv1. Answers each emoji's quad in screen pixels, in the
    /// order of <see cref="Emoji"/> (with <paramref name="inOrder"/> false, the order shaping gave).
    /// </summary>
    public static (Vector2 Min, Vector2 Max)[] EmojiQuads(bool inOrder = true)
    {
        var line = GamePlayer.Widget("EmojiText");
        var t = line.SceneObject.GetComponent<VexelText>()!;
        Assert.True(t.IsSupportEmoji);
        Assert.Equal(Emoji.Length, SpriteAssetMoudle.Instance.EmojiSprites.Count);
        var mat = SpriteAssetMoudle.Instance.emojiMat;
        Assert.NotNull(mat);
        Assert.Same(mat, t.Material);
        Assert.Equal("UI/Text Emoji", mat!.ShaderName);
        Assert.True((t.Canvas!.AdditionalShaderChannels & AdditionalCanvasShaderChannels.TexCoord1) != 0, "the game's canvas drops uv1");

        var units = Enumerable.Range(0, t.text.Length).Where(k => t.text[k] == EmojiMap.EMJSPACE).ToArray();
        Assert.Equal(Emoji.Length, units.Length);
        var mesh = line.SceneObject.GetComponent<CanvasRenderer>()!.Mesh;
        var cam = t.Canvas.RootCanvas.EffectiveCamera!;
        var keys = units.Select(k => t.EmojiMapOfText!.GetEmojiKeyOfIndex(k)).ToArray();
        Assert.Equal(Emoji, inOrder ? keys! : Emoji.Where(keys.Contains));
        var quads = new (Vector2, Vector2)[units.Length];
        for (int i = 0; i < units.Length; i++)
        {
            int k = units[i];
            var uv = VexelText.EmojiSpriteDic[keys[i]!].Uv;
            Assert.Equal(new[] { uv[0], uv[1], uv[3], uv[2] }, mesh.Uv1.Skip(4 * k).Take(4).Select(v => new Vector2(v.x, v.y)));
            var corners = mesh.Positions.Skip(4 * k).Take(4).Select(p => cam.WorldToScreenPoint(line.TransformPoint(p))).ToArray();
            quads[i] = (new Vector2(corners.Min(c => c.x), corners.Min(c => c.y)), new Vector2(corners.Max(c => c.x), corners.Max(c => c.y)));
        }
        // The other units are drawn from the font: no picture coordinates.
        Assert.All(Enumerable.Range(0, t.text.Length).Except(units).SelectMany(k => mesh.Uv1.Skip(4 * k).Take(4)), v => Assert.Equal(Vector4.zero, v));
        return quads;
    }

    public static void Quests(GamePlayer play, Action<string>? shot = null)
    {
        play.Tap("Nav/BtnQuests");
        play.WaitScreen("quests");
        Assert.Equal("Gather wood x5", Text("Board/Viewport/Content/card0/Title"));
        Assert.Equal("Reward: 80 gold", Text("Board/Viewport/Content/card1/Reward"));
        // Two cards a line: a drag up the board fills the reused cards with later quests.
        var c = GamePlayer.Centre(GamePlayer.Widget("Board"));
        play.Drag(c, c + new Vector2(0, 500));
        play.Frames(40);
        double last = (double)GamePlayer.Lua("local m = -1 for _, v in pairs(package.loaded.game.screen.filled) do m = math.max(m, v) end return m")!;
        Assert.True(last >= 14, $"the board shows quests up to {last} only");
        shot?.Invoke("quests");
        play.Tap("TitleBar/BtnBack");
        play.WaitScreen("home");
    }

    public static void Chat(GamePlayer play, GameFixture fixture, Action<string>? shot = null)
    {
        play.Tap("Nav/BtnChat");
        play.WaitScreen("chat");
        play.Pump(() => GamePlayer.Lua("local s = package.loaded.game.screen return s.tcp.state .. s.kcp.state") as string == "connectedconnected", 8);
        play.Tap("Input");
        Input.Feed.Text("hi over tcp");
        play.Frames(2);
        play.Tap("BtnSendTcp");
        play.Tap("BtnSendKcp");
        play.Pump(() => Text("Log").Contains("[KCP]", StringComparison.Ordinal) && Text("Log").Contains("[TCP]", StringComparison.Ordinal));
        string account = (string)GamePlayer.Lua("return package.loaded.game.account")!;
        Assert.Contains($"[TCP] {account}: hi over tcp", Text("Log"));
        Assert.Contains($"[KCP] {account}: Hello!", Text("Log"));
        Assert.True(fixture.Kcp.Messages >= 1 && fixture.Tcp.Accepted >= 1);
        shot?.Invoke("chat");
        play.Tap("TitleBar/BtnBack");
        play.WaitScreen("home");
    }

    /// <summary>A troop of the map: where its unit and its marker stand on the screen.</summary>
    public readonly record struct Troop(Vector2 Unit, Vector2 Marker);

    public static Troop[] Troops()
    {
        var cam = Config.Instance!.MainCamera!;
        return Enumerable.Range(1, 3).Select(i =>
        {
            var unit = (SceneObject)GamePlayer.Lua($"return package.loaded.game.screen.troops[{i}].unit")!;
            var p = cam.WorldToScreenPoint(unit.Transform.Position);
            return new Troop(new Vector2(p.x, p.y), GamePlayer.Centre(GamePlayer.Widget("Marker" + i)));
        }).ToArray();
    }

    /// <summary>The hex field of the open map (the "world/map" bundle's HexField under "WorldMap").</summary>
    public static SceneObject Field() => (SceneObject)GamePlayer.Lua("return package.loaded.game.screen.field")!;

    /// <summary>Where the centre of cell (col, row) of the field shows on the screen.</summary>
    public static Vector2 CellOnScreen(int col, int row)
    {
        var field = Field();
        var hex = field.GetComponent<RenderHex>()!;
        var c = HexHelper.evenq_offset_to_pixel(hex.size, col, row);
        var p = Config.Instance!.MainCamera!.WorldToScreenPoint(field.Transform.TransformPoint(new Vector3(c.x, c.y, 0)));
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// The world map: a hex field on the ground whose cells take their records' colours, knights
    /// walking round their posts with each marker kept over its troop, taps that lay road tiles
    /// joined to their neighbours; leaving takes the field down and gives the camera back.
    /// </summary>
    public static void Map(GamePlayer play, Action<string>? shot = null)
    {
        var cam = Config.Instance!.MainCamera!;
        var (camPos, camRot) = (cam.Transform.Position, cam.Transform.Rotation);
        play.Tap("TitleBar/BtnMap");
        play.WaitScreen("map");
        play.Pump(() => GamePlayer.Lua("local s = package.loaded.game.screen return #s.troops == 3 and s.field ~= nil") is true);
        play.Frames(3);

        // The field: one mesh of 13 x 13 cells, drawn with the hex shader from a data texture
        // holding each cell's record.
        var field = Field();
        var hex = field.GetComponent<RenderHex>()!;
        Assert.Equal(13 * 13 * 18, field.GetComponent<MeshFilter>()!.SharedMesh!.Indices.Count);
        var data = field.GetComponent<TestIslandManageHex>()!;
        Assert.Same(data.m_ThisMaterial, field.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal("Vantor/World/Hex", data.m_ThisMaterial!.Shader!.Name);
        Assert.Equal(13 * 13, data.hexInfos.Length);
        var texture = (Texture2D)data.m_ThisMaterial.GetTexture(TestIslandManageHex.PropertyName)!;
        foreach (var h in data.hexInfos.Where((_, i) => i % 17 == 0))
        {
            int at = data.PositionToIndex(h.x, h.y);
            var texel = texture.GetPixel32(at % texture.Width, at / texture.Width);
            Assert.Equal((h.index0, 1), (texel.r, texel.a));
        }

        // The knights play their looping walk: the arm swings while the knight marches.
        var anims = Enumerable.Range(1, 3).Select(i => (SkeletonAnimation)GamePlayer.Lua($"return package.loaded.game.screen.troops[{i}].anim")!).ToArray();
        foreach (var a in anims)
        {
            Assert.True(a.IsValid, "a knight has no skeleton");
            Assert.Equal("knight", a.Skeleton!.Data.Name);
            Assert.Equal("walk", a.AnimationName);
            Assert.True(a.AnimationState!.GetCurrent(0)!.Loop);
        }
        float[] Arms() => anims.Select(a => a.Skeleton!.FindBone("arm")!.Rotation).ToArray();
        var meshBefore = anims[0].Mesh.Positions.ToArray();
        var armsBefore = Arms();
        var before = Troops();
        play.Frames(12);
        var after = Troops();
        for (int i = 0; i < 3; i++)
        {
            Assert.True((after[i].Unit - before[i].Unit).magnitude > 10, $"troop {i + 1} did not march");
            Assert.NotEqual(armsBefore[i], Arms()[i]);
            // Above its troop, by the same amount before and after the march.
            var lift = after[i].Marker - after[i].Unit;
            Assert.True(lift.y > 20 && Math.Abs(lift.x) < 1, $"marker {i + 1} is not over its troop: {lift}");
            Assert.True((lift - (before[i].Marker - before[i].Unit)).magnitude < 1, $"marker {i + 1} did not follow");
        }
        Assert.NotEqual(meshBefore, anims[0].Mesh.Positions.ToArray());
        // Each knight faces the way it walks: mirrored (x scale -1) while it goes toward the
        // screen's left, as it is drawn while it goes right.
        var before2 = Troops();
        play.Frames(2);
        var after2 = Troops();
        for (int i = 0; i < 3; i++)
        {
            float dx = after2[i].Unit.x - before2[i].Unit.x;
            var unit = (SceneObject)GamePlayer.Lua($"return package.loaded.game.screen.troops[{i + 1}].unit")!;
            if (Math.Abs(dx) > 0.5f) Assert.Equal(dx < 0 ? -1f : 1f, unit.Transform.LocalScale.x);
        }
        // Their markers name them in the running language.
        for (int i = 1; i <= 3; i++)
            Assert.Equal(GamePlayer.Lua($"local i18n = package.loaded.i18n return i18n.t(package.loaded.map_screen.TROOPS[{i}].name)"), Text("Marker" + i + "/Name"));

        // A tap lays a lone road tile; a tap on the cell above joins them: both tiles turn to a
        // road toward the other (one spoke, turned by the rotation of the neighbour's direction).
        play.TapAt(CellOnScreen(3, 3));
        play.Frames(2);
        var first = hex.PlacedTile(3, 3) ?? throw new InvalidOperationException("the tap laid no tile");
        Assert.Equal("000000", first.Sprite!.Name);
        play.TapAt(CellOnScreen(3, 4));
        play.Frames(2);
        Assert.Equal("100000", first.Sprite!.Name);
        Assert.Equal("100000", hex.PlacedTile(3, 4)!.Sprite!.Name);
        Assert.True(Quaternion.Euler(0, 0, -300) == first.Transform.LocalRotation);
        Assert.True(Quaternion.Euler(0, 0, -120) == hex.PlacedTile(3, 4)!.Transform.LocalRotation);

        // The title bar lies over the field's top rows: a tap on it (or on its Back button) is the
        // bar's, and lays no tile on the cells under it.
        play.Tap("TitleBar");
        play.Frames(2);
        Assert.Equal(2, hex.PlacedCount);

        shot?.Invoke("map");
        play.Tap("TitleBar/BtnBack");
        play.WaitScreen("home");
        Assert.Equal(2, hex.PlacedCount);
        Assert.Null(SceneObject.Find("WorldMap"));
        Assert.False(cam.Orthographic);
        Assert.Equal(camPos, cam.Transform.Position);
        Assert.True(Quaternion.Angle(camRot, cam.Transform.Rotation) < 0.01f, "the camera was not turned back");
    }

    public static void News(GamePlayer play, Action<string>? shot = null)
    {
        play.Tap("Nav/BtnNotice");
        play.WaitScreen("notice");
        play.Pump(() => GamePlayer.Lua("return package.loaded.game.screen.notices ~= nil") is true);
        play.Frames(2);
        Assert.Contains("Notice 2", Text("Board"));
        Assert.Contains("Servers are up.", Text("Board"));
        shot?.Invoke("notice");
        play.Tap("TitleBar/BtnBack");
        play.WaitScreen("home");
    }
}
