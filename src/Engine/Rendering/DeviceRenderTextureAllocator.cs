/*
 * Creates and deletes the GL objects behind a render texture, through rlgl and, for depth, through
 * Gl. Allocate stamps its result with the current backend as owner, and Free deletes the objects
 * only while that same backend is current and still has its window. Both act on the main thread
 * alone.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vantor.Engine;

/// <summary>
/// Render-texture storage on the window's device: a frame buffer with a colour texture and a
/// depth (and stencil) buffer of the rounded size. Without a window nothing is made.
/// </summary>
public sealed class DeviceRenderTextureAllocator : IRenderTextureAllocator
{
    public static readonly DeviceRenderTextureAllocator Instance = new();
    /// <summary>
    /// By the thresholds in Gl.DepthBuffer, 16 selects depth-only storage, while 24 and 32 select
    /// formats that also hold stencil.
    /// </summary>
    private static readonly int[] s_depths = { 16, 24, 32 };

    public IReadOnlyList<int> DepthFormats => s_depths;

    public RenderTargetStorage? Allocate(RenderTexture texture)
    {
        var backend = EngineLoop.Backend;
        // This null is silent, whereas the two failures further down log an error first.
        if (backend is not RaylibBackend { HasWindow: true } || !EngineLoop.IsMainThread) return null;
        int w = texture.Width, h = texture.Height;
        // Draws still queued in rlgl's batch are sent now, while the target they were meant for is
        // bound.
        Rlgl.DrawRenderBatchActive();
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) { EngineLog.LogError($"render texture '{texture.Name}': the device made no frame buffer"); return null; }
        var pixel = texture.Format switch
        {
            RenderTextureFormat.RGB565 => PixelFormat.UncompressedR5G6B5,
            RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
            RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        uint color;
        unsafe { color = Rlgl.LoadTexture(null, w, h, pixel, 1); }
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // Zero means no depth buffer; the cleanup below and Free both test for it.
        uint depth = 0;
        if (texture.Depth > 0) depth = Gl.DepthBuffer(fbo, w, h, texture.Depth);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        // The caller gets no ids on failure, so what was made must be deleted here.
        if (!complete)
        {
            EngineLog.LogError($"render texture '{texture.Name}' ({w}x{h}, depth {texture.Depth}): the frame buffer is incomplete");
            Rlgl.UnloadTexture(color);
            if (depth != 0) Gl.DeleteRenderbuffer(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        return new RenderTargetStorage { Owner = backend, Framebuffer = fbo, ColorTexture = color, DepthBuffer = depth, Width = w, Height = h };
    }

    public void Free(RenderTexture texture, RenderTargetStorage? storage)
    {
        // GL ids mean something only to the context that made them; under another backend the same
        // number could name an unrelated object.
        if (storage == null || !ReferenceEquals(storage.Owner, EngineLoop.Backend) || !storage.Owner.HasWindow || !EngineLoop.IsMainThread) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(storage.ColorTexture);
        if (storage.DepthBuffer != 0) Gl.DeleteRenderbuffer(storage.DepthBuffer);
        Rlgl.UnloadFramebuffer(storage.Framebuffer);
    }
}
