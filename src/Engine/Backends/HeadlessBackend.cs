namespace Vantor.Engine;

/// <summary>
/// No window and no GPU: frames run as fast as they are stepped. With a real clock and a
/// target frame rate it paces frames like a capped window would.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private int m_width = 540, m_height = 960, m_fps = -1;
    private double m_nextFrameAt;
    private bool m_pace;

    public bool HasWindow => false;
    public int ScreenWidth => m_width;
    public int ScreenHeight => m_height;
    private bool m_closeAsked;
    /// <summary>True once after <see cref="RequestClose"/>, as a window reports one click of its close button.</summary>
    public bool CloseRequested { get { bool c = m_closeAsked; m_closeAsked = false; return c; } }
    /// <summary>Plays the user closing the window: seen at the end of the next frame.</summary>
    public void RequestClose() => m_closeAsked = true;
    public bool IsFocused => true;
    public bool IsMinimized => false;
    public string GraphicsName => "headless";
    public string GraphicsVendor => "none";
    public string GraphicsVersion => "none";
    public string ClipboardText { get; set; } = "";

    /// <summary>Draw commands issued in the current frame, for tests of what would be drawn.</summary>
    public List<string> FrameLog { get; } = new();

    public void Open(EngineOptions options)
    {
        m_width = options.Width; m_height = options.Height;
        m_pace = EngineLoop.Clock is RealClock;
    }

    public void Resize(int width, int height) { m_width = width; m_height = height; }
    public void PollInput() { }
    public void BeginDraw() => FrameLog.Clear();

    public void EndDraw(string? screenshotPath)
    {
        if (screenshotPath != null) WriteBlankPng(screenshotPath);
        if (!m_pace || m_fps <= 0) return;
        double now = EngineLoop.Clock.Now;
        if (m_nextFrameAt > now) Thread.Sleep(TimeSpan.FromSeconds(m_nextFrameAt - now));
        m_nextFrameAt = Math.Max(now, m_nextFrameAt) + 1.0 / m_fps;
    }

    public void SetTargetFrameRate(int fps) => m_fps = fps;

    /// <summary>The rate frames are paced at (below 1: not paced), as the loop last set it.</summary>
    public int FrameRate => m_fps;

    private void WriteBlankPng(string path)
    {
        // Nothing is drawn headless: the picture is the clear colour at the screen's size.
        var img = Raylib_cs.Raylib.GenImageColor(m_width, m_height, RaylibBackend.ClearColor);
        try
        {
            var tmp = path + ".tmp.png";
            if (!Raylib_cs.Raylib.ExportImage(img, tmp)) throw new IOException($"screenshot '{path}' could not be written");
            File.Move(tmp, path, true);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public void Dispose() { }
}
