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

    static Graphics() => EngineLoop.Resetting += static () => { s_pass = null; DrawCalls = 0; };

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
