using System.Runtime.InteropServices;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Engine;

/// <summary>
/// Draws UI draw lists through rlgl with the engine's own UI programs: "UI/Default" (colour ×
/// texture) and "UI/Grey" (the same, but a graphic coloured black draws its texture in greyscale),
/// with rectangle clipping (soft edges) and stencil masking.
/// </summary>
internal static class RaylibUIDraw
{
    internal const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPos = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _ClipRect;
        uniform vec2 _UIMaskSoftness;
        uniform float _UseClip;
        out vec4 finalColor;
        float clipFactor()
        {
            if (_UseClip < 0.5) return 1.0;
            vec2 soft = max(_UIMaskSoftness, vec2(0.0001));
            vec2 lo = clamp((fragPos - _ClipRect.xy) / soft, 0.0, 1.0);
            vec2 hi = clamp((_ClipRect.zw - fragPos) / soft, 0.0, 1.0);
            return lo.x * lo.y * hi.x * hi.y;
        }
        """;

    internal const string DefaultFragment = FragmentHead + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            c.a *= clipFactor();
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    internal const string GreyFragment = FragmentHead + """
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            vec4 c;
            if (fragColor.r + fragColor.g + fragColor.b < 0.002)
            {
                float g = dot(tex.rgb, vec3(0.299, 0.587, 0.114));
                c = vec4(g, g, g, tex.a * fragColor.a);
            }
            else c = tex * fragColor;
            c *= colDiffuse;
            c.a *= clipFactor();
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    private sealed class Program
    {
        public RlShader Shader;
        public int Clip, Softness, UseClip;
    }

    private static readonly Dictionary<uint, Program> s_programs = new();
    private static Program? s_default;
    private static IBackend? s_owner;
    private static bool s_glMissing;

    public static unsafe void Draw(IReadOnlyList<CanvasDrawList> lists)
    {
        var backend = EngineLoop.Backend;
        if (!ReferenceEquals(backend, s_owner)) { s_owner = backend; s_programs.Clear(); s_default = null; }
        s_default ??= Load(Raylib.LoadShaderFromMemory(VertexSource, DefaultFragment));
        float w = Screen.Width, h = Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Gl.ClearStencil();
        try
        {
            foreach (var list in lists) DrawList(list, w, h);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Gl.ResetStencil();
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static unsafe void DrawList(CanvasDrawList list, float w, float h)
    {
        var canvas = list.Canvas;
        Matrix4x4 viewProj;
        var cam = canvas.EffectiveCamera;
        if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay || cam == null)
        {
            if (canvas.RenderMode == RenderMode.WorldSpace) return;
            viewProj = Matrix4x4.Ortho(0, w, 0, h, -10000, 10000);
        }
        else viewProj = cam.ProjectionMatrix * cam.WorldToCameraMatrix;
        var mvp = viewProj * list.CanvasToWorld;
        var verts = list.Vertices;
        var indices = list.Indices;
        foreach (var b in list.Batches)
        {
            var program = ProgramFor(b.Material);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(ToNumerics(mvp));
            Rlgl.SetMatrixModelView(NMatrix.Identity);
            Rlgl.SetShader(program.Shader.Id, program.Shader.Locs);
            if (program.UseClip >= 0)
            {
                float use = b.Clip ? 1f : 0f;
                Raylib.SetShaderValue(program.Shader, program.UseClip, &use, ShaderUniformDataType.Float);
                if (b.Clip)
                {
                    var r = new System.Numerics.Vector4(b.ClipRect.xMin, b.ClipRect.yMin, b.ClipRect.xMax, b.ClipRect.yMax);
                    Raylib.SetShaderValue(program.Shader, program.Clip, &r, ShaderUniformDataType.Vec4);
                    var s = new System.Numerics.Vector2(b.Softness.x, b.Softness.y);
                    Raylib.SetShaderValue(program.Shader, program.Softness, &s, ShaderUniformDataType.Vec2);
                }
            }
            ApplyStencil(b.Material);
            uint texId = b.Texture.GpuTextureId;
            if (texId == 0) texId = Graphic.WhiteTexture.GpuTextureId;
            int end = b.IndexStart + b.IndexCount;
            for (int i = b.IndexStart; i < end;)
            {
                int n = Math.Min(end - i, 3 * 1024);
                Rlgl.CheckRenderBatchLimit(n);
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texId); // after Begin: a new draw starts with the default texture
                for (int k = 0; k < n; k++)
                {
                    var v = verts[indices[i + k]];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    Rlgl.TexCoord2f(v.uv.x, v.uv.y); // textures keep their bottom row first, as uploaded
                    Rlgl.Vertex3f(v.position.x, v.position.y, v.position.z);
                }
                Rlgl.End();
                i += n;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
        Gl.ResetStencil();
    }

    /// <summary>Our matrices as rlgl takes them (element (r, c) to Mrc).</summary>
    private static NMatrix ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    private static Program ProgramFor(Material material)
    {
        var shader = material.Shader;
        if (shader != null && !shader.UsesDefaultProgram && shader.TryGetGpuShader(out var gpu))
        {
            if (!s_programs.TryGetValue(gpu.Id, out var p)) s_programs[gpu.Id] = p = Load(gpu);
            return p;
        }
        return s_default!;
    }

    private static Program Load(RlShader shader) => new()
    {
        Shader = shader,
        Clip = Raylib.GetShaderLocation(shader, "_ClipRect"),
        Softness = Raylib.GetShaderLocation(shader, "_UIMaskSoftness"),
        UseClip = Raylib.GetShaderLocation(shader, "_UseClip"),
    };

    private static void ApplyStencil(Material m)
    {
        if (!m.HasProperty(StencilMaterial.StencilCompProperty)) { Gl.ResetStencil(); return; }
        var comp = (StencilCompare)m.GetInt(StencilMaterial.StencilCompProperty);
        if (comp == StencilCompare.Disabled) { Gl.ResetStencil(); return; }
        Gl.SetStencil(comp, (StencilOp)m.GetInt(StencilMaterial.StencilOpProperty), m.GetInt(StencilMaterial.StencilProperty),
            m.GetInt(StencilMaterial.ReadMaskProperty), m.GetInt(StencilMaterial.WriteMaskProperty),
            (ColorWriteMask)m.GetInt(StencilMaterial.ColorMaskProperty));
    }

    /// <summary>The few GL calls rlgl does not offer: stencil state and colour write masks.</summary>
    private static class Gl
    {
        private const string Lib = "libGL.so.1";
        [DllImport(Lib)] private static extern void glEnable(uint cap);
        [DllImport(Lib)] private static extern void glDisable(uint cap);
        [DllImport(Lib)] private static extern void glStencilFunc(uint func, int reference, uint mask);
        [DllImport(Lib)] private static extern void glStencilOp(uint sfail, uint dpfail, uint dppass);
        [DllImport(Lib)] private static extern void glStencilMask(uint mask);
        [DllImport(Lib)] private static extern void glColorMask(byte r, byte g, byte b, byte a);
        [DllImport(Lib)] private static extern void glClearStencil(int s);
        [DllImport(Lib)] private static extern void glClear(uint mask);

        private const uint StencilTest = 0x0B90, StencilBufferBit = 0x400;
        private static bool s_active;

        private static bool Try(Action a)
        {
            if (s_glMissing) return false;
            try { a(); return true; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_glMissing = true;
                EngineLog.LogWarning("stencil masks are drawn unmasked: libGL could not be called (" + e.Message + ")");
                return false;
            }
        }

        public static void ClearStencil() => Try(() => { glStencilMask(0xFF); glClearStencil(0); glClear(StencilBufferBit); });

        public static void SetStencil(StencilCompare comp, StencilOp op, int reference, int readMask, int writeMask, ColorWriteMask colorMask)
        {
            Try(() =>
            {
                glEnable(StencilTest);
                glStencilFunc(0x0200u + (uint)Math.Clamp((int)comp - 1, 0, 7), reference, (uint)readMask);
                uint glOp = op switch
                {
                    StencilOp.Zero => 0, StencilOp.Replace => 0x1E01, StencilOp.IncrementSaturate => 0x1E02,
                    StencilOp.DecrementSaturate => 0x1E03, StencilOp.Invert => 0x150A, StencilOp.IncrementWrap => 0x8507,
                    StencilOp.DecrementWrap => 0x8508, _ => 0x1E00,
                };
                glStencilOp(0x1E00, 0x1E00, glOp);
                glStencilMask((uint)writeMask);
                glColorMask(B(colorMask & ColorWriteMask.Red), B(colorMask & ColorWriteMask.Green), B(colorMask & ColorWriteMask.Blue), B(colorMask & ColorWriteMask.Alpha));
                s_active = true;
            });
            static byte B(ColorWriteMask m) => m != 0 ? (byte)1 : (byte)0;
        }

        public static void ResetStencil()
        {
            if (!s_active) return;
            s_active = false;
            Try(() => { glDisable(StencilTest); glStencilMask(0xFF); glColorMask(1, 1, 1, 1); });
        }
    }
}
