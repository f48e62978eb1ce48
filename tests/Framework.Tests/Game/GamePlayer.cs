using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// Plays the sample game as a player would: starts the client, answers the user protocol, then
/// taps widgets of the shown screen by injected pointer events (a press in one frame, the release
/// in the next) at the centre of their rectangles on the screen. In a window the system pointer
/// is moved there first, since the window reports its own pointer every frame.
/// </summary>
internal sealed class GamePlayer
{
    private readonly Action m_frame;
    private readonly bool m_window;
    public readonly List<string> Errors = new();

    public GamePlayer(Action frame, bool window)
    {
        m_frame = frame;
        m_window = window;
        EngineLog.MessageReceived += (message, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception) lock (Errors) Errors.Add(message);
        };
    }

    /// <summary>Frames until the condition holds, with real time for the network and the pool (bounded).</summary>
    public void Pump(Func<bool> until, int seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            if (DateTime.UtcNow > end)
                Assert.Fail($"condition not met in time on screen '{Screen}' ({Status()}); errors logged: " + string.Join(" | ", Errors));
            m_frame();
            if (!m_window) Thread.Sleep(1);
        }
    }

    private static string? Status()
    {
        if (LuaModule.Instance.GetLuaState() is not { IsClosed: false }) return "no machine";
        return Lua("""
            local ok, r = pcall(function()
                local s = package.loaded.game.screen
                return s.status.text .. ' ' .. s.tcp.sent .. '/' .. s.tcp.received .. ' ' .. s.kcp.sent .. '/' .. s.kcp.received
            end)
            return ok and r or ''
            """) as string;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) m_frame();
    }

    public static object? Lua(string code) => LuaModule.Instance.GetLuaState()!.DoString(code, "=walk") is { Length: > 0 } r ? r[0] : null;

    /// <summary>The name of the screen the game shows (nil before the scripts run).</summary>
    public static string? Screen => LuaModule.Instance.GetLuaState() is { IsClosed: false } ? Lua("local g = package.loaded.game return g and g.current") as string : null;

    /// <summary>Boots the client and answers the user protocol; returns once the game shows <paramref name="screen"/>.</summary>
    public void Launch(string screen = "login")
    {
        Vantor.Client.Boot.Build();
        Pump(() => UIModule.Instance.GetView(CViewId.UserProtocolPanel)?.IsOpen == true || Screen != null);
        if (UIModule.Instance.GetView(CViewId.UserProtocolPanel)?.IsOpen == true)
        {
            Frames(1);
            LaunchViewTests.Click(UIModule.Instance.GetView(CViewId.UserProtocolPanel)!, "BtnConfirm");
        }
        WaitScreen(screen);
    }

    /// <summary>
    /// Taps a language button of the settings and waits until the game has restarted into the
    /// language, back on the settings; answers the machine that ran before the switch.
    /// </summary>
    public Vantor.Engine.Lua.LuaState SwitchLanguage(string code)
    {
        var before = LuaModule.Instance.GetLuaState()!;
        Tap("BtnLang_" + code);
        Pump(() => LuaModule.Instance.GetLuaState() != before && Screen == "settings");
        Frames(2);
        return before;
    }

    public void WaitScreen(string screen, int seconds = 30)
    {
        Pump(() => Screen == screen, seconds);
        Frames(2);
    }

    /// <summary>A widget of the shown screen by its path below the screen's root.</summary>
    public static RectTransform Widget(string path)
    {
        var root = Config.Instance?.UIRoot?.Find("GameCanvas/Game/" + Screen) ?? throw new InvalidOperationException("no screen root for " + Screen);
        return root.Find(path) as RectTransform
            ?? throw new InvalidOperationException($"screen '{Screen}' has no widget '{path}'");
    }

    /// <summary>The centre of a widget in screen pixels (origin at the bottom left).</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var (min, max) = ScreenRect(rt);
        return (min + max) / 2;
    }

    /// <summary>A widget's bottom-left and top-right corners in screen pixels.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // A camera's canvas (the game's own) stands in the world: its camera says where that is on the screen.
        if (rt.GetComponentInParent<Canvas>()?.RootCanvas is { EffectiveRenderMode: not RenderMode.ScreenSpaceOverlay, EffectiveCamera: { } cam })
            for (int i = 0; i < 4; i++) c[i] = cam.WorldToScreenPoint(c[i]);
        return (new Vector2(c[0].x, c[0].y), new Vector2(c[2].x, c[2].y));
    }

    /// <summary>Taps a widget of the shown screen (the game's own, under any view standing over it).</summary>
    public void Tap(string path)
    {
        NothingCoversTheGame();
        TapAt(Centre(Widget(path)));
    }

    /// <summary>The open dialog ("GamePopup" on the framework's main canvas), or null.</summary>
    public static Transform? Popup => Config.Instance?.MainUI?.Transform.Find("GamePopup");

    /// <summary>Taps a widget of the open dialog by its path below the dialog's root.</summary>
    public void TapPopup(string path) =>
        TapAt(Centre(Popup?.Find(path) as RectTransform ?? throw new InvalidOperationException("no dialog widget " + path)));

    /// <summary>Taps a button that opens a dialog, then waits until its blurred backdrop is made.</summary>
    public BlurTextureOnce OpenDialog(string button)
    {
        Tap(button);
        BlurTextureOnce? blur = null;
        Pump(() => (blur = Popup?.SceneObject.GetComponentInChildren<BlurTextureOnce>()) is { Picture: not null, IsCapturing: false });
        Frames(2);
        return blur!;
    }

    /// <summary>
    /// The framework's error view (a development build shows it on every error logged) stands over
    /// the game and takes every tap and drag on it: the player cannot go on, and says what it shows.
    /// A tap at a point (the view's own button) is not held back.
    /// </summary>
    private static void NothingCoversTheGame()
    {
        if (ErrorManager.Instance?.View is { IsShown: true } view) Assert.Fail("the error view covers the game: " + view.Content);
    }

    public void TapAt(Vector2 p)
    {
        MoveTo(p);
        Input.Feed.MouseButton(0, true);
        m_frame();
        MoveTo(p);
        Input.Feed.MouseButton(0, false);
        m_frame();
        m_frame();
    }

    /// <summary>Drags from one point to another over a number of frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        NothingCoversTheGame();
        MoveTo(from);
        Input.Feed.MouseButton(0, true);
        m_frame();
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            m_frame();
        }
        Input.Feed.MouseButton(0, false);
        m_frame();
    }

    private void MoveTo(Vector2 p)
    {
        if (m_window) Raylib_cs.Raylib.SetMousePosition((int)p.x, (int)(Screen_.Height - p.y));
        Input.Feed.MouseMove(p.x, p.y);
    }

    private static class Screen_
    {
        public static int Height => Vantor.Engine.Screen.Height;
    }
}
