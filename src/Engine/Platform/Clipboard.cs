namespace Vantor.Engine;

/// <summary>
/// The system clipboard's text: the window's clipboard when a window is open, an in-process
/// store otherwise (the headless backend keeps it). Main thread.
/// </summary>
public static class Clipboard
{
    private static string s_fallback = "";

    public static string Text
    {
        get => EngineLoop.Backend?.ClipboardText ?? s_fallback;
        set
        {
            value ??= "";
            if (EngineLoop.Backend is { } b) b.ClipboardText = value;
            else s_fallback = value;
        }
    }
}
