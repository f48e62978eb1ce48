using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vantor.Engine;

/// <summary>
/// A resizable native window drawn through raylib (OpenGL). Keys and mouse buttons pressed and
/// released between two frames still reach the game as a press and a release; a click keeps the
/// point it happened at.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    internal static readonly RlColor ClearColor = new(24, 26, 33, 255);
    private bool m_open;
    private readonly bool[] m_mouse = new bool[3];
    private readonly HashSet<KeyboardKey> m_queued = new();
    private readonly List<GlfwMouseEvents.ButtonEvent> m_buttons = new();
    private static bool s_warnedSampled;

    private static readonly (KeyCode code, KeyboardKey key)[] s_keys = BuildKeyMap();

    public bool HasWindow => m_open;
    public int ScreenWidth => m_open ? Raylib.GetScreenWidth() : 0;
    public int ScreenHeight => m_open ? Raylib.GetScreenHeight() : 0;
    public bool CloseRequested => m_open && Raylib.WindowShouldClose();

    /// <summary>Resizes the window as a user dragging its border would (the views see it from the next frame).</summary>
    public void SetWindowSize(int width, int height)
    {
        if (m_open) Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }
    public bool IsFocused => !m_open || Raylib.IsWindowFocused();
    public bool IsMinimized => m_open && Raylib.IsWindowMinimized();
    public string GraphicsName { get; private set; } = "OpenGL";
    public string GraphicsVendor { get; private set; } = "raylib";
    public string GraphicsVersion { get; private set; } = "OpenGL 3.3";

    public string ClipboardText
    {
        get => m_open ? Raylib.GetClipboardText_() ?? "" : "";
        set { if (m_open) Raylib.SetClipboardText(value ?? ""); }
    }

    public void Open(EngineOptions options)
    {
        KeepDriverHeap();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Opening a window right after the previous one closed fails now and then on X servers
        // (the display is still letting go of the old one): a few tries, a moment apart.
        for (int attempt = 0; ; attempt++)
        {
            if (GlfwMouseEvents.StartPlatform())
            {
                Raylib.InitWindow(options.Width, options.Height, options.Title);
                if (Raylib.IsWindowReady()) break;
            }
            if (attempt == 4)
                throw new InvalidOperationException("the window could not be opened (is a display available? try xvfb-run)");
            Thread.Sleep(100 * (attempt + 1));
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        m_open = true;
        if (!GlfwMouseEvents.Attach(out var reason) && !s_warnedSampled)
        {
            s_warnedSampled = true;
            EngineLog.LogWarning($"mouse buttons are read once a frame, so a click shorter than a frame can be lost: {reason}");
        }
        if (Application.PacedFrameRate > 0) Raylib.SetTargetFPS(Application.PacedFrameRate);
    }

    public void PollInput()
    {
        if (!m_open) return;
        // raylib's key state is sampled once per frame, so a key pressed and released between two
        // frames shows neither; its queue of pressed keys still holds such a press.
        m_queued.Clear();
        int queued;
        while ((queued = Raylib.GetKeyPressed()) != 0) m_queued.Add((KeyboardKey)queued);
        foreach (var (code, key) in s_keys)
        {
            bool pressed = Raylib.IsKeyPressed(key), released = Raylib.IsKeyReleased(key);
            if (pressed) Input.Feed.KeyDown(code);
            if (released) Input.Feed.KeyUp(code);
            if (!pressed && !released && !Raylib.IsKeyDown(key) && m_queued.Contains(key))
            {
                Input.Feed.KeyDown(code);
                Input.Feed.KeyUp(code);
            }
        }
        var mp = Raylib.GetMousePosition();
        // Screen coordinates have their origin at the bottom left.
        Input.Feed.MouseMove(mp.X, ScreenHeight - mp.Y);
        if (GlfwMouseEvents.Attached)
        {
            // Every press and release since the last frame, where it happened.
            GlfwMouseEvents.Take(m_buttons);
            foreach (var e in m_buttons) Input.Feed.MouseButton(e.Button, e.Pressed, new Vector2(e.X, ScreenHeight - e.Y));
            m_buttons.Clear();
        }
        else
        {
            for (int b = 0; b < 3; b++)
            {
                bool down = Raylib.IsMouseButtonDown((MouseButton)b);
                if (down != m_mouse[b]) { m_mouse[b] = down; Input.Feed.MouseButton(b, down); }
            }
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) Input.Feed.Scroll(wheel.X, wheel.Y);
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) Input.Feed.Text(char.ConvertFromUtf32(ch));
    }

    public void BeginDraw()
    {
        if (!m_open) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
    }

    public void EndDraw(string? screenshotPath)
    {
        if (!m_open) return;
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                var tmp = screenshotPath + ".tmp.png";
                if (!Raylib.ExportImage(img, tmp)) EngineLog.LogError($"screenshot '{screenshotPath}' could not be written");
                else File.Move(tmp, screenshotPath, true);
            }
            finally { Raylib.UnloadImage(img); }
        }
        Raylib.EndDrawing();
    }

    public void SetTargetFrameRate(int fps) { if (m_open) Raylib.SetTargetFPS(Math.Max(0, fps)); }

    public void Dispose()
    {
        if (!m_open) return;
        m_open = false;
        GlfwMouseEvents.Detach();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Freed memory at the top of the C heap kept for the next frame, and the size from which a
    /// block is mapped on its own. A frame's blocks stay well below the latter (about a megabyte at
    /// 2,000 quads). With 8 MiB the launch's passing blocks of 4 to 8 MiB came from the heap as well,
    /// and the client at its first screen held about a megabyte more after they were freed.
    /// </summary>
    private const int KeptHeapTop = 16 << 20, MappedBlock = 4 << 20;
    private static bool s_heapKept;

    /// <summary>
    /// The GL driver takes each frame's memory from the C heap (with the software driver: its
    /// binning of the frame's triangles and each draw's transformed vertices, about a megabyte at
    /// 2,000 quads) and frees it when the frame is presented. glibc gives a freed heap top of more
    /// than 128 KiB back to the kernel at once (unless a freed large block happened to raise that
    /// threshold), so the next frame faulted the same pages in again one by one: a quarter of the
    /// main thread's time at 2,000 sprites. Up to <see cref="KeptHeapTop"/> of free top is kept
    /// instead, and blocks below <see cref="MappedBlock"/> come from the heap, so a frame reuses the
    /// last one's pages. Set once per process.
    /// </summary>
    private static void KeepDriverHeap()
    {
        if (s_heapKept) return;
        s_heapKept = true;
        ProcessMemory.KeepFreedHeap(KeptHeapTop, MappedBlock);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
