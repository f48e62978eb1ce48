namespace Vantor.Engine;

/// <summary>
/// Copies of the screen into render textures. The screen's frame exists while it is drawn, so a
/// copy asked for outside the frame's drawing is made at the end of this frame's drawing (the
/// whole frame, before it is presented); inside the drawing it is made at once, of what was
/// drawn so far.
/// </summary>
public static partial class ScreenCapture
{
    private static readonly List<Action> s_pending = new();
    private static IDisposable? s_hook;

    static ScreenCapture() => EngineLoop.Resetting += () => { s_pending.Clear(); s_hook = null; };

    /// <summary>Copies the whole screen into the texture, scaled to its size.</summary>
    public static void CaptureScreenshotIntoRenderTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (EngineLoop.IsDrawing) CopyScreen(texture);
        else AtEndOfDrawing(() => { if (!texture.IsDestroyed) CopyScreen(texture); });
    }

    /// <summary>Copies now: the screen's frame as drawn so far (nothing without a window).</summary>
    internal static void CopyScreen(RenderTexture texture)
    {
        texture.Create();
        Captures++;
        if (EngineLoop.Backend is RaylibBackend { HasWindow: true } && EngineLoop.IsMainThread) RenderTargets.CopyScreenInto(texture);
    }

    /// <summary>Copies of the screen made since the engine started (also without a window).</summary>
    public static long Captures { get; private set; }

    // At the end of the drawing the screen is the current target.
    internal static void AtEndOfDrawing(CommandBuffer commands) => AtEndOfDrawing(() => { RenderTexture.Active = null; commands.Run(); });

    internal static void AtEndOfDrawing(Action action)
    {
        s_hook ??= EngineLoop.AddHook(FramePhase.Render, RunPending, int.MaxValue / 2 + 1);
        s_pending.Add(action);
    }

    private static void RunPending()
    {
        if (s_pending.Count == 0) return;
        var actions = s_pending.ToArray();
        s_pending.Clear();
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
    }
}
