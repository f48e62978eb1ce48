using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Engine;

/// <summary>
/// The window's current draw target: a render texture's frame buffer or the screen, with the
/// viewport (and scissor, when it is not the whole target) in pixels, origin bottom left.
/// Main thread, with a window.
/// </summary>
internal static class RenderTargets
{
    internal readonly record struct State(RenderTexture? Texture, int X, int Y, int Width, int Height);

    private static State s_current;

    public static State Current => s_current;

    /// <summary>The screen's size in device pixels.</summary>
    public static (int Width, int Height) ScreenPixels => (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    /// <summary>Binds the texture (null: the screen) with the viewport given in its pixels (null: all of it).</summary>
    public static void Bind(RenderTexture? texture, Rect? pixelRect = null)
    {
        Rlgl.DrawRenderBatchActive();
        int tw, th;
        float scaleX = 1f, scaleY = 1f;
        var storage = texture?.Storage;
        if (storage != null)
        {
            Rlgl.EnableFramebuffer(storage.Framebuffer);
            tw = storage.Width; th = storage.Height;
        }
        else
        {
            texture = null;
            Rlgl.DisableFramebuffer();
            (tw, th) = ScreenPixels;
            // Pixel rects of the screen are in screen units; the device may have more pixels (high density).
            if (Screen.Width > 0) scaleX = (float)tw / Screen.Width;
            if (Screen.Height > 0) scaleY = (float)th / Screen.Height;
        }
        int x = 0, y = 0, w = tw, h = th;
        if (pixelRect is { } r)
        {
            x = (int)MathF.Round(r.x * scaleX); y = (int)MathF.Round(r.y * scaleY);
            w = (int)MathF.Round(r.width * scaleX); h = (int)MathF.Round(r.height * scaleY);
        }
        Apply(new State(texture, x, y, w, h), tw, th);
    }

    /// <summary>Goes back to an earlier state (what <see cref="Current"/> answered).</summary>
    public static void Restore(State state)
    {
        Rlgl.DrawRenderBatchActive();
        var storage = state.Texture?.Storage;
        int tw, th;
        if (storage != null) { Rlgl.EnableFramebuffer(storage.Framebuffer); tw = storage.Width; th = storage.Height; }
        else { Rlgl.DisableFramebuffer(); (tw, th) = ScreenPixels; state = state with { Texture = null }; }
        if (state.Width <= 0 && state.Height <= 0 && state.Texture == null) state = new State(null, 0, 0, tw, th);
        Apply(state, tw, th);
    }

    /// <summary>Back to the whole screen (the end of the frame's drawing passes).</summary>
    public static void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        var (w, h) = ScreenPixels;
        Apply(new State(null, 0, 0, w, h), w, h);
    }

    private static void Apply(State s, int targetWidth, int targetHeight)
    {
        s_current = s;
        Rlgl.Viewport(s.X, s.Y, Math.Max(0, s.Width), Math.Max(0, s.Height));
        if (s.X != 0 || s.Y != 0 || s.Width != targetWidth || s.Height != targetHeight)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(s.X, s.Y, Math.Max(0, s.Width), Math.Max(0, s.Height));
        }
        else Rlgl.DisableScissorTest();
    }

    /// <summary>Copies the colour of the screen's frame so far into a texture's frame buffer, scaled to fill it.</summary>
    public static void CopyScreenInto(RenderTexture destination)
    {
        var storage = destination.Storage;
        if (storage == null) return;
        Rlgl.DrawRenderBatchActive();
        var (sw, sh) = ScreenPixels;
        Gl.BlitScreen(storage.Framebuffer, sw, sh, storage.Width, storage.Height);
        Restore(s_current);
    }
}
