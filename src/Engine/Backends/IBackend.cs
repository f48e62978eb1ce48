namespace Vantor.Engine;

/// <summary>What the frame loop needs of a window and graphics device.</summary>
public interface IBackend : IDisposable
{
    bool HasWindow { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool CloseRequested { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    string GraphicsName { get; }
    string GraphicsVendor { get; }
    string GraphicsVersion { get; }

    void Open(EngineOptions options);
    /// <summary>Feeds this frame's input through <see cref="Input.Feed"/>.</summary>
    void PollInput();
    void BeginDraw();
    /// <summary>Presents the frame; saves it as PNG first when a path is given.</summary>
    void EndDraw(string? screenshotPath);
    void SetTargetFrameRate(int fps);

    string ClipboardText { get; set; }
}
