using Raylib_cs;

namespace Vantor.Engine;

/// <summary>
/// Immediate drawing outside the scene: a material pass is made current, then meshes are drawn at
/// once (each draw is flushed to the device). Without a window the draws are counted only.
/// Main thread, inside the frame's drawing.
/// </summary>
public static class Graphics
{
    private static Material? s_pass;

    static Graphics() => EngineLoop.Resetting += static () => { s_pass = null; DrawCalls = 0; Blits = 0; s_copyMaterial = null; };

    private static Material? s_copyMaterial;

    /// <summary>The shader of a copy without a material: every texel as it is.</summary>
    public const string CopyShaderName = "Hidden/BlitCopy";

    /// <summary>Copies done with <see cref="Blit(Texture?, RenderTexture?, Material?, int)"/> since the engine started (also without a window).</summary>
    public static long Blits { get; private set; }

    /// <summary>Copies the source into the destination (null: the screen), scaled to fill it.</summary>
    public static void Blit(Texture? source, RenderTexture? dest) => Blit(source, dest, null, 0, new Vector2(1, 1), default);

    /// <summary>Copies through a pass of the material (pass −1 is pass 0); the material reads the source as "_MainTex".</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material, int pass = -1) =>
        Blit(source, dest, material, pass, new Vector2(1, 1), default);

    /// <summary>Copies a window of the source (uv × scale + offset) into the destination, scaled to fill it.</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Vector2 scale, Vector2 offset) => Blit(source, dest, null, 0, scale, offset);

    /// <summary>
    /// Draws one quad over the whole destination with the material's pass (a plain copy without
    /// a material), reading the source as "_MainTex" (and its "_MainTex_TexelSize"), without
    /// blending: the destination's texels are replaced. The destination becomes
    /// <see cref="RenderTexture.Active"/>. A pass the shader does not have draws nothing (with an error).
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material, int pass, Vector2 scale, Vector2 offset)
    {
        if (pass < 0) pass = 0;
        material ??= s_copyMaterial ??= new Material(CopyShaderName) { Name = "Blit Copy" };
        var shader = material.Shader;
        if (shader != null && pass >= shader.PassCount)
        {
            EngineLog.LogError($"blit: shader '{shader.Name}' has no pass {pass}");
            return;
        }
        Blits++;
        if (dest != null && !dest.IsDestroyed) dest.Create();
        RenderTexture.Active = dest is { IsDestroyed: false } ? dest : null;
        if (EngineLoop.Backend is not RaylibBackend { HasWindow: true } || !EngineLoop.IsMainThread) return;
        var before = RenderTargets.Current;
        RenderTargets.Bind(RenderTexture.Active);
        try { RaylibUIDraw.DrawQuad(material, pass, source, scale, offset); }
        finally { RenderTargets.Restore(before); }
    }

    /// <summary>
    /// Runs a command list's commands in order. One that reads the screen runs where the screen
    /// holds the frame: at once inside the frame's drawing, else at the end of this frame's drawing.
    /// </summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.ReadsScreen && !EngineLoop.IsDrawing) ScreenCapture.AtEndOfDrawing(buffer.Snapshot());
        else buffer.Run();
    }

    /// <summary>Meshes drawn with <see cref="DrawMeshNow"/> since the engine started.</summary>
    public static long DrawCalls { get; private set; }

    /// <summary>Makes the material's pass current for the next immediate draws; materials here have one pass (0).</summary>
    public static bool SetPass(Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (pass != 0) return false;
        s_pass = material;
        return true;
    }

    /// <summary>Most instances one instanced draw takes.</summary>
    public const int MaxInstancesPerDraw = 1023;

    /// <summary>
    /// Draws <paramref name="count"/> copies of the mesh in this frame's scene pass, one per matrix,
    /// for every camera: one draw of the device. The block's float and vector arrays give each
    /// instance its own values (entry k for instance k); the matrices and the block are read when
    /// the frame is drawn. Sub-mesh 0 is the whole mesh (meshes here have one).
    /// </summary>
    public static void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, Matrix4x4[] matrices, int count,
        MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (submeshIndex != 0) throw new ArgumentOutOfRangeException(nameof(submeshIndex), submeshIndex, "meshes have one sub-mesh (0)");
        if (count < 0 || count > matrices.Length || count > MaxInstancesPerDraw)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"an instanced draw takes 0 to {MaxInstancesPerDraw} instances, at most the matrices given");
        if (count == 0) return;
        SceneRenderer.QueueInstanced(mesh, material, matrices, count, properties);
    }

    public static void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, Matrix4x4[] matrices) =>
        DrawMeshInstanced(mesh, submeshIndex, material, matrices, Math.Min(matrices.Length, MaxInstancesPerDraw));

    /// <summary>Draws the mesh now with the current pass's colour, placed and turned as given.</summary>
    public static void DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        DrawCalls++;
        if (EngineLoop.Backend is not RaylibBackend { HasWindow: true }) return;
        var c = s_pass?.Color ?? Color.white;
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        Rlgl.CheckRenderBatchLimit(idx.Count);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4f(c.r, c.g, c.b, c.a);
        foreach (int i in idx)
        {
            var p = rotation * pos[i] + position;
            Rlgl.Vertex3f(p.x, p.y, p.z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }
}

/// <summary>Meshes of simple shapes.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A cube of edge <paramref name="size"/> centred on the origin: four vertices a face, with normals and each face's uv square.</summary>
    public static Mesh Cube(float size = 1f)
    {
        if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), "a cube needs a positive size");
        var mesh = new Mesh();
        float h = size * 0.5f;
        Vector3[] normals = { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so the corners wind counter-clockwise seen from outside.
            var u = MathF.Abs(n.y) > 0.5f ? Vector3.right : Vector3.Cross(Vector3.up, n);
            var v = Vector3.Cross(n, u);
            int b = mesh.Positions.Count;
            mesh.Positions.Add((n - u - v) * h); mesh.Positions.Add((n + u - v) * h);
            mesh.Positions.Add((n + u + v) * h); mesh.Positions.Add((n - u + v) * h);
            for (int i = 0; i < 4; i++) mesh.Normals.Add(n);
            mesh.Uv0.Add(new Vector4(0, 0, 0, 0)); mesh.Uv0.Add(new Vector4(1, 0, 0, 0));
            mesh.Uv0.Add(new Vector4(1, 1, 0, 0)); mesh.Uv0.Add(new Vector4(0, 1, 0, 0));
            mesh.Indices.Add(b); mesh.Indices.Add(b + 1); mesh.Indices.Add(b + 2);
            mesh.Indices.Add(b + 2); mesh.Indices.Add(b + 3); mesh.Indices.Add(b);
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A UV sphere of the given radius around the origin, with normals.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 24)
    {
        if (rings < 2 || segments < 3) throw new ArgumentOutOfRangeException(nameof(rings), "a sphere needs at least 2 rings and 3 segments");
        var mesh = new Mesh();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                mesh.Positions.Add(n * radius);
                mesh.Normals.Add(n);
                mesh.Uv0.Add(new Vector4((float)s / segments, 1f - (float)r / rings, 0, 0));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row;
                if (r > 0) { mesh.Indices.Add(a); mesh.Indices.Add(a + 1); mesh.Indices.Add(b); }
                if (r < rings - 1) { mesh.Indices.Add(a + 1); mesh.Indices.Add(b + 1); mesh.Indices.Add(b); }
            }
        mesh.RecalculateBounds();
        return mesh;
    }
}
