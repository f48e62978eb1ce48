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
    private static readonly int[] s_depths = { 16, 24, 32 };

    public IReadOnlyList<int> DepthFormats => s_depths;

    public RenderTargetStorage? Allocate(RenderTexture texture)
    {
        var backend = EngineLoop.Backend;
        if (backend is not RaylibBackend { HasWindow: true } || !EngineLoop.IsMainThread) return null;
        int w = texture.Width, h = texture.Height;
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
        uint depth = 0;
        if (texture.Depth > 0) depth = Gl.DepthBuffer(fbo, w, h, texture.Depth);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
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
        if (storage == null || !ReferenceEquals(storage.Owner, EngineLoop.Backend) || !storage.Owner.HasWindow || !EngineLoop.IsMainThread) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture(storage.ColorTexture);
        if (storage.DepthBuffer != 0) Gl.DeleteRenderbuffer(storage.DepthBuffer);
        Rlgl.UnloadFramebuffer(storage.Framebuffer);
    }

    /// <summary>The frame-buffer calls rlgl does not offer: depth buffers of a chosen size with stencil.</summary>
    private static class Gl
    {
        private const string Lib = "libGL.so.1";
        private const uint Renderbuffer = 0x8D41, Framebuffer = 0x8D40, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
        private const uint Depth16 = 0x81A5, Depth24Stencil8 = 0x88F0, Depth32FStencil8 = 0x8CAD;
        [DllImport(Lib)] private static extern unsafe void glGenRenderbuffers(int n, uint* ids);
        [DllImport(Lib)] private static extern unsafe void glDeleteRenderbuffers(int n, uint* ids);
        [DllImport(Lib)] private static extern void glBindRenderbuffer(uint target, uint id);
        [DllImport(Lib)] private static extern void glRenderbufferStorage(uint target, uint format, int width, int height);
        [DllImport(Lib)] private static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id);

        public static unsafe uint DepthBuffer(uint fbo, int w, int h, int bits)
        {
            uint id;
            glGenRenderbuffers(1, &id);
            glBindRenderbuffer(Renderbuffer, id);
            glRenderbufferStorage(Renderbuffer, bits >= 32 ? Depth32FStencil8 : bits >= 24 ? Depth24Stencil8 : Depth16, w, h);
            glBindRenderbuffer(Renderbuffer, 0);
            glFramebufferRenderbuffer(Framebuffer, bits >= 24 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, id);
            return id;
        }

        public static unsafe void DeleteRenderbuffer(uint id) => glDeleteRenderbuffers(1, &id);
    }
}
