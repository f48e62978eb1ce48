using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>
/// The GL calls the engine makes beside raylib's rlgl: 32-bit index draws (instanced too),
/// attribute divisors, matrix uniforms in our layout, buffer growth, depth and stencil clears,
/// stencil state, screen blits and depth buffers of render textures. Main thread, with a window.
/// </summary>
/// <remarks>
/// The functions come from the GL dispatch the window already uses: GLX's glXGetProcAddressARB
/// (GLFW opens libGLX for raylib's window), so no second GL library is mapped into the process;
/// libGL is opened only where GLX cannot be. They are looked up once, at the first call. Where
/// neither can be opened, the stencil calls do nothing (masks are drawn unmasked, with one warning
/// that says why) and every other call throws <see cref="DllNotFoundException"/> with the reason.
/// </remarks>
internal static unsafe class Gl
{
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893;
    private const uint Triangles = 4, UnsignedInt = 0x1405, DynamicDraw = 0x88E8;
    private const uint StencilTest = 0x0B90, ScissorTest = 0x0C11, StencilBufferBit = 0x400, DepthBufferBit = 0x100, ColorBufferBit = 0x4000;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Linear = 0x2601, Nearest = 0x2600;
    private const uint Renderbuffer = 0x8D41, Framebuffer = 0x8D40, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    private const uint Depth16 = 0x81A5, Depth24Stencil8 = 0x88F0, Depth32FStencil8 = 0x8CAD;

    private static readonly Functions s_gl = new();
    private static bool s_stencilActive, s_stencilWarned;

    /// <summary>Draws count indices from index start of the current vertex array.</summary>
    public static void DrawTriangles(int start, int count) => F.DrawElements(Triangles, count, UnsignedInt, (void*)((nint)start * sizeof(int)));

    /// <summary>Draws the current vertex array's first indexCount indices, instances times.</summary>
    public static void DrawInstanced(int indexCount, int instances) => F.DrawElementsInstanced(Triangles, indexCount, UnsignedInt, null, instances);

    /// <summary>Makes a vertex attribute advance once every divisor instances.</summary>
    public static void Divisor(uint location, uint divisor) => F.VertexAttribDivisor(location, divisor);

    /// <summary>Our matrices keep their elements column by column, as GL reads them.</summary>
    public static void UniformMatrix(int location, Matrix4x4 m) => F.UniformMatrix4fv(location, 1, 0, &m.m00);

    /// <summary>Reallocates the bound buffer (dynamic draw) with room for size bytes.</summary>
    public static void BufferData(uint target, int size) => F.BufferData(target, size, null, DynamicDraw);

    /// <summary>Clears the bound target's depth.</summary>
    public static void ClearDepth() => F.Clear(DepthBufferBit);

    /// <summary>Copies the screen's colour into a frame buffer, scaled to its size.</summary>
    public static void BlitScreen(uint destination, int sw, int sh, int dw, int dh)
    {
        var f = F;
        f.Disable(ScissorTest); // the scissor would clip the copy
        f.BindFramebuffer(ReadFramebuffer, 0);
        f.BindFramebuffer(DrawFramebuffer, destination);
        f.BlitFramebuffer(0, 0, sw, sh, 0, 0, dw, dh, ColorBufferBit, sw == dw && sh == dh ? Nearest : Linear);
        f.BindFramebuffer(ReadFramebuffer, 0);
        f.BindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>Attaches a new depth buffer (with stencil from 24 bits) to the bound frame buffer; returns its id.</summary>
    public static uint DepthBuffer(uint fbo, int w, int h, int bits)
    {
        var f = F;
        uint id;
        f.GenRenderbuffers(1, &id);
        f.BindRenderbuffer(Renderbuffer, id);
        f.RenderbufferStorage(Renderbuffer, bits >= 32 ? Depth32FStencil8 : bits >= 24 ? Depth24Stencil8 : Depth16, w, h);
        f.BindRenderbuffer(Renderbuffer, 0);
        f.FramebufferRenderbuffer(Framebuffer, bits >= 24 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, id);
        return id;
    }

    public static void DeleteRenderbuffer(uint id) => F.DeleteRenderbuffers(1, &id);

    /// <summary>Clears the bound target's stencil to 0.</summary>
    public static void ClearStencil()
    {
        if (StencilUnavailable()) return;
        var f = s_gl;
        f.StencilMask(0xFF);
        f.ClearStencil(0);
        f.Clear(StencilBufferBit);
    }

    /// <summary>Turns the stencil test on with the given comparison, operation on pass, masks and colour writes.</summary>
    public static void SetStencil(StencilCompare comp, StencilOp op, int reference, int readMask, int writeMask, ColorWriteMask colorMask)
    {
        if (StencilUnavailable()) return;
        var f = s_gl;
        f.Enable(StencilTest);
        f.StencilFunc(0x0200u + (uint)Math.Clamp((int)comp - 1, 0, 7), reference, (uint)readMask);
        uint glOp = op switch
        {
            StencilOp.Zero => 0, StencilOp.Replace => 0x1E01, StencilOp.IncrementSaturate => 0x1E02,
            StencilOp.DecrementSaturate => 0x1E03, StencilOp.Invert => 0x150A, StencilOp.IncrementWrap => 0x8507,
            StencilOp.DecrementWrap => 0x8508, _ => 0x1E00,
        };
        f.StencilOp(0x1E00, 0x1E00, glOp);
        f.StencilMask((uint)writeMask);
        f.ColorMask(B(colorMask & ColorWriteMask.Red), B(colorMask & ColorWriteMask.Green), B(colorMask & ColorWriteMask.Blue), B(colorMask & ColorWriteMask.Alpha));
        s_stencilActive = true;

        static byte B(ColorWriteMask m) => m != 0 ? (byte)1 : (byte)0;
    }

    /// <summary>Turns the stencil test off again (and colour writes on) after <see cref="SetStencil"/>.</summary>
    public static void ResetStencil()
    {
        if (!s_stencilActive) return;
        s_stencilActive = false;
        if (StencilUnavailable()) return;
        var f = s_gl;
        f.Disable(StencilTest);
        f.StencilMask(0xFF);
        f.ColorMask(1, 1, 1, 1);
    }

    private static bool StencilUnavailable()
    {
        if (s_gl.Resolve() == null) return false;
        if (!s_stencilWarned)
        {
            s_stencilWarned = true;
            EngineLog.LogWarning("stencil masks are drawn unmasked: GL could not be called (" + s_gl.Failure + ")");
        }
        return true;
    }

    /// <summary>The functions, looked up at the first call; throws when GL cannot be reached.</summary>
    private static Functions F
    {
        get
        {
            if (s_gl.Resolve() is { } failure) throw new DllNotFoundException(failure);
            return s_gl;
        }
    }

    private sealed class Functions
    {
        public delegate* unmanaged<uint, void> Enable, Disable, Clear, StencilMask;
        public delegate* unmanaged<int, void> ClearStencil;
        public delegate* unmanaged<uint, int, uint, void> StencilFunc;
        public delegate* unmanaged<uint, uint, uint, void> StencilOp;
        public delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
        public delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
        public delegate* unmanaged<uint, int, uint, void*, int, void> DrawElementsInstanced;
        public delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
        public delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
        public delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer, BindRenderbuffer;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers, DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;

        private bool m_resolved;
        public string? Failure { get; private set; }

        /// <summary>Looks the functions up the first time; returns why they cannot be had, or null.</summary>
        public string? Resolve()
        {
            if (m_resolved) return Failure;
            m_resolved = true;
            Failure = Find();
            return Failure;
        }

        private string? Find()
        {
            Func<string, IntPtr> get;
            if (NativeLibrary.TryLoad("libGLX.so.0", out var glx) && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var proc))
            {
                var getProc = (delegate* unmanaged<byte*, IntPtr>)proc;
                get = name =>
                {
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* p = bytes) return getProc(p);
                };
            }
            else if (NativeLibrary.TryLoad("libGL.so.1", out var gl))
                get = name => NativeLibrary.TryGetExport(gl, name, out var f) ? f : IntPtr.Zero;
            else return "neither libGLX.so.0 nor libGL.so.1 could be opened";
            string? missing = null;
            IntPtr At(string name)
            {
                var f = get(name);
                if (f == IntPtr.Zero) missing ??= "GL has no function " + name;
                return f;
            }
            Enable = (delegate* unmanaged<uint, void>)At("glEnable");
            Disable = (delegate* unmanaged<uint, void>)At("glDisable");
            Clear = (delegate* unmanaged<uint, void>)At("glClear");
            StencilMask = (delegate* unmanaged<uint, void>)At("glStencilMask");
            ClearStencil = (delegate* unmanaged<int, void>)At("glClearStencil");
            StencilFunc = (delegate* unmanaged<uint, int, uint, void>)At("glStencilFunc");
            StencilOp = (delegate* unmanaged<uint, uint, uint, void>)At("glStencilOp");
            ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)At("glColorMask");
            DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)At("glDrawElements");
            DrawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)At("glDrawElementsInstanced");
            VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)At("glVertexAttribDivisor");
            UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)At("glUniformMatrix4fv");
            BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)At("glBufferData");
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)At("glBindFramebuffer");
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)At("glBindRenderbuffer");
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)At("glBlitFramebuffer");
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)At("glGenRenderbuffers");
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)At("glDeleteRenderbuffers");
            RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)At("glRenderbufferStorage");
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)At("glFramebufferRenderbuffer");
            return missing;
        }
    }
}
