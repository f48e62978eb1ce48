using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The walk through the sample game in a real window (test.sh provides Xvfb), with the system
/// pointer moved to each tapped widget. Each screen is captured and checked by its pixels: the
/// colours of its own widgets where they stand, and its texts drawn. With VANTOR_SCREENS_DIR set,
/// the captures are kept there (the README's pictures come from docs/screens).
/// </summary>
[Trait("Category", "Window")]
public sealed class GameWindowTests : IDisposable
{
    private readonly string m_dir;
    private readonly GameFixture m_fixture;
    private readonly GamePlayer m_play;

    public GameWindowTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
        m_dir = TestDirs.Make("vantor-game-win-");
        string data = Path.Combine(m_dir, "data");
        Directory.CreateDirectory(data);
        EngineLoop.Init(new EngineOptions
        {
            Backend = new RaylibBackend(), PersistentDataPath = data, LoadPreferences = false, EchoLog = false,
            Width = 540, Height = 960,
        });
        m_fixture = new GameFixture(data);
        m_play = new GamePlayer(EngineLoop.Step, window: true);
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        m_fixture.Dispose();
    }

    private Texture2D Shot(string name)
    {
        string path = Path.Combine(m_dir, name + ".png");
        EngineLoop.RequestScreenshot(path);
        EngineLoop.Step();
        if (Environment.GetEnvironmentVariable("VANTOR_SCREENS_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".png"), true);
        }
        return Texture2D.FromFile(path);
    }

    private static Color32 Hex(string hex) => new(Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16), 255);

    private static bool Near(Color32 p, Color32 c, int tol = 12) => Math.Abs(p.r - c.r) <= tol && Math.Abs(p.g - c.g) <= tol && Math.Abs(p.b - c.b) <= tol;

    /// <summary>Pixels of a colour inside a widget's rectangle on the capture.</summary>
    private static int Count(Texture2D tex, string widget, Func<Color32, bool> match) =>
        Count(tex, GamePlayer.ScreenRect(GamePlayer.Widget(widget)), match);

    /// <summary>Pixels of a colour inside a rectangle (screen pixels) of the capture.</summary>
    private static int Count(Texture2D tex, (Vector2 Min, Vector2 Max) rect, Func<Color32, bool> match)
    {
        var (min, max) = rect;
        int n = 0;
        for (int y = Math.Max(0, (int)min.y); y < Math.Min(tex.Height, (int)max.y); y++)
            for (int x = Math.Max(0, (int)min.x); x < Math.Min(tex.Width, (int)max.x); x++)
                if (match(tex.GetPixel32(x, y))) n++;
        return n;
    }

    /// <summary>A widget's area in screen pixels.</summary>
    private static float Area(string widget)
    {
        var (min, max) = GamePlayer.ScreenRect(GamePlayer.Widget(widget));
        return (max.x - min.x) * (max.y - min.y);
    }

    /// <summary>The widget is drawn in its colour over most of its rectangle.</summary>
    private static void Filled(Texture2D tex, string widget, string hex, float share = 0.5f)
    {
        int n = Count(tex, widget, p => Near(p, Hex(hex)));
        Assert.True(n > share * Area(widget), $"{widget}: {n} of {Area(widget)} pixels are #{hex}");
    }

    /// <summary>A text is drawn: pixels of its colour stand in its rectangle.</summary>
    private static void Written(Texture2D tex, string widget, string hex, int atLeast = 40)
    {
        int n = Count(tex, widget, p => Near(p, Hex(hex), 40));
        Assert.True(n >= atLeast, $"{widget}: only {n} pixels of its text colour #{hex}");
    }

    /// <summary>
    /// Moves a list's content so that the entry nearest the viewport's edge (its bottom edge, or its
    /// top one with <paramref name="top"/>) stands half across it, and answers that entry's screen rectangle.
    /// </summary>
    private (Vector2 Min, Vector2 Max) AcrossEdge(string viewport, bool top)
    {
        var view = GamePlayer.Widget(viewport);
        var content = (RectTransform)view.Find("Content")!;
        var (vmin, vmax) = GamePlayer.ScreenRect(view);
        float edge = top ? vmax.y : vmin.y, perUnit = (vmax.y - vmin.y) / view.Rect.height;
        RectTransform Nearest() => Enumerable.Range(0, content.ChildCount).Select(i => (RectTransform)content.GetChild(i))
            .Where(e => e.SceneObject.ActiveInHierarchy)
            .MinBy(e => Math.Abs(GamePlayer.Centre(e).y - edge))!;
        var entry = Nearest();
        content.AnchoredPosition += new Vector2(0, (edge - GamePlayer.Centre(entry).y) / perUnit);
        m_play.Frames(3);
        var (min, max) = GamePlayer.ScreenRect(Nearest());
        Assert.True(min.y < edge - 10 && max.y > edge + 10, $"no entry stands across the edge at {edge}: the nearest spans {min.y}..{max.y}");
        return (min, max);
    }

    /// <summary>
    /// An entry standing across a viewport's edge is drawn up to the edge and not past it: on a strip
    /// of columns near its right end, the lines just inside the edge show its colour, those just
    /// outside do not.
    /// </summary>
    private static void ClippedAtEdge(Texture2D tex, string viewport, (Vector2 Min, Vector2 Max) entry, string hex, bool top)
    {
        var (vmin, vmax) = GamePlayer.ScreenRect(GamePlayer.Widget(viewport));
        int edge = (int)MathF.Round(top ? vmax.y : vmin.y), inward = top ? -1 : 1;
        var columns = (Min: (int)entry.Max.x - 14, Max: (int)entry.Max.x - 4);
        int Lines(int from, int to) => Count(tex, (new Vector2(columns.Min, Math.Min(from, to)), new Vector2(columns.Max, Math.Max(from, to))), p => Near(p, Hex(hex)));
        int inside = Lines(edge + 2 * inward, edge + 8 * inward), outside = Lines(edge - 2 * inward, edge - 7 * inward);
        Assert.True(inside > 0.8f * 6 * (columns.Max - columns.Min), $"{viewport}: the entry shows {inside} pixels of #{hex} inside its edge");
        Assert.True(outside == 0, $"{viewport}: the entry is drawn past its edge ({outside} pixels of #{hex})");
    }

    [Fact]
    public void In_a_narrow_tall_window_the_roster_fills_its_list_wherever_it_is_scrolled()
    {
        ((RaylibBackend)EngineLoop.Backend!).SetWindowSize(360, 1000);
        m_play.Frames(3);
        m_play.Launch();
        m_play.Tap("BtnLogin");
        m_play.WaitScreen("home");
        var view = GamePlayer.Widget("Roster/Viewport");
        var centre = GamePlayer.Centre(GamePlayer.Widget("Roster"));
        // As a player scrolls it: drags up the list, each let go to glide, then one back down.
        foreach (float dy in new[] { 0f, 300f, 600f, 600f, -450f })
        {
            if (dy != 0) m_play.Drag(centre - new Vector2(0, dy / 2), centre + new Vector2(0, dy / 2));
            m_play.Frames(30);
            var shot = Shot("home_narrow");
            Assert.Equal((360, 1000), (shot.Width, shot.Height));
            // Down a column near the list's right edge (past the rows' texts) every line shows a row,
            // but for the gaps between rows: no band of the list is left without one.
            var (min, max) = GamePlayer.ScreenRect(view);
            int x = (int)(max.x - 0.12f * (max.x - min.x)), run = 0, longest = 0;
            for (int line = (int)min.y + 2; line < (int)max.y - 2; line++)
            {
                run = Near(shot.GetPixel32(x, line), Hex("243244")) ? 0 : run + 1;
                longest = Math.Max(longest, run);
            }
            Assert.True(longest < 20, $"after a drag of {dy}: {longest} lines of the list show no row");
        }
    }

    [Fact]
    public void In_a_landscape_window_the_settings_show_every_button_whole()
    {
        ((RaylibBackend)EngineLoop.Backend!).SetWindowSize(989, 868);
        m_play.Frames(3);
        m_play.Launch();
        m_play.Tap("BtnLogin");
        m_play.WaitScreen("home");
        m_play.Tap("Nav/BtnSettings");
        m_play.WaitScreen("settings");
        m_play.Frames(2);
        var shot = Shot("settings_landscape");
        Assert.Equal((989, 868), (shot.Width, shot.Height));
        // The restart button and the language buttons each show whole in their own colour: none
        // stands over another, and none runs off the window.
        var (rmin, rmax) = GamePlayer.ScreenRect(GamePlayer.Widget("BtnRestart"));
        foreach (var code in new[] { "en", "zh_cn", "ar" })
        {
            var (min, max) = GamePlayer.ScreenRect(GamePlayer.Widget("BtnLang_" + code));
            Assert.True(max.y < rmin.y || min.y > rmax.y, $"BtnLang_{code} ({min.y}..{max.y}) and BtnRestart ({rmin.y}..{rmax.y}) overlap");
            Assert.True(min.y >= 0 && max.y <= 868, $"BtnLang_{code} runs off the window ({min.y}..{max.y})");
        }
        Assert.True(rmin.y >= 0, "the restart button runs off the window");
        Filled(shot, "BtnRestart", "a5423a", 0.6f);
        Filled(shot, "BtnLang_ar", "3a4a5e", 0.6f);
    }

    /// <summary>Lines down one column of the capture between two heights showing a colour, of all lines there.</summary>
    private static float ColumnShare(Texture2D tex, float x, float fromY, float toY, string hex)
    {
        int lines = 0, hits = 0;
        for (int y = (int)fromY; y < (int)toY; y++, lines++)
            if (Near(tex.GetPixel32((int)x, y), Hex(hex))) hits++;
        return lines == 0 ? 0 : hits / (float)lines;
    }

    /// <summary>
    /// From the settings in Arabic: the main screen and the quest board read from the right, their
    /// lists' first entries at the right end.
    /// </summary>
    private void MirroredHomeAndQuests()
    {
        m_play.Tap("TitleBar/BtnBack");
        m_play.WaitScreen("home");
        var home = Shot("home_ar");

        // The rows are a little narrower than the list: they stand against its right edge, the
        // empty band along its left. A column 12 units inside the left edge shows only the list's
        // ground; one 12 units inside the right edge crosses the rows' kind stripes.
        var view = GamePlayer.Widget("Roster/Viewport");
        var (vmin, vmax) = GamePlayer.ScreenRect(view);
        float unit = (vmax.x - vmin.x) / view.Rect.width;
        float band = ColumnShare(home, vmin.x + 12 * unit, vmin.y + 2, vmax.y - 2, "0f161f");
        float stripes = ColumnShare(home, vmax.x - 12 * unit, vmin.y + 2, vmax.y - 2, "0f161f");
        Assert.True(band > 0.98f, $"the list's left band shows its ground on only {band:P0} of its lines");
        Assert.True(stripes < 0.3f, $"the rows' stripes at the list's right edge leave {stripes:P0} of the lines bare");
        // The top row shows the first entry, its text at its right end.
        Assert.Equal(0.0, GamePlayer.Lua("return package.loaded.game.screen.shown[1]"));
        var (rmin, rmax) = GamePlayer.ScreenRect(GamePlayer.Widget("Roster/Viewport/Content/item0"));
        Assert.True(Math.Abs(rmax.y - vmax.y) < 1, $"the first row's top is at {rmax.y}, the list's at {vmax.y}");
        float rw = rmax.x - rmin.x;
        int Whites(float from, float to) => Count(home, (new Vector2(rmin.x + from * rw, rmin.y), new Vector2(rmin.x + to * rw, rmax.y)), p => p.r > 200 && p.g > 200 && p.b > 200);
        Assert.True(Whites(0.5f, 1) > 100 && Whites(0, 0.3f) == 0, $"the first row's text: {Whites(0, 0.3f)} white pixels in its left third, {Whites(0.5f, 1)} in its right half");
        // The banner's page dots stand at its right end, the first page's marked (the right-most), the others not.
        var dots = GamePlayer.Widget("Banner/Dots");
        var (dmin, dmax) = GamePlayer.ScreenRect(dots);
        float dw = dmax.x - dmin.x, dot = 12 * (dmax.y - dmin.y) / dots.Rect.height;
        int Dots(float from, float to, string hex) => Count(home, (new Vector2(dmin.x + from * dw, dmin.y), new Vector2(dmin.x + to * dw, dmax.y)), p => Near(p, Hex(hex)));
        Assert.True(Dots(0, 0.3f, "ffd25e") + Dots(0, 0.3f, "55657a") == 0, $"dots are drawn at the banner's left end");
        int marked = Dots(0.7f, 1, "ffd25e"), plain = Dots(0.7f, 1, "55657a");
        Assert.True(marked > 0.6f * dot * dot && marked < 1.4f * dot * dot, $"the marked dots cover {marked} pixels, one dot {dot * dot}");
        Assert.True(plain > 2.6f * dot * dot, $"the unmarked dots cover {plain} pixels, three dots {3 * dot * dot}");
        var (mmin, _) = GamePlayer.ScreenRect(GamePlayer.Widget("Banner/Dots").GetComponentsInChildren<RectTransform>().First(t => t.SceneObject.Name == "Mark"));
        Assert.True(mmin.x > dmax.x - dot - 8 * dot / 12, $"the mark stands at {mmin.x}, not on the right-most dot (the dots end at {dmax.x})");

        // The quest board: in each line of two cards the first quest stands at the right.
        m_play.Tap("Nav/BtnQuests");
        m_play.WaitScreen("quests");
        m_play.Frames(20);
        var board = Shot("quests_ar");
        RectTransform CardOf(int quest) => GamePlayer.Widget($"Board/Viewport/Content/card{GamePlayer.Lua($"for slot, q in pairs(package.loaded.game.screen.filled) do if q == {quest} then return slot - 1 end end")}");
        string Title(RectTransform card) => card.Find("Title")!.SceneObject.GetComponent<VexelText>()!.text;
        // The text widget holds its text shaped, as it shapes a right-to-left text.
        Assert.Equal(ArabicShaper.Fix((string)GamePlayer.Lua("local q = package.loaded.quests.list[1] return package.loaded.i18n.t(q.key, q.n)")!, true), Title(CardOf(0)));
        for (int line = 0; line < 2; line++)
        {
            var (first, second) = (GamePlayer.ScreenRect(CardOf(2 * line)), GamePlayer.ScreenRect(CardOf(2 * line + 1)));
            Assert.True(first.Min.x > second.Max.x && Math.Abs(first.Min.y - second.Min.y) < 1, $"line {line + 1}: its first card spans {first.Min.x}..{first.Max.x}, its second {second.Min.x}..{second.Max.x}");
            foreach (var card in new[] { first, second })
            {
                float area = (card.Max.x - card.Min.x) * (card.Max.y - card.Min.y);
                Assert.True(Count(board, card, p => Near(p, Hex("2a3a4e"))) > 0.5f * area, $"line {line + 1}: a card is not drawn where it stands");
                Assert.True(Count(board, card, p => Near(p, Hex("ffd25e"), 40)) > 40, $"line {line + 1}: a card's reward is not drawn");
            }
        }
        // The two cards of a line fill the board from edge to edge.
        var (gmin, gmax) = GamePlayer.ScreenRect(GamePlayer.Widget("Board"));
        var line1 = (GamePlayer.ScreenRect(CardOf(0)), GamePlayer.ScreenRect(CardOf(1)));
        Assert.True(Math.Abs(line1.Item1.Max.x - gmax.x) < 3 && Math.Abs(line1.Item2.Min.x - gmin.x) < 3, $"the first line spans {line1.Item2.Min.x}..{line1.Item1.Max.x} of the board's {gmin.x}..{gmax.x}");
    }

    [Fact]
    public void TheWalkDrawsEveryScreen()
    {
        GameWalk.LoginAndRoster(m_play, name =>
        {
            // A roster row half across the list's bottom edge, over the screen's background.
            var row = name == "home" ? AcrossEdge("Roster/Viewport", top: false) : default;
            var shot = Shot(name);
            if (name == "login")
            {
                Filled(shot, "BtnLogin", "2f8f4e");
                Written(shot, "Title", "ffd25e");
                Filled(shot, "Bg", "16202c", 0.6f);
            }
            else
            {
                Filled(shot, "Nav/BtnChat", "3a6ea5");
                // The banner was turned to its second page, the tournament's colour.
                int page = Count(shot, "Banner", p => Near(p, Hex("6f4f2f")));
                Assert.True(page > 0.5f * Area("Banner"), $"banner page: {page} pixels");
                Assert.True(Count(shot, "Banner", p => p.r > 200 && p.g > 200 && p.b > 200) > 200, "the banner's title is not drawn");
                Filled(shot, "TitleBar", "1f2a38");
                // The reused rows stand in the list, each with its kind's stripe and its text.
                int rows = Count(shot, "Roster", p => Near(p, Hex("243244")));
                Assert.True(rows > 0.4f * Area("Roster"), $"roster rows: {rows} pixels");
                Assert.True(Count(shot, "Roster", p => p.r > 200 && p.g > 200 && p.b > 200) > 500, "the rows' texts are not drawn");
                ClippedAtEdge(shot, "Roster/Viewport", row, "243244", top: false);
            }
        });
        GameWalk.TextView(m_play, name =>
        {
            var shot = Shot(name);
            Written(shot, "Rich", "ffd25e");
            Written(shot, "Link", "6fb7ff");
            Written(shot, "Arabic", "ffd25e");
            // Each emoji shows its atlas picture where its quad stands: the faces' yellow and orange, the heart's red.
            Written(shot, "EmojiText", "f2f2f2");
            var quads = GameWalk.EmojiQuads();
            string[] pictures = { "fad228", "faa028", "dc1e3c" };
            for (int i = 0; i < quads.Length; i++)
            {
                var (min, max) = quads[i];
                float area = (max.x - min.x) * (max.y - min.y);
                int n = Count(shot, quads[i], p => Near(p, Hex(pictures[i]), 24));
                Assert.True(n > 0.35f * area, $"emoji {i + 1}: {n} of {area} pixels are #{pictures[i]}");
            }
            Written(shot, "Answer", "8fd18f");
        });
        GameWalk.Quests(m_play, name =>
        {
            // A line of cards half across the board's top edge, below the title bar.
            var card = AcrossEdge("Board/Viewport", top: true);
            var shot = Shot(name);
            int cards = Count(shot, "Board", p => Near(p, Hex("2a3a4e")));
            Assert.True(cards > 0.4f * Area("Board"), $"quest cards: {cards} pixels");
            Written(shot, "Board", "ffd25e", 200);
            ClippedAtEdge(shot, "Board/Viewport", card, "2a3a4e", top: true);
            // The two cards of a line fill the board's width: its right end shows cards as its left end does.
            var (bmin, bmax) = GamePlayer.ScreenRect(GamePlayer.Widget("Board"));
            float bw = bmax.x - bmin.x;
            int Strip(float from, float to) => Count(shot, (new Vector2(bmin.x + from * bw, bmin.y), new Vector2(bmin.x + to * bw, bmax.y)), p => Near(p, Hex("2a3a4e")));
            Assert.True(Strip(0.85f, 0.97f) > 0.7f * Strip(0.03f, 0.15f), $"the board's right end shows {Strip(0.85f, 0.97f)} card pixels, its left end {Strip(0.03f, 0.15f)}");
        });
        GameWalk.Chat(m_play, m_fixture, name =>
        {
            var shot = Shot(name);
            Filled(shot, "BtnSendTcp", "2f8f4e");
            Filled(shot, "BtnSendKcp", "8f6a2f");
            Written(shot, "Log", "e6e6e6", 200);
        });
        GameWalk.News(m_play, name =>
        {
            var shot = Shot(name);
            Written(shot, "Board", "ffd25e");
            Written(shot, "Board", "f2f2f2");
        });
        GameWalk.Map(m_play, name =>
        {
            // The window runs on real time, so the march has gone a little further in one run than in
            // another: the troops are held at one moment of it, so every run draws the same picture.
            GamePlayer.Lua("""
                local s = package.loaded.game.screen
                s.update = nil
                for _, troop in ipairs(s.troops) do troop.unit.Transform.Position = package.loaded.map_screen.troop_at(troop.spec, 1.5) end
                """);
            m_play.Frames(2);
            var shot = Shot(name);
            var troops = GameWalk.Troops();
            string[] colours = { "e0b040", "d05050", "50a0e0" };
            // A knight's body where its troop stands: the colour of the body region of its atlas,
            // somewhere within the walk's sway just above the troop's feet.
            var knight = ((SkeletonAnimation)GamePlayer.Lua("return package.loaded.game.screen.troops[1].anim")!).Skeleton!.Data;
            var body = knight.Atlas!.Sprites.First(sp => sp.Name == "body").Rect;
            var bodyColour = knight.Atlas.Texture!.GetPixel32((int)body.center.x, (int)body.center.y);
            for (int i = 0; i < 3; i++)
            {
                var (ux, uy) = ((int)troops[i].Unit.x, (int)troops[i].Unit.y);
                int bodyPixels = 0;
                for (int y = uy + 4; y < uy + 30; y++)
                    for (int x = ux - 16; x <= ux + 16; x++)
                        if (Near(shot.GetPixel32(x, y), bodyColour)) bodyPixels++;
                Assert.True(bodyPixels > 60, $"troop {i + 1} shows {bodyPixels} pixels of a knight's body");
                // Its marker drawn over it with its name in the troop's colour.
                Filled(shot, $"Marker{i + 1}", "1f2a38", 0.3f);
                Written(shot, $"Marker{i + 1}", colours[i], 8);
            }
            // The road from the first post to the second, half way: sand-coloured, and scrolling on.
            var cam = Config.Instance!.MainCamera!;
            var mid = cam.WorldToScreenPoint(new Vector3((-1.5f + 1.4f) / 2, 0, (1.2f - 0.6f) / 2));
            var road = shot.GetPixel32((int)mid.x, (int)mid.y);
            Assert.True(Near(road, Hex("d8c8a0"), 16), $"the road shows {road}");
            // Cells away from the troops show their records' colours: the grass colour blended toward
            // the sand colour by the record's first byte.
            var field = GameWalk.Field().GetComponent<TestIslandManageHex>()!;
            var (grass, sand) = (field.m_ThisMaterial!.GetColor("_Color"), field.m_ThisMaterial.GetColor("_SeColor"));
            var shades = new HashSet<int>();
            foreach (var h in field.hexInfos.Where(h => h.y == -4 && h.x is >= -2 and <= 2 || h.y == 4 && h.x is -2 or 0 or 2))
            {
                Color32 want = Color.Lerp(grass, sand, h.index0 / 255f);
                var at = GameWalk.CellOnScreen(h.x, h.y);
                var got = shot.GetPixel32((int)at.x, (int)at.y);
                Assert.True(Near(got, want, 4), $"cell ({h.x}, {h.y}) shows {got}, not {want}");
                shades.Add(h.index0);
            }
            Assert.True(shades.Count >= 3, "the cells checked are too alike to tell the records apart");
            // The tapped cell carries its road tile: the camp at its centre.
            var tile = GameWalk.CellOnScreen(3, 3);
            var camp = shot.GetPixel32((int)tile.x, (int)tile.y);
            Assert.True(Near(camp, Hex("8a5a30"), 16), $"the tapped cell shows {camp}");
        });

        // The settings in Arabic: the game restarts into the language and the view is mirrored.
        m_play.Tap("Nav/BtnSettings");
        m_play.WaitScreen("settings");
        m_play.SwitchLanguage("ar");
        m_play.Frames(1);
        var ar = Shot("settings_ar");
        Filled(ar, "TitleBar/BtnBack", "2d3e52");
        Assert.True(GamePlayer.Centre(GamePlayer.Widget("TitleBar/BtnBack")).x > ar.Width / 2f, "the back button is not mirrored to the right");
        Filled(ar, "BtnLang_ar", "2f8f4e");
        Written(ar, "Language", "c8d0da");

        // The restart dialog stands over a blurred still of the settings: the restart button's sharp
        // top edge is spread over many rows, a button's middle keeps its colour, the dialog itself is sharp.
        var (min, max) = GamePlayer.ScreenRect(GamePlayer.Widget("BtnRestart"));
        m_play.OpenDialog("BtnRestart");
        var dialog = Shot("settings_dialog");
        int x = (int)min.x + 30, top = (int)max.y;
        Color32 bg = Hex("16202c"), button = Hex("a5423a");
        int Mixed(Texture2D tex) => Enumerable.Range(top - 12, 24).Count(y => !Near(tex.GetPixel32(x, y), bg) && !Near(tex.GetPixel32(x, y), button));
        Assert.True(Mixed(ar) <= 2, $"the sharp screen has {Mixed(ar)} mixed pixels at the edge");
        Assert.True(Mixed(dialog) >= 6, $"behind the dialog only {Mixed(dialog)} pixels at the edge are mixed");
        // Inside a wide button the still keeps the button's colour: one the player did not press, since
        // the pressed restart button is caught at some moment of its press effect (real time here).
        var (emin, emax) = GamePlayer.ScreenRect(GamePlayer.Widget("BtnLang_en"));
        var middle = dialog.GetPixel32((int)emin.x + 30, (int)((emin.y + emax.y) / 2));
        Assert.True(Near(middle, Hex("3a4a5e"), 8), $"the blurred button's middle is {middle}");
        var frame = (RectTransform)GamePlayer.Popup!.Find("Dialog")!;
        var (fmin, fmax) = GamePlayer.ScreenRect(frame);
        int sharpFrame = 0;
        for (int y = (int)fmin.y + 4; y < (int)fmax.y - 4; y += 4) if (Near(dialog.GetPixel32((int)fmin.x + 4, y), Hex("1f2a38"), 4)) sharpFrame++;
        Assert.True(sharpFrame > ((int)fmax.y - (int)fmin.y - 8) / 4 - 2, "the dialog's frame is not drawn sharp");
        m_play.TapPopup("Dialog/BtnCancel");
        m_play.Frames(2);
        Assert.Null(GamePlayer.Popup);

        // The extra content, downloaded from the update service: the festival banner's violet sky
        // and gold sun stand where the button was, and the status says it is there.
        Filled(ar, "BtnExtra", "3a6ea5");
        m_play.Tap("BtnExtra");
        m_play.Pump(() => GamePlayer.Lua("return package.loaded.game.screen.extra.banner ~= nil") is true);
        m_play.Frames(3);
        var extra = Shot("settings_extra");
        int sun = Count(extra, "ExtraBanner", p => Near(p, Hex("ffd25e"), 10));
        int sky = Count(extra, "ExtraBanner", p => p.b > p.g + 30 && p.r < 120);
        Assert.True(sun > 0.02f * Area("ExtraBanner") && sky > 0.1f * Area("ExtraBanner"), $"the banner shows {sun} sun and {sky} sky pixels of {Area("ExtraBanner")}");
        Written(extra, "ExtraStatus", "8fd18f");
        MirroredHomeAndQuests();
        Assert.Empty(m_play.Errors);
    }
}
