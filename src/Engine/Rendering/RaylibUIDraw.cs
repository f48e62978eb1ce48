using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Engine;

/// <summary>
/// Draws UI draw lists in the window: each list's vertices and indices live in a vertex array of
/// its own (re-uploaded only after a rebuild), every vertex channel at the fixed attribute
/// locations of the library's UI vertex stage; each batch makes its shader variant current,
/// sends its <see cref="UIShaderState"/> as uniforms and samplers, sets the stencil state of
/// its material and draws its index range.
/// </summary>
internal static class RaylibUIDraw
{
    /// <summary>Attribute locations of the UI vertex stage (ui.vert).</summary>
    private const uint LocPosition = 0, LocUv0 = 1, LocNormal = 2, LocColor = 3, LocTangent = 4, LocUv1 = 5, LocUv2 = 6, LocUv3 = 7;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int MaxTextureUnits = 16;

    /// <summary>The GPU side of one draw list.</summary>
    private sealed class ListBuffers
    {
        public IBackend Owner = null!;
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity, Version = -1, LayoutVersion = -1;
    }

    /// <summary>One compiled program variant and what was last sent to it.</summary>
    private sealed class Program
    {
        public RlShader Shader;
        public int Mvp;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        /// <summary>Uniforms set by earlier batches: location to (kind, stamp of the last batch that set it).</summary>
        public readonly Dictionary<int, (ShaderValueKind Kind, int Stamp)> Written = new();

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc)) Locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    private static readonly Dictionary<(uint Id, uint Variant), Program> s_programs = new();
    private static readonly UIShaderState s_state = new();
    private static readonly List<int> s_stale = new();
    private static IBackend? s_owner;
    private static int s_stamp;

    /// <summary>Draws the lists of the screen's overlay, and those whose camera did not draw them this frame.</summary>
    public static void Draw(IReadOnlyList<CanvasDrawList> lists) => Draw(lists, null);

    /// <summary>
    /// Draws into the bound target: with a camera, the lists of camera and world canvases that
    /// camera sees (marked drawn for this frame); without, every list not drawn yet this frame.
    /// </summary>
    public static unsafe void Draw(IReadOnlyList<CanvasDrawList> lists, Camera? camera)
    {
        var backend = EngineLoop.Backend;
        if (!ReferenceEquals(backend, s_owner)) { s_owner = backend; s_programs.Clear(); }
        float w = Screen.Width, h = Screen.Height;
        int frame = Time.FrameCount;
        bool any = false;
        // By index: the lists come as an interface, whose enumerator would be allocated every frame.
        for (int i = 0; i < lists.Count; i++)
        {
            var list = lists[i];
            if (camera != null ? SeenBy(list, camera) : list.DrawnFrame != frame) { any = true; break; }
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Gl.ClearStencil();
        try
        {
            for (int i = 0; i < lists.Count; i++)
            {
                var list = lists[i];
                if (camera != null) { if (!SeenBy(list, camera)) continue; }
                else if (list.DrawnFrame == frame) continue;
                list.DrawnFrame = frame;
                DrawList(list, w, h, camera);
            }
        }
        finally
        {
            Rlgl.DisableVertexArray();
            Gl.ResetStencil();
            for (int i = MaxTextureUnits - 1; i >= 0; i--) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.DisableShader();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, h, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>True when the list is a camera or world canvas drawn by this camera.</summary>
    private static bool SeenBy(CanvasDrawList list, Camera camera)
    {
        var canvas = list.Canvas;
        if (canvas == null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay) return false;
        return ReferenceEquals(canvas.EffectiveCamera, camera);
    }

    private static CanvasDrawList? s_quad;

    /// <summary>
    /// Draws one quad over the bound target with a material's pass, the source as "_MainTex"
    /// (uv × scale + offset), without blending, depth or stencil: a copy.
    /// </summary>
    public static unsafe void DrawQuad(Material material, int pass, Texture? source, Vector2 scale, Vector2 offset)
    {
        var backend = EngineLoop.Backend;
        if (!ReferenceEquals(backend, s_owner)) { s_owner = backend; s_programs.Clear(); }
        var list = s_quad ??= new CanvasDrawList();
        list.Clear();
        var v = list.Vertices.Append(4);
        for (int i = 0; i < 4; i++)
        {
            float x = i is 1 or 2 ? 1 : 0, y = i >= 2 ? 1 : 0;
            v[i] = new UIDrawVertex
            {
                position = new Vector3(x, y, 0), color = new Color32(255, 255, 255, 255),
                uv0 = new Vector4(offset.x + x * scale.x, offset.y + y * scale.y, 0, 0),
            };
        }
        var idx = list.Indices.Append(6);
        idx[0] = 0; idx[1] = 1; idx[2] = 2; idx[3] = 0; idx[4] = 2; idx[5] = 3;
        var batch = new UIBatch { Material = material, Texture = source ?? Graphic.WhiteTexture, IndexStart = 0, IndexCount = 6 };
        s_state.Resolve(batch, Matrix4x4.identity);
        s_state.Pass = pass;
        if (source != null)
            s_state.Set(Material.MainTextureProperty + "_TexelSize", ShaderValueKind.Vector,
                new Vector4(source.Width > 0 ? 1f / source.Width : 0, source.Height > 0 ? 1f / source.Height : 0, source.Width, source.Height));
        var program = ProgramFor(s_state);
        if (program == null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Gl.ResetStencil();
        try
        {
            Upload(list);
            Rlgl.EnableShader(program.Shader.Id);
            if (program.Mvp >= 0) Gl.UniformMatrix(program.Mvp, Matrix4x4.Ortho(0, 1, 0, 1, -1, 1));
            SendUniforms(program, s_state);
            Gl.DrawTriangles(0, 6);
        }
        finally
        {
            Rlgl.DisableVertexArray();
            for (int i = MaxTextureUnits - 1; i >= 0; i--) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.DisableShader();
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Frees a dropped list's buffers (main thread, same window); others die with their context.</summary>
    public static void Release(CanvasDrawList list)
    {
        if (list.Gpu is not ListBuffers b) return;
        list.Gpu = null;
        if (!ReferenceEquals(b.Owner, EngineLoop.Backend) || !b.Owner.HasWindow || !EngineLoop.IsMainThread) return;
        Rlgl.UnloadVertexBuffer(b.Vbo);
        Rlgl.UnloadVertexBuffer(b.Ebo);
        Rlgl.UnloadVertexArray(b.Vao);
    }

    private static unsafe void DrawList(CanvasDrawList list, float w, float h, Camera? drawing)
    {
        if (list.Batches.Count == 0 || list.Indices.Count == 0) return;
        var canvas = list.Canvas;
        Matrix4x4 viewProj;
        var cam = drawing ?? canvas.EffectiveCamera;
        if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay || cam == null)
        {
            if (canvas.RenderMode == RenderMode.WorldSpace) return;
            viewProj = Matrix4x4.Ortho(0, w, 0, h, -10000, 10000);
        }
        else viewProj = cam.ViewProjection;
        var mvp = viewProj * list.CanvasToWorld;
        Upload(list);
        foreach (var b in list.Batches)
        {
            s_state.Resolve(b, list.CanvasToWorld);
            var program = ProgramFor(s_state);
            if (program == null) continue;
            Rlgl.EnableShader(program.Shader.Id);
            if (program.Mvp >= 0) Gl.UniformMatrix(program.Mvp, mvp);
            SendUniforms(program, s_state);
            ApplyStencil(b.Material);
            Gl.DrawTriangles(b.IndexStart, b.IndexCount);
        }
        Gl.ResetStencil();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Makes the list's vertex array current, uploading its vertices when they changed and its indices when the list was rebuilt.</summary>
    private static unsafe void Upload(CanvasDrawList list)
    {
        var owner = EngineLoop.Backend!;
        if (list.Gpu is not ListBuffers b || !ReferenceEquals(b.Owner, owner)) list.Gpu = b = new ListBuffers { Owner = owner };
        int stride = sizeof(UIDrawVertex);
        if (b.Vao == 0)
        {
            b.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(b.Vao);
            b.VertexCapacity = Math.Max(list.Vertices.Count, 64);
            b.IndexCapacity = Math.Max(list.Indices.Count, 96);
            b.Vbo = Rlgl.LoadVertexBuffer(null, b.VertexCapacity * stride, true);
            b.Ebo = Rlgl.LoadVertexBufferElement(null, b.IndexCapacity * sizeof(int), true);
            Attribute(LocPosition, 3, GlFloat, false, stride, nameof(UIDrawVertex.position));
            Attribute(LocColor, 4, GlUnsignedByte, true, stride, nameof(UIDrawVertex.color));
            Attribute(LocUv0, 4, GlFloat, false, stride, nameof(UIDrawVertex.uv0));
            Attribute(LocUv1, 4, GlFloat, false, stride, nameof(UIDrawVertex.uv1));
            Attribute(LocUv2, 4, GlFloat, false, stride, nameof(UIDrawVertex.uv2));
            Attribute(LocUv3, 4, GlFloat, false, stride, nameof(UIDrawVertex.uv3));
            Attribute(LocNormal, 3, GlFloat, false, stride, nameof(UIDrawVertex.normal));
            Attribute(LocTangent, 4, GlFloat, false, stride, nameof(UIDrawVertex.tangent));
        }
        else Rlgl.EnableVertexArray(b.Vao);
        if (b.Version == list.Version) return;
        b.Version = list.Version;
        var verts = list.Vertices.Items;
        var indices = list.Indices.Items;
        fixed (UIDrawVertex* pv = verts)
        {
            Rlgl.EnableVertexBuffer(b.Vbo);
            if (list.Vertices.Count > b.VertexCapacity)
            {
                b.VertexCapacity = Math.Max(list.Vertices.Count, b.VertexCapacity * 2);
                Gl.BufferData(Gl.ArrayBuffer, b.VertexCapacity * stride);
            }
            Rlgl.UpdateVertexBuffer(b.Vbo, pv, list.Vertices.Count * stride, 0);
        }
        // Moved elements change vertices only: the indices stay until the next rebuild.
        if (b.LayoutVersion == list.LayoutVersion) return;
        b.LayoutVersion = list.LayoutVersion;
        fixed (int* pi = indices)
        {
            Rlgl.EnableVertexBufferElement(b.Ebo);
            if (list.Indices.Count > b.IndexCapacity)
            {
                b.IndexCapacity = Math.Max(list.Indices.Count, b.IndexCapacity * 2);
                Gl.BufferData(Gl.ElementArrayBuffer, b.IndexCapacity * sizeof(int));
            }
            Rlgl.UpdateVertexBufferElements(b.Ebo, pi, list.Indices.Count * sizeof(int), 0);
        }
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int stride, string field)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, stride, (int)Marshal.OffsetOf<UIDrawVertex>(field));
        Rlgl.EnableVertexAttribute(location);
    }

    private static Program? ProgramFor(UIShaderState state)
    {
        var shader = state.Shader ?? Shader.Find("UI/Default");
        if (shader == null || shader.UsesDefaultProgram) shader = Shader.Find("UI/Default")!;
        uint variant = ReferenceEquals(shader, state.Shader) ? state.VariantKey : 0;
        int pass = ReferenceEquals(shader, state.Shader) ? state.Pass : 0;
        if (!shader.TryGetGpuShader(variant, pass, out var gpu))
        {
            shader = Shader.Find("UI/Default")!;
            variant = 0;
            if (!shader.TryGetGpuShader(0, out gpu)) return null;
        }
        if (!s_programs.TryGetValue((gpu.Id, variant), out var p))
        {
            p = new Program { Shader = gpu };
            p.Mvp = p.Location("mvp");
            // A stage taken from raylib's defaults reads its tint from "colDiffuse": white, as raylib sets it.
            int tint = p.Location("colDiffuse");
            if (tint >= 0) SetWhite(gpu.Id, tint);
            s_programs[(gpu.Id, variant)] = p;
        }
        return p;
    }

    private static unsafe void SetWhite(uint program, int location)
    {
        Rlgl.EnableShader(program);
        var white = new System.Numerics.Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(location, &white, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>
    /// Sends the batch's values the program declares. Samplers: "_MainTex" on unit 0, other
    /// textures on the next units. Uniforms an earlier batch set and this one does not are reset
    /// to zero, so no value leaks from one material to the next.
    /// </summary>
    private static unsafe void SendUniforms(Program p, UIShaderState state)
    {
        int stamp = ++s_stamp;
        int unit = 1;
        foreach (ref readonly var v in CollectionsMarshal.AsSpan(state.ValueList))
        {
            int loc = p.Location(v.Name);
            if (loc < 0) continue;
            switch (v.Kind)
            {
                case ShaderValueKind.Float:
                    { float f = v.Vector.x; Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1); break; }
                case ShaderValueKind.Vector:
                    { var x = v.Vector; Rlgl.SetUniform(loc, &x, (int)ShaderUniformDataType.Vec4, 1); break; }
                case ShaderValueKind.Matrix:
                    Gl.UniformMatrix(loc, v.Matrix); break;
                case ShaderValueKind.Texture:
                    {
                        int slot = v.Name == Material.MainTextureProperty ? 0 : unit++;
                        if (slot >= MaxTextureUnits) continue;
                        uint id = v.Texture?.GpuTextureId ?? 0;
                        if (id == 0) id = Graphic.WhiteTexture.GpuTextureId;
                        Rlgl.ActiveTextureSlot(slot);
                        Rlgl.EnableTexture(id);
                        Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                        break;
                    }
            }
            p.Written[loc] = (v.Kind, stamp);
        }
        ResetUnwritten(p, stamp);
        Rlgl.ActiveTextureSlot(0);
    }

    // The uniforms an earlier batch set and this one did not, back to zero (apart from the loop
    // above, which runs for every batch, so that the JIT optimises each on its own).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe void ResetUnwritten(Program p, int stamp)
    {
        s_stale.Clear();
        foreach (var kv in p.Written) if (kv.Value.Stamp != stamp) s_stale.Add(kv.Key);
        foreach (int loc in s_stale)
        {
            var kind = p.Written[loc].Kind;
            p.Written.Remove(loc);
            var zero = default(Vector4);
            switch (kind)
            {
                case ShaderValueKind.Float: Rlgl.SetUniform(loc, &zero, (int)ShaderUniformDataType.Float, 1); break;
                case ShaderValueKind.Vector: Rlgl.SetUniform(loc, &zero, (int)ShaderUniformDataType.Vec4, 1); break;
                case ShaderValueKind.Matrix: Gl.UniformMatrix(loc, default); break;
                case ShaderValueKind.Texture:
                    {
                        // An unset sampler reads the white texture on a unit no value uses.
                        int slot = MaxTextureUnits - 1;
                        Rlgl.ActiveTextureSlot(slot);
                        Rlgl.EnableTexture(Graphic.WhiteTexture.GpuTextureId);
                        Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                        break;
                    }
            }
        }
    }

    private static void ApplyStencil(Material m)
    {
        if (!m.HasProperty(StencilMaterial.StencilCompProperty)) { Gl.ResetStencil(); return; }
        var comp = (StencilCompare)m.GetInt(StencilMaterial.StencilCompProperty);
        if (comp == StencilCompare.Disabled) { Gl.ResetStencil(); return; }
        Gl.SetStencil(comp, (StencilOp)m.GetInt(StencilMaterial.StencilOpProperty), m.GetInt(StencilMaterial.StencilProperty),
            m.GetInt(StencilMaterial.ReadMaskProperty), m.GetInt(StencilMaterial.WriteMaskProperty),
            (ColorWriteMask)m.GetInt(StencilMaterial.ColorMaskProperty));
    }
}
