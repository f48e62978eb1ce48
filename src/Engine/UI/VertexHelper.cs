namespace Vantor.Engine;

/// <summary>One vertex of a UI mesh.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0, uv1, uv2, uv3;

    /// <summary>Position 0, normal (0, 0, −1), tangent (1, 0, 0, −1), white, texture coordinates 0.</summary>
    public static readonly UIVertex simpleVert = new()
    {
        position = Vector3.zero, normal = Vector3.back, tangent = new Vector4(1, 0, 0, -1),
        color = Color32.white,
    };
}

/// <summary>
/// Builds a UI mesh: vertices with position, colour, four texture-coordinate channels, normal
/// and tangent, and triangles as index triples. Graphics fill one in their population hook and
/// mesh modifiers rework it afterwards.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<Vector3> m_positions = new();
    private readonly List<Color32> m_colors = new();
    private readonly List<Vector4> m_uv0 = new(), m_uv1 = new(), m_uv2 = new(), m_uv3 = new();
    private readonly List<Vector3> m_normals = new();
    private readonly List<Vector4> m_tangents = new();
    private readonly List<int> m_indices = new();

    public VertexHelper() { }
    public VertexHelper(Mesh mesh) { ReadFrom(mesh); }

    public int CurrentVertCount => m_positions.Count;

    /// <summary>The vertex colours, for passes that rework them in place.</summary>
    public List<Color32> Colors => m_colors;

    /// <summary>The texture coordinates of set 0 to 3, for passes that rework them in place.</summary>
    public List<Vector4> GetUvs(int set) => set switch
    {
        0 => m_uv0, 1 => m_uv1, 2 => m_uv2, 3 => m_uv3,
        _ => throw new ArgumentOutOfRangeException(nameof(set), set, "texture coordinate sets are 0 to 3"),
    };
    public int CurrentIndexCount => m_indices.Count;
    public IReadOnlyList<int> Indices => m_indices;

    /// <summary>Replaces one entry of the triangle index list.</summary>
    public void SetIndex(int i, int vertex) => m_indices[i] = vertex;

    public void Clear()
    {
        m_positions.Clear(); m_colors.Clear(); m_uv0.Clear(); m_uv1.Clear(); m_uv2.Clear(); m_uv3.Clear();
        m_normals.Clear(); m_tangents.Clear(); m_indices.Clear();
    }

    public void Dispose() => Clear();

    public void PopulateUIVertex(ref UIVertex v, int i)
    {
        v.position = m_positions[i]; v.color = m_colors[i];
        v.uv0 = m_uv0[i]; v.uv1 = m_uv1[i]; v.uv2 = m_uv2[i]; v.uv3 = m_uv3[i];
        v.normal = m_normals[i]; v.tangent = m_tangents[i];
    }

    public UIVertex GetUIVertex(int i) { var v = new UIVertex(); PopulateUIVertex(ref v, i); return v; }

    public void SetUIVertex(UIVertex v, int i)
    {
        m_positions[i] = v.position; m_colors[i] = v.color;
        m_uv0[i] = v.uv0; m_uv1[i] = v.uv1; m_uv2[i] = v.uv2; m_uv3[i] = v.uv3;
        m_normals[i] = v.normal; m_tangents[i] = v.tangent;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        m_positions.Add(position); m_colors.Add(color);
        m_uv0.Add(uv0); m_uv1.Add(uv1); m_uv2.Add(uv2); m_uv3.Add(uv3);
        m_normals.Add(normal); m_tangents.Add(tangent);
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        AddVert(position, color, uv0, Vector4.zero, Vector4.zero, Vector4.zero, Vector3.back, new Vector4(1, 0, 0, -1));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1) =>
        AddVert(position, color, uv0, uv1, Vector4.zero, Vector4.zero, Vector3.back, new Vector4(1, 0, 0, -1));

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0, v.uv1, v.uv2, v.uv3, v.normal, v.tangent);

    public void AddTriangle(int a, int b, int c) { m_indices.Add(a); m_indices.Add(b); m_indices.Add(c); }

    /// <summary>
    /// Adds an axis-aligned quad: (min.x, min.y), (min.x, max.y), (max.x, max.y), (max.x, min.y) with the
    /// matching texture corners, and the triangles (0, 1, 2) and (2, 3, 0) over them.
    /// </summary>
    public void AddRectQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int s = CurrentVertCount;
        AddVert(new Vector3(min.x, min.y), color, new Vector4(uvMin.x, uvMin.y));
        AddVert(new Vector3(min.x, max.y), color, new Vector4(uvMin.x, uvMax.y));
        AddVert(new Vector3(max.x, max.y), color, new Vector4(uvMax.x, uvMax.y));
        AddVert(new Vector3(max.x, min.y), color, new Vector4(uvMax.x, uvMin.y));
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Adds four vertices and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        int s = CurrentVertCount;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Adds vertices and indices as given (indices count from the helper's first vertex).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        foreach (var v in verts) AddVert(v);
        m_indices.AddRange(indices);
    }

    /// <summary>Adds a triangle list: every three vertices form a triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        int s = CurrentVertCount;
        foreach (var v in verts) AddVert(v);
        for (int i = 0; i + 2 < verts.Count; i += 3) AddTriangle(s + i, s + i + 1, s + i + 2);
    }

    /// <summary>The mesh as a triangle list (three vertices per triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        var v = new UIVertex();
        foreach (int i in m_indices) { PopulateUIVertex(ref v, i); stream.Add(v); }
    }

    /// <summary>Copies the vertices and triangles into a mesh, replacing its contents.</summary>
    public void FillMesh(Mesh mesh)
    {
        if (m_positions.Count >= 65000) throw new ArgumentException("a UI mesh holds at most 65000 vertices");
        mesh.Clear();
        mesh.Positions.AddRange(m_positions); mesh.Colors.AddRange(m_colors);
        mesh.Uv0.AddRange(m_uv0); mesh.Uv1.AddRange(m_uv1); mesh.Uv2.AddRange(m_uv2); mesh.Uv3.AddRange(m_uv3);
        mesh.Normals.AddRange(m_normals); mesh.Tangents.AddRange(m_tangents);
        mesh.Indices.AddRange(m_indices);
        mesh.RecalculateBounds();
    }

    private void ReadFrom(Mesh mesh)
    {
        Clear();
        m_positions.AddRange(mesh.Positions); m_colors.AddRange(mesh.Colors);
        m_uv0.AddRange(mesh.Uv0); m_uv1.AddRange(mesh.Uv1); m_uv2.AddRange(mesh.Uv2); m_uv3.AddRange(mesh.Uv3);
        m_normals.AddRange(mesh.Normals); m_tangents.AddRange(mesh.Tangents);
        m_indices.AddRange(mesh.Indices);
    }
}
