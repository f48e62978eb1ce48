using Vantor.Engine;

namespace Vantor;

/// <summary>A base for meshes built at run time: lists and a dynamic mesh on <see cref="Root"/>'s filter and renderer.</summary>
public class RenderDynamicMesh : CRenderObject
{
    /// <summary>The quad corners in the order the triangles use them.</summary>
    protected static readonly int[] INDEXS = { 0, 1, 2, 3 };

    protected Mesh m_mesh = null!;
    protected MeshRenderer? m_renderer;
    protected MeshFilter? m_filter;
    protected List<Vector3> m_vertices = null!;
    protected List<Vector2> m_uvs = null!;
    protected List<int> m_triangles = null!;

    /// <summary>The object carrying the mesh filter and renderer.</summary>
    public virtual SceneObject Root => SceneObject;

    protected override void DoInit()
    {
        base.DoInit();
        m_vertices = new List<Vector3>();
        m_uvs = new List<Vector2>();
        m_triangles = new List<int>(2000);
        m_mesh = new Mesh();
        m_renderer = Root.GetComponent<MeshRenderer>();
        m_filter = Root.GetComponent<MeshFilter>();
        if (m_filter != null) m_filter.SharedMesh = m_mesh;
    }

    /// <summary>Appends the two triangles of a quad whose corners start at <paramref name="firstVertex"/> (0, 2, 3 and 0, 3, 1 of it).</summary>
    protected static void FillTriangles(List<int> triangles, int firstVertex = 0)
    {
        foreach (int k in new[] { 0, 2, 3, 0, 3, 1 }) triangles.Add(firstVertex + INDEXS[k]);
    }
}
