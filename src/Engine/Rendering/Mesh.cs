namespace Vantor.Engine;

/// <summary>A triangle mesh held on the CPU: per-vertex channels and a triangle index list.</summary>
public sealed class Mesh
{
    public List<Vector3> Positions { get; } = new();
    public List<Color32> Colors { get; } = new();
    public List<Vector4> Uv0 { get; } = new();
    public List<Vector4> Uv1 { get; } = new();
    public List<Vector4> Uv2 { get; } = new();
    public List<Vector4> Uv3 { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector4> Tangents { get; } = new();
    public List<int> Indices { get; } = new();
    public Bounds Bounds { get; private set; }
    public int VertexCount => Positions.Count;

    /// <summary>Goes up when the mesh is cleared, its bounds recalculated or <see cref="MarkChanged"/> called (the GPU copy follows it).</summary>
    public int Version { get; private set; }

    /// <summary>Tells drawing that the lists changed (clearing and recalculating bounds do so too).</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        Version++;
        Positions.Clear(); Colors.Clear(); Uv0.Clear(); Uv1.Clear(); Uv2.Clear(); Uv3.Clear();
        Normals.Clear(); Tangents.Clear(); Indices.Clear(); Bounds = default;
    }

    /// <summary>Sets every vertex normal to the normalised sum of its triangles' (area-weighted) normals.</summary>
    public void RecalculateNormals()
    {
        Normals.Clear();
        for (int i = 0; i < Positions.Count; i++) Normals.Add(Vector3.zero);
        for (int i = 0; i + 2 < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Normals[a] += n; Normals[b] += n; Normals[c] += n;
        }
        for (int i = 0; i < Normals.Count; i++) Normals[i] = Normals[i].normalized;
        Version++;
    }

    public void RecalculateBounds()
    {
        Version++;
        if (Positions.Count == 0) { Bounds = default; return; }
        var positions = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Positions);
        Vector3 mn = positions[0], mx = positions[0];
        foreach (var p in positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        var b = new Bounds(); b.SetMinMax(mn, mx); Bounds = b;
    }
}
