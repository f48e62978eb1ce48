namespace Vantor.Engine;

/// <summary>
/// Draws its object's particle system: one quad per live particle facing the camera, sized and
/// tinted over life, turned by its rotation, with <see cref="Texture"/> (else the material's) on
/// "Sprites/Default" unless another material is set. The mesh is in world space, one per camera.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material? s_default;
    private ParticleSystem? m_system;
    private readonly Dictionary<Camera, (int frame, Mesh mesh)> m_meshes = new();

    public ParticleSystemRenderer() => SharedMaterial = s_default ??= new Material("Sprites/Default") { Name = "Particles-Default" };

    /// <summary>The particle texture (null: the material's, or white).</summary>
    public Texture? Texture { get; set; }

    private ParticleSystem? System => m_system != null && m_system.m_owner != null ? m_system : m_system = GetComponent<ParticleSystem>();

    internal override Texture? MainTextureOverride => Texture;

    internal override Matrix4x4 LocalToWorld => Matrix4x4.identity;

    public override Bounds LocalBounds
    {
        get
        {
            var ps = System;
            if (ps == null || ps.ParticleCount == 0) return default;
            var b = ps.ParticleBounds;
            return ps.SimulationSpace == ParticleSystemSimulationSpace.World ? b : WorldBounds(b, Transform.LocalToWorldMatrix);
        }
    }

    internal override Mesh? MeshFor(Camera camera)
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return null;
        int frame = global::Vantor.Engine.Time.FrameCount;
        if (m_meshes.TryGetValue(camera, out var cached) && cached.frame == frame) return cached.mesh;
        var mesh = cached.mesh ?? new Mesh();
        Build(ps, camera, mesh);
        m_meshes[camera] = (frame, mesh);
        return mesh;
    }

    /// <summary>Writes the quads of the live particles as the camera sees them (tests and tools).</summary>
    public Mesh BuildMesh(Camera camera)
    {
        var mesh = new Mesh();
        if (System is { } ps) Build(ps, camera, mesh);
        return mesh;
    }

    private void Build(ParticleSystem ps, Camera camera, Mesh mesh)
    {
        mesh.Clear();
        var ct = camera.Transform;
        Vector3 right = ct.Right, up = ct.Up, back = -ct.Forward;
        bool local = ps.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = Transform.LocalToWorldMatrix;
        var parts = ps.Live;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var c = local ? toWorld.MultiplyPoint3x4(p.position) : p.position;
            float h = ps.SizeOf(p) * 0.5f;
            float a = p.rotation * Mathf.Deg2Rad, cos = MathF.Cos(a) * h, sin = MathF.Sin(a) * h;
            var rx = right * cos + up * sin;
            var ry = up * cos - right * sin;
            int v = mesh.Positions.Count;
            mesh.Positions.Add(c - rx - ry); mesh.Positions.Add(c - rx + ry);
            mesh.Positions.Add(c + rx + ry); mesh.Positions.Add(c + rx - ry);
            mesh.Uv0.Add(new Vector4(0, 0, 0, 0)); mesh.Uv0.Add(new Vector4(0, 1, 0, 0));
            mesh.Uv0.Add(new Vector4(1, 1, 0, 0)); mesh.Uv0.Add(new Vector4(1, 0, 0, 0));
            Color32 col = ps.ColorOf(p);
            for (int k = 0; k < 4; k++) { mesh.Colors.Add(col); mesh.Normals.Add(back); }
            mesh.Indices.Add(v); mesh.Indices.Add(v + 1); mesh.Indices.Add(v + 2);
            mesh.Indices.Add(v); mesh.Indices.Add(v + 2); mesh.Indices.Add(v + 3);
        }
        mesh.RecalculateBounds();
    }
}
