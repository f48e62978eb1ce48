using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A flat textured strip from one point to another on the ground plane, its texture scrolling
/// along it in the fixed step (paused until the first path).
/// </summary>
[RequireComponent(typeof(MeshFilter), typeof(MeshRenderer))]
public class RenderPathLine : CRenderObject
{
    protected Mesh? m_mesh;
    public MeshRenderer? meshRender;
    protected float m_speed = 1;
    protected readonly Vector2[] m_uvs = new Vector2[4];

    /// <summary>While true the texture does not scroll.</summary>
    public bool Pause { get; set; }

    /// <summary>The strip mesh (tests and tools).</summary>
    public Mesh? PathMesh => m_mesh;
    public float Speed => m_speed;

    protected override void DoInit()
    {
        base.DoInit();
        m_mesh = new Mesh();
        GetComponent<MeshFilter>()!.SharedMesh = m_mesh;
        meshRender = GetComponent<MeshRenderer>();
        Pause = true;
    }

    /// <summary>
    /// Lays the strip from posStart to posEnd, <paramref name="width"/> wide: one texture unit per
    /// strip width along it. A width of 0 or less is refused. The mesh is built afresh, so a
    /// colour set before is dropped.
    /// </summary>
    public void SetPath(Vector3 posStart, Vector3 posEnd, float width)
    {
        if (!(width > 0)) { Debugger.LogWarning($"RenderPathLine '{Name}': width {width} refused, it must be above 0"); return; }
        var d = posEnd - posStart;
        float len = d.magnitude;
        Transform.LocalPosition = posStart;
        Transform.LocalRotation = Quaternion.Euler(0, -MathF.Atan2(d.z, d.x) * 57.29578f, 0);
        var m = m_mesh!;
        m.Clear();
        float hw = width / 2;
        m.Positions.AddRange(new[] { new Vector3(0, 0, -hw), new Vector3(len, 0, -hw), new Vector3(0, 0, hw), new Vector3(len, 0, hw) });
        m_uvs[0] = new Vector2(0, 0); m_uvs[1] = new Vector2(len / width, 0); m_uvs[2] = new Vector2(0, 1); m_uvs[3] = new Vector2(len / width, 1);
        foreach (var uv in m_uvs) m.Uv0.Add(new Vector4(uv.x, uv.y, 0, 0));
        m.Indices.AddRange(new[] { 0, 2, 1, 1, 2, 3 });
        m.RecalculateNormals();
        m.RecalculateBounds();
        Pause = false;
    }

    /// <summary>Scrolls the texture one fixed step; a strip standing still (speed 0) keeps its mesh untouched, so nothing is uploaded again.</summary>
    protected override void FixedUpdate()
    {
        if (m_mesh == null || Pause || m_mesh.VertexCount != 4) return;
        float step = Time.FixedDeltaTime * m_speed;
        if (step == 0) return;
        var uv0 = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_mesh.Uv0);
        for (int i = 0; i < 4; i++)
        {
            m_uvs[i].x -= step;
            uv0[i] = new Vector4(m_uvs[i].x, m_uvs[i].y, 0, 0);
        }
        m_mesh.MarkChanged();
    }

    /// <summary>The texture's scroll speed along the strip, kept within 0..30.</summary>
    public void SetSpeed(float speed) => m_speed = Math.Clamp(speed, 0, 30);

    /// <summary>Tints the strip of the last path; before the first path there is nothing to tint.</summary>
    public void SetColor(Color color)
    {
        if (m_mesh != null && m_mesh.VertexCount == 4) { ApplyColor(color); m_mesh.MarkChanged(); }
    }

    private void ApplyColor(Color c)
    {
        m_mesh!.Colors.Clear();
        for (int i = 0; i < 4; i++) m_mesh.Colors.Add(c);
    }

    /// <summary>Shows or hides the strip's renderer only; the object stays active and scrolling goes on.</summary>
    public void Visible(bool visible)
    {
        if (meshRender != null) meshRender.Enabled = visible;
    }
}
