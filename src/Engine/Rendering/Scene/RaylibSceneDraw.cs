using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Vantor.Engine;

/// <summary>
/// Draws the scene lists in the window. Every draw is instanced: the instance matrices go to an
/// instance buffer read at locations 8..11 (one matrix for a single renderer), and each vertex
/// input "inst_Name" of the program reads property Name per instance: from the block's array
/// when it has one, else the draw's value for all instances. The program's uniforms get the
/// draw's values (block over material), their declared initial values when neither sets them.
/// Meshes live in vertex arrays re-uploaded when their version changes. Runs of small sprite and
/// line meshes draw as one mesh placed on the CPU, each run in a batch slot of its own that keeps
/// what it held last frame.
/// </summary>
internal static partial class RaylibSceneDraw
{
    /// <summary>Attribute locations of the scene vertex stage.</summary>
    private const uint LocPosition = 0, LocUv = 1, LocNormal = 2, LocColor = 3, LocMatrix = 8;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const string FallbackShader = "Vantor/Unlit";

    [StructLayout(LayoutKind.Sequential)]
    private struct SceneVertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Vector3 Normal;
        public Color32 Color;
    }

    /// <summary>
    /// The GPU copy of one mesh. It lives as long as its mesh (weakly keyed); once both are
    /// collected its finalizer hands the buffers to the main thread, which frees them at the next draw.
    /// </summary>
    private sealed class MeshBuffers
    {
        public IBackend Owner = null!;
        public uint Vao, Vbo, Ebo;
        public int Version = int.MinValue, IndexCount;

        ~MeshBuffers()
        {
            if (Vao != 0) s_collected.Enqueue((Owner, Vao, Vbo, Ebo));
        }

        public void Free()
        {
            if (Vao != 0 && ReferenceEquals(Owner, EngineLoop.Backend) && Owner.HasWindow)
            {
                Rlgl.UnloadVertexBuffer(Vbo);
                Rlgl.UnloadVertexBuffer(Ebo);
                Rlgl.UnloadVertexArray(Vao);
            }
            Vao = Vbo = Ebo = 0;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<(IBackend Owner, uint Vao, uint Vbo, uint Ebo)> s_collected = new();

    /// <summary>Buffers of collected meshes waiting for the main thread.</summary>
    internal static int PendingFrees => s_collected.Count;

    /// <summary>Frees the buffers of collected meshes that belong to the current window (main thread).</summary>
    private static void FreeCollected()
    {
        var backend = EngineLoop.Backend;
        while (s_collected.TryDequeue(out var b))
        {
            if (!ReferenceEquals(b.Owner, backend) || backend == null || !backend.HasWindow) continue;
            Rlgl.UnloadVertexBuffer(b.Vbo);
            Rlgl.UnloadVertexBuffer(b.Ebo);
            Rlgl.UnloadVertexArray(b.Vao);
        }
    }

    private enum UniformKind { Float, Vector, Matrix, Texture }

    private sealed record Uniform(string Name, UniformKind Kind, int Location, Vector4 Default);
    private sealed record InstanceInput(string Property, bool IsVector, int Location);

    private sealed class Program
    {
        public RlShader Shader;
        public int ViewProj, CameraPos, Time;
        public Uniform[] Uniforms = Array.Empty<Uniform>();
        public InstanceInput[] Inputs = Array.Empty<InstanceInput>();
    }

    private static readonly ConditionalWeakTable<Mesh, MeshBuffers> s_meshes = new();
    private static readonly Dictionary<(uint, uint), Program> s_programs = new();
    private static IBackend? s_owner;
    private static uint s_instanceVbo;
    private static int s_instanceCapacity;
    private static float[] s_scratch = new float[16 * Graphics.MaxInstancesPerDraw];
    private static SceneVertex[] s_vertices = new SceneVertex[256];

    [GeneratedRegex(@"uniform\s+(float|int|vec4|mat4|sampler2D)\s+(\w+)\s*(?:=\s*([^;]+))?;")]
    private static partial Regex UniformDecl();

    [GeneratedRegex(@"in\s+(float|vec4)\s+inst(_\w+)\s*;")]
    private static partial Regex InstanceDecl();

    public static void Draw(IReadOnlyList<SceneDrawList> lists)
    {
        Begin(resetCounters: true);
        try
        {
            foreach (var list in lists) DrawList(list);
        }
        finally { End(); }
    }

    /// <summary>Sets the device up for camera passes (the window's programs, collected buffers freed).</summary>
    public static void Begin(bool resetCounters)
    {
        var backend = EngineLoop.Backend!;
        if (!ReferenceEquals(backend, s_owner))
        {
            s_owner = backend; s_programs.Clear(); s_instanceVbo = 0; s_instanceCapacity = 0;
            DropSlots();
        }
        FreeCollected();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (resetCounters)
        {
            SceneRenderer.DeviceDraws = 0;
            s_slotsUsed = 0;
        }
    }

    /// <summary>Leaves the device as raylib's own drawing expects it.</summary>
    public static unsafe void End()
    {
        // Slots no run took let go of their meshes, so destroyed renderers' meshes can be collected.
        for (int i = s_slotsUsed; i < s_slots.Count; i++) s_slots[i].Forget(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Clears the bound target as the camera asks and draws the list.</summary>
    public static unsafe void DrawList(SceneDrawList list)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        switch (list.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                var c = list.BackgroundColor;
                Rlgl.ClearColor((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)(c.a * 255));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                Gl.ClearDepth();
                break;
        }
        var cam = list.Camera;
        var viewProj = cam.ViewProjection;
        var eye = cam.Transform.Position;
        float t = Time.TimeSinceLevelLoad;
        Rlgl.EnableDepthTest();
        var draws = list.Draws;
        for (int i = 0; i < draws.Count;)
        {
            var d = draws[i];
            int end = RunEnd(draws, i, out bool asLast, out bool unwritten);
            var program = ProgramFor(d.Material);
            if (program == null) { i = end; continue; }
            if (d.Transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            Rlgl.EnableShader(program.Shader.Id);
            if (program.ViewProj >= 0) Gl.UniformMatrix(program.ViewProj, viewProj);
            if (program.CameraPos >= 0) { var v = new Vector4(eye.x, eye.y, eye.z, 1); Rlgl.SetUniform(program.CameraPos, &v, (int)ShaderUniformDataType.Vec4, 1); }
            if (program.Time >= 0) { var v = new Vector4(t / 20, t, t * 2, t * 3); Rlgl.SetUniform(program.Time, &v, (int)ShaderUniformDataType.Vec4, 1); }
            SendUniforms(program, d);
            if (end - i > 1)
            {
                // A run of small meshes with one material and texture: one draw of their vertices placed on the CPU.
                int indexCount = UploadBatch(draws, i, end, asLast, unwritten);
                s_batchDraw.Material = d.Material; s_batchDraw.MainTexture = d.MainTexture; s_batchDraw.Block = null;
                BindInstances(program, s_batchDraw);
                Gl.DrawInstanced(indexCount, 1);
                SceneRenderer.DeviceDraws++;
            }
            else
            {
                var mesh = Upload(d.Mesh);
                BindInstances(program, d);
                Gl.DrawInstanced(mesh.IndexCount, d.InstanceCount);
                SceneRenderer.DeviceDraws++;
            }
            UnbindInstances(program);
            i = end;
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private static Program? ProgramFor(Material material)
    {
        var shader = material.Shader;
        // Scene shaders say which queue they draw in; anything else (UI or default-program shaders) draws unlit.
        if (shader == null || shader.UsesDefaultProgram || !shader.Tags.ContainsKey("Queue")) shader = Shader.Find(FallbackShader)!;
        uint variant = shader.VariantKey(material);
        if (!shader.TryGetGpuShader(variant, out var gpu))
        {
            shader = Shader.Find(FallbackShader)!;
            variant = 0;
            if (!shader.TryGetGpuShader(0, out gpu)) return null;
        }
        if (s_programs.TryGetValue((gpu.Id, variant), out var p)) return p;
        p = NewProgram(shader, gpu);
        s_programs[(gpu.Id, variant)] = p;
        return p;
    }

    // The program's uniforms and instance inputs, read from its sources once. Apart from
    // ProgramFor, which the JIT considers inlining into the draw loop: looking into this part made
    // it load the regular expressions even in a process that never makes a scene program.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Program NewProgram(Shader shader, RlShader gpu)
    {
        var p = new Program { Shader = gpu };
        p.ViewProj = Raylib.GetShaderLocation(gpu, "viewProj");
        p.CameraPos = Raylib.GetShaderLocation(gpu, "_WorldSpaceCameraPos");
        p.Time = Raylib.GetShaderLocation(gpu, "_Time");
        var uniforms = new List<Uniform>();
        foreach (Match m in UniformDecl().Matches(shader.FragmentSource + "\n" + shader.VertexSource))
        {
            string name = m.Groups[2].Value;
            if (name is "viewProj" or "_WorldSpaceCameraPos" or "_Time" || uniforms.Exists(u => u.Name == name)) continue;
            int loc = Raylib.GetShaderLocation(gpu, name);
            if (loc < 0) continue;
            var kind = m.Groups[1].Value switch { "vec4" => UniformKind.Vector, "mat4" => UniformKind.Matrix, "sampler2D" => UniformKind.Texture, _ => UniformKind.Float };
            uniforms.Add(new Uniform(name, kind, loc, ParseDefault(m.Groups[3].Value)));
        }
        p.Uniforms = uniforms.ToArray();
        var inputs = new List<InstanceInput>();
        foreach (Match m in InstanceDecl().Matches(shader.VertexSource ?? ""))
        {
            int loc = Raylib.GetShaderLocationAttrib(gpu, "inst" + m.Groups[2].Value);
            if (loc >= 0) inputs.Add(new InstanceInput(m.Groups[2].Value, m.Groups[1].Value == "vec4", loc));
        }
        p.Inputs = inputs.ToArray();
        return p;
    }

    private static Vector4 ParseDefault(string text)
    {
        text = text.Trim();
        if (text.Length == 0) return default;
        var inner = text.StartsWith("vec4(", StringComparison.Ordinal) ? text[5..^1] : text;
        var parts = inner.Split(',');
        float F(int i) => i < parts.Length && float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : parts.Length == 1 ? F(0) : 0;
        return parts.Length == 1 ? new Vector4(F(0), F(0), F(0), F(0)) : new Vector4(F(0), F(1), F(2), F(3));
    }

    private static unsafe void SendUniforms(Program p, SceneDraw d)
    {
        int unit = 1;
        foreach (var u in p.Uniforms)
        {
            switch (u.Kind)
            {
                case UniformKind.Float:
                    {
                        float f = Has(d, u.Name) ? d.GetFloat(u.Name) : u.Default.x;
                        Rlgl.SetUniform(u.Location, &f, (int)ShaderUniformDataType.Float, 1);
                        break;
                    }
                case UniformKind.Vector:
                    {
                        var v = Has(d, u.Name) || u.Name == Material.ColorProperty ? d.GetVector(u.Name) : u.Default;
                        Rlgl.SetUniform(u.Location, &v, (int)ShaderUniformDataType.Vec4, 1);
                        break;
                    }
                case UniformKind.Matrix:
                    Gl.UniformMatrix(u.Location, d.Block != null && d.Block.HasMatrix(u.Name) ? d.Block.GetMatrix(u.Name) : d.Material.GetMatrix(u.Name));
                    break;
                case UniformKind.Texture:
                    {
                        int slot = u.Name == Material.MainTextureProperty ? 0 : unit++;
                        if (slot > 15) continue;
                        uint id = d.GetTexture(u.Name)?.GpuTextureId ?? 0;
                        if (id == 0) id = Graphic.WhiteTexture.GpuTextureId;
                        Rlgl.ActiveTextureSlot(slot);
                        Rlgl.EnableTexture(id);
                        Rlgl.SetUniform(u.Location, &slot, (int)ShaderUniformDataType.Int, 1);
                        break;
                    }
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static bool Has(SceneDraw d, string name) =>
        (d.Block != null && (d.Block.HasFloat(name) || d.Block.HasVector(name))) || d.Material.HasProperty(name);

    private const int MaxBatch = 1024, MaxBatchVertices = 64;
    private static readonly SceneDraw s_batchDraw = new() { Matrix = Matrix4x4.identity };

    // Sprites and lines without a block of their own draw together when their material and texture agree.
    private static bool Batchable(SceneDraw d) =>
        !d.IsInstanced && d.Block == null && d.Renderer is SpriteRenderer or LineRenderer && d.Mesh.VertexCount <= MaxBatchVertices;

    private static bool SameBatch(SceneDraw a, SceneDraw b) =>
        ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.MainTexture, b.MainTexture) && a.Transparent == b.Transparent;

    /// <summary>
    /// Where the run of draws that go with <paramref name="from"/> as one ends: batchable draws of its
    /// material, texture and queue kind, at most <see cref="MaxBatch"/>. A draw whose renderer, mesh and
    /// mesh version are those the run's slot held at its place last frame is known to be batchable
    /// without a look at the renderer's kind or the mesh's size; when the run starts with the draw
    /// the slot started with, a draw that is the one the slot held at its place, not written since
    /// (<see cref="SceneDraw.Stamp"/>) and with the same mesh version, is known to belong to the run
    /// as placed without comparing its fields. <paramref name="asLast"/>: every draw of the run is
    /// the one the slot held at its place, with the same matrix, and there are as many, so the
    /// slot's buffers hold the run as it is; <paramref name="unwritten"/>: and each was known so by its stamp.
    /// </summary>
    private static int RunEnd(List<SceneDraw> draws, int from, out bool asLast, out bool unwritten)
    {
        var items = CollectionsMarshal.AsSpan(draws);
        var first = items[from];
        asLast = unwritten = false;
        if (!Batchable(first)) return from + 1;
        var known = s_slotsUsed < s_slots.Count ? s_slots[s_slotsUsed] : null;
        bool same = known != null && known.Count > 0 && HoldsAsPlaced(known.Entries[0], first);
        // Unwritten draws at their places: the slot's run as it was, up to the first that differs.
        int end = from + 1, limit = Math.Min(items.Length, from + MaxBatch), stamped = 0;
        if (same && Unwritten(known!.Entries[0], first))
        {
            var entries = known.Entries.AsSpan(0, Math.Min(known.Count, limit - from));
            stamped = 1;
            while (stamped < entries.Length && Unwritten(entries[stamped], items[from + stamped])) stamped++;
            end = from + stamped;
        }
        for (; end < limit; end++)
        {
            var d = items[end];
            if (!SameBatch(first, d) || d.IsInstanced || d.Block != null) break;
            int j = end - from;
            bool seen = known != null && j < known.Count && Holds(known.Entries[j], d);
            if (!seen && !Batchable(d)) break;
            same = same && seen && SceneRenderer.SameBits(known!.Entries[j].Matrix, d.MatrixRef);
        }
        asLast = same && known!.Count == end - from;
        unwritten = asLast && stamped == known!.Count;
        return end;
    }

    /// <summary>The entry holds this very draw, not written since it was placed, with its mesh's version as placed.</summary>
    private static bool Unwritten(in BatchEntry e, SceneDraw d) =>
        ReferenceEquals(e.Draw, d) && e.Stamp == d.Stamp && e.Version == d.Mesh.Version;

    private static bool HoldsAsPlaced(in BatchEntry e, SceneDraw d) => Holds(e, d) && SceneRenderer.SameBits(e.Matrix, d.MatrixRef);

    private static bool Holds(in BatchEntry e, SceneDraw d) =>
        ReferenceEquals(e.Renderer, d.Renderer) && ReferenceEquals(e.Mesh, d.Mesh) && e.Version == d.Mesh.Version;

    /// <summary>
    /// One batched draw's GPU buffers and what they hold: the runs of a frame take slots in drawing
    /// order, so a run that places the same meshes (same versions) with the same matrices as the
    /// run in its slot last frame is drawn from the buffers as they are, and a run that changed
    /// rewrites and uploads only the draws that differ.
    /// </summary>
    private sealed class BatchSlot
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity, Count;
        public SceneVertex[] Vertices = new SceneVertex[256];
        public int[] Indices = new int[384];
        public BatchEntry[] Entries = new BatchEntry[64];

        public void Free()
        {
            if (Vao != 0 && EngineLoop.Backend is { HasWindow: true })
            {
                Rlgl.UnloadVertexBuffer(Vbo);
                Rlgl.UnloadVertexBuffer(Ebo);
                Rlgl.UnloadVertexArray(Vao);
            }
            Vao = Vbo = Ebo = 0;
            VertexCapacity = IndexCapacity = 0;
        }

        /// <summary>Forgets the entries from <paramref name="from"/> on, so their renderers and meshes can be collected.</summary>
        public void Forget(int from)
        {
            if (from < Count) Array.Clear(Entries, from, Count - from);
            Count = Math.Min(Count, from);
        }
    }

    /// <summary>One draw of a slot: the draw and its stamp, its renderer, the mesh and version placed, where its vertices and indices start and how many, its matrix.</summary>
    private struct BatchEntry
    {
        public SceneDraw? Draw;
        public int Stamp;
        public Renderer? Renderer;
        public Mesh? Mesh;
        public int Version, Vertex, Index, VertexCount, IndexCount;
        public Matrix4x4 Matrix;
    }

    private static readonly List<BatchSlot> s_slots = new();
    private static int s_slotsUsed;

    private static void DropSlots()
    {
        // The buffers belonged to the previous window's context, which went with it.
        s_slots.Clear();
        s_slotsUsed = 0;
    }

    /// <summary>
    /// Places the run's vertices in world space into the next batch slot's buffers (made current),
    /// writing and uploading only the draws that changed since the slot's last run; the number of indices.
    /// <paramref name="asLast"/> and <paramref name="unwritten"/> as <see cref="RunEnd"/> found them.
    /// </summary>
    private static unsafe int UploadBatch(List<SceneDraw> draws, int from, int to, bool asLast, bool unwritten)
    {
        if (s_slotsUsed == s_slots.Count) s_slots.Add(new BatchSlot());
        var slot = s_slots[s_slotsUsed++];
        if (asLast && slot.Vao != 0)
        {
            // Each draw sits where it sat, as it was placed: the buffers hold the run already. Draws
            // written again with what they held are taken as the slot's, so next frame knows them unwritten.
            if (!unwritten)
            {
                var held = slot.Entries.AsSpan(0, slot.Count);
                var items0 = CollectionsMarshal.AsSpan(draws).Slice(from, held.Length);
                for (int k = 0; k < held.Length; k++) { held[k].Draw = items0[k]; held[k].Stamp = items0[k].Stamp; }
            }
            Rlgl.EnableVertexArray(slot.Vao);
            ref var last = ref slot.Entries[slot.Count - 1];
            return last.Index + last.IndexCount;
        }
        int count = to - from;
        if (slot.Entries.Length < count) Array.Resize(ref slot.Entries, Math.Max(count, slot.Entries.Length * 2));
        var items = CollectionsMarshal.AsSpan(draws).Slice(from, count);
        int v = 0, x = 0, v0 = int.MaxValue, v1 = 0, x0 = int.MaxValue, x1 = 0;
        for (int k = 0; k < items.Length; k++)
        {
            var d = items[k];
            var mesh = d.Mesh;
            ref var e = ref slot.Entries[k];
            if (k < slot.Count && HoldsAsPlaced(e, d) && e.Vertex == v && e.Index == x)
            {
                e.Draw = d; e.Stamp = d.Stamp;
                v += e.VertexCount; x += e.IndexCount;
                continue;
            }
            int n = mesh.VertexCount, ni = mesh.Indices.Count;
            if (slot.Vertices.Length < v + n) Array.Resize(ref slot.Vertices, Math.Max(v + n, slot.Vertices.Length * 2));
            if (slot.Indices.Length < x + ni) Array.Resize(ref slot.Indices, Math.Max(x + ni, slot.Indices.Length * 2));
            PlaceVertices(mesh, d.MatrixRef, slot.Vertices.AsSpan(v, n));
            var dstIndices = slot.Indices.AsSpan(x, ni);
            var srcIndices = CollectionsMarshal.AsSpan(mesh.Indices);
            for (int i = 0; i < dstIndices.Length; i++) dstIndices[i] = v + srcIndices[i];
            e.Draw = d; e.Stamp = d.Stamp; e.Renderer = d.Renderer; e.Mesh = mesh; e.Version = mesh.Version; e.Vertex = v; e.Index = x; e.VertexCount = n; e.IndexCount = ni; e.Matrix = d.MatrixRef;
            v0 = Math.Min(v0, v); v1 = v + n;
            x0 = Math.Min(x0, x); x1 = x + ni;
            v += n; x += ni;
        }
        int vertices = v, indices = x;
        slot.Forget(count);
        slot.Count = count;
        int stride = sizeof(SceneVertex);
        if (slot.Vao == 0 || slot.VertexCapacity < vertices || slot.IndexCapacity < indices)
        {
            slot.Free();
            slot.VertexCapacity = Math.Max(vertices, 64);
            slot.IndexCapacity = Math.Max(indices, 96);
            slot.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(slot.Vao);
            slot.Vbo = Rlgl.LoadVertexBuffer(null, slot.VertexCapacity * stride, true);
            slot.Ebo = Rlgl.LoadVertexBufferElement(null, slot.IndexCapacity * sizeof(int), true);
            Attribute(LocPosition, 3, GlFloat, false, stride, nameof(SceneVertex.Position));
            Attribute(LocUv, 2, GlFloat, false, stride, nameof(SceneVertex.Uv));
            Attribute(LocNormal, 3, GlFloat, false, stride, nameof(SceneVertex.Normal));
            Attribute(LocColor, 4, GlUnsignedByte, true, stride, nameof(SceneVertex.Color));
            (v0, v1, x0, x1) = (0, vertices, 0, indices);
        }
        else Rlgl.EnableVertexArray(slot.Vao);
        if (v1 > v0)
            fixed (SceneVertex* pv = slot.Vertices) { Rlgl.EnableVertexBuffer(slot.Vbo); Rlgl.UpdateVertexBuffer(slot.Vbo, pv + v0, (v1 - v0) * stride, v0 * stride); }
        if (x1 > x0)
            fixed (int* pi = slot.Indices) { Rlgl.EnableVertexBufferElement(slot.Ebo); Rlgl.UpdateVertexBufferElements(slot.Ebo, pi + x0, (x1 - x0) * sizeof(int), x0 * sizeof(int)); }
        return indices;
    }

    /// <summary>A mesh's vertices placed by <paramref name="m"/> (normals turned and normalised; a run of equal normals is turned once).</summary>
    private static void PlaceVertices(Mesh mesh, in Matrix4x4 m, Span<SceneVertex> dsts)
    {
        var positions = CollectionsMarshal.AsSpan(mesh.Positions);
        var uvs = CollectionsMarshal.AsSpan(mesh.Uv0);
        var normals = CollectionsMarshal.AsSpan(mesh.Normals);
        var colors = CollectionsMarshal.AsSpan(mesh.Colors);
        int n = dsts.Length;
        bool uv = uvs.Length == n, nor = normals.Length == n, col = colors.Length == n;
        var white = new Color32(255, 255, 255, 255);
        var turned = new Vector3(0, 0, -1);
        for (int i = 0; i < dsts.Length; i++)
        {
            ref var dst = ref dsts[i];
            dst.Position = m.MultiplyPoint3x4(positions[i]);
            dst.Uv = uv ? new Vector2(uvs[i].x, uvs[i].y) : default;
            if (nor && (i == 0 || !SceneRenderer.SameBits(normals[i], normals[i - 1]))) turned = m.MultiplyVector(normals[i]).normalized;
            dst.Normal = turned;
            dst.Color = col ? colors[i] : white;
        }
    }

    private static unsafe MeshBuffers Upload(Mesh mesh)
    {
        var owner = EngineLoop.Backend!;
        if (!s_meshes.TryGetValue(mesh, out var b) || !ReferenceEquals(b.Owner, owner))
        {
            b = new MeshBuffers { Owner = owner };
            s_meshes.AddOrUpdate(mesh, b);
        }
        if (b.Vao != 0 && b.Version == mesh.Version && b.IndexCount == mesh.Indices.Count)
        {
            Rlgl.EnableVertexArray(b.Vao);
            return b;
        }
        b.Free();
        int n = mesh.Positions.Count;
        if (s_vertices.Length < n) s_vertices = new SceneVertex[Math.Max(n, s_vertices.Length * 2)];
        bool uv = mesh.Uv0.Count == n, nor = mesh.Normals.Count == n, col = mesh.Colors.Count == n;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref s_vertices[i];
            v.Position = mesh.Positions[i];
            v.Uv = uv ? new Vector2(mesh.Uv0[i].x, mesh.Uv0[i].y) : default;
            v.Normal = nor ? mesh.Normals[i] : new Vector3(0, 0, -1);
            v.Color = col ? mesh.Colors[i] : new Color32(255, 255, 255, 255);
        }
        var indices = CollectionsMarshal.AsSpan(mesh.Indices);
        int stride = sizeof(SceneVertex);
        b.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(b.Vao);
        fixed (SceneVertex* pv = s_vertices) b.Vbo = Rlgl.LoadVertexBuffer(pv, Math.Max(1, n) * stride, false);
        fixed (int* pi = indices) b.Ebo = Rlgl.LoadVertexBufferElement(pi, Math.Max(1, indices.Length) * sizeof(int), false);
        Attribute(LocPosition, 3, GlFloat, false, stride, nameof(SceneVertex.Position));
        Attribute(LocUv, 2, GlFloat, false, stride, nameof(SceneVertex.Uv));
        Attribute(LocNormal, 3, GlFloat, false, stride, nameof(SceneVertex.Normal));
        Attribute(LocColor, 4, GlUnsignedByte, true, stride, nameof(SceneVertex.Color));
        b.Version = mesh.Version;
        b.IndexCount = indices.Length;
        return b;
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int stride, string field)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, stride, (int)Marshal.OffsetOf<SceneVertex>(field));
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>
    /// Fills the instance buffer: the matrices, then each per-instance input's values; points the
    /// instance inputs at it, one step per instance.
    /// </summary>
    private static unsafe void BindInstances(Program p, SceneDraw d)
    {
        int count = d.InstanceCount;
        int floats = count * 16;
        foreach (var input in p.Inputs) floats += count * (input.IsVector ? 4 : 1);
        if (s_scratch.Length < floats) s_scratch = new float[floats];
        var dst = s_scratch.AsSpan();
        if (d.Matrices != null) MemoryMarshal.Cast<Matrix4x4, float>(d.Matrices.AsSpan(0, count)).CopyTo(dst);
        else MemoryMarshal.Cast<Matrix4x4, float>(MemoryMarshal.CreateReadOnlySpan(ref d.MatrixRef, 1)).CopyTo(dst);
        int offset = count * 16;
        Span<int> offsets = stackalloc int[p.Inputs.Length];
        for (int k = 0; k < p.Inputs.Length; k++)
        {
            var input = p.Inputs[k];
            offsets[k] = offset;
            if (input.IsVector)
            {
                var arr = d.Block?.GetVectorArray(input.Property);
                var value = d.GetVector(input.Property);
                for (int i = 0; i < count; i++)
                {
                    var v = arr != null && i < arr.Length ? arr[i] : value;
                    dst[offset++] = v.x; dst[offset++] = v.y; dst[offset++] = v.z; dst[offset++] = v.w;
                }
            }
            else
            {
                var arr = d.Block?.GetFloatArray(input.Property);
                float value = d.GetFloat(input.Property);
                for (int i = 0; i < count; i++) dst[offset++] = arr != null && i < arr.Length ? arr[i] : value;
            }
        }
        if (s_instanceVbo == 0 || s_instanceCapacity < floats)
        {
            if (s_instanceVbo != 0) Rlgl.UnloadVertexBuffer(s_instanceVbo);
            s_instanceCapacity = Math.Max(floats, s_instanceCapacity * 2);
            s_instanceVbo = Rlgl.LoadVertexBuffer(null, s_instanceCapacity * sizeof(float), true);
        }
        Rlgl.EnableVertexBuffer(s_instanceVbo);
        fixed (float* ps = s_scratch) Rlgl.UpdateVertexBuffer(s_instanceVbo, ps, floats * sizeof(float), 0);
        for (uint col = 0; col < 4; col++)
        {
            Rlgl.SetVertexAttribute(LocMatrix + col, 4, GlFloat, false, 64, (int)(col * 16));
            Rlgl.EnableVertexAttribute(LocMatrix + col);
            Gl.Divisor(LocMatrix + col, 1);
        }
        for (int k = 0; k < p.Inputs.Length; k++)
        {
            var input = p.Inputs[k];
            uint loc = (uint)input.Location;
            Rlgl.SetVertexAttribute(loc, input.IsVector ? 4 : 1, GlFloat, false, input.IsVector ? 16 : 4, offsets[k] * sizeof(float));
            Rlgl.EnableVertexAttribute(loc);
            Gl.Divisor(loc, 1);
        }
    }

    private static void UnbindInstances(Program p)
    {
        for (uint col = 0; col < 4; col++) Rlgl.DisableVertexAttribute(LocMatrix + col);
        foreach (var input in p.Inputs) Rlgl.DisableVertexAttribute((uint)input.Location);
    }
}
