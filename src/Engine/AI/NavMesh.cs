namespace Vantor.Engine;

/// <summary>
/// Walkable ground as triangles (x-z plane, heights kept), with the placement it is added at.
/// Built from a polygon outline or a grid of walkable cells, or given as triangles.
/// </summary>
public sealed class NavMeshData
{
    public Vector3[] Vertices { get; }
    public int[] Indices { get; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.identity;

    public NavMeshData(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("the index list must hold whole triangles", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        Vertices = vertices; Indices = indices;
    }

    /// <summary>A simple polygon (no holes, either winding), triangulated by ear clipping in the x-z plane.</summary>
    public static NavMeshData FromPolygon(IReadOnlyList<Vector3> outline)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.Count < 3) throw new ArgumentException("a polygon needs at least three points", nameof(outline));
        var idx = Enumerable.Range(0, outline.Count).ToList();
        float area = 0;
        for (int i = 0; i < outline.Count; i++) { var a = outline[i]; var b = outline[(i + 1) % outline.Count]; area += a.x * b.z - b.x * a.z; }
        if (area < 0) idx.Reverse();
        var tris = new List<int>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int p = idx[(i + idx.Count - 1) % idx.Count], c = idx[i], n = idx[(i + 1) % idx.Count];
                if (Cross(outline[p], outline[c], outline[n]) <= 0) continue;
                bool inside = false;
                foreach (var q in idx)
                    if (q != p && q != c && q != n && InTriangle(outline[q], outline[p], outline[c], outline[n])) { inside = true; break; }
                if (inside) continue;
                tris.Add(p); tris.Add(c); tris.Add(n);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) throw new ArgumentException("the outline is not a simple polygon", nameof(outline));
        }
        tris.AddRange(idx);
        return new NavMeshData(outline.ToArray(), tris.ToArray());
    }

    /// <summary>A grid of square cells on the x-z plane from <paramref name="origin"/>; walkable[x, z] cells become two triangles each.</summary>
    public static NavMeshData FromGrid(Vector3 origin, float cellSize, bool[,] walkable)
    {
        ArgumentNullException.ThrowIfNull(walkable);
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells need a positive size");
        int w = walkable.GetLength(0), h = walkable.GetLength(1);
        var verts = new List<Vector3>();
        var map = new Dictionary<(int, int), int>();
        int V(int x, int z)
        {
            if (!map.TryGetValue((x, z), out int i)) { i = verts.Count; verts.Add(origin + new Vector3(x * cellSize, 0, z * cellSize)); map[(x, z)] = i; }
            return i;
        }
        var tris = new List<int>();
        for (int x = 0; x < w; x++)
            for (int z = 0; z < h; z++)
            {
                if (!walkable[x, z]) continue;
                int a = V(x, z), b = V(x + 1, z), c = V(x + 1, z + 1), d = V(x, z + 1);
                tris.AddRange(new[] { a, d, c, a, c, b });
            }
        return new NavMeshData(verts.ToArray(), tris.ToArray());
    }

    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.x - a.x) * (c.z - a.z) - (b.z - a.z) * (c.x - a.x);

    private static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        => Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;
}

/// <summary>The handle of navigation data added to the navigation system.</summary>
public sealed class NavMeshDataInstance
{
    internal NavMeshData? m_data;
    internal Vector3[] m_world = Array.Empty<Vector3>();

    /// <summary>The data is still in the navigation system.</summary>
    public bool Valid => m_data != null;

    public void Remove() => NavMesh.RemoveNavMeshData(this);
}

/// <summary>Where <see cref="NavMesh.SamplePosition"/> found the walkable ground.</summary>
public struct NavMeshHit
{
    public Vector3 position, normal;
    public float distance;
    public bool hit;
}

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A path over the walkable ground: its corners from start to end.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] m_corners = Array.Empty<Vector3>();
    public Vector3[] corners => m_corners;
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public void ClearCorners() { m_corners = Array.Empty<Vector3>(); status = NavMeshPathStatus.PathInvalid; }
}

/// <summary>All the navigation mesh's triangles in world space.</summary>
public struct NavMeshTriangulation
{
    public Vector3[] vertices;
    public int[] indices;
}

/// <summary>
/// The navigation system: the walkable triangles of every added <see cref="NavMeshData"/>, joined
/// where their edges meet; nearest walkable points, and paths (A* over the triangles, then the
/// shortest line through the crossed edges).
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    private static readonly List<NavMeshDataInstance> s_instances = new();
    private static NavGraph? s_graph;

    static NavMesh() => EngineLoop.Resetting += () => { foreach (var i in s_instances) i.m_data = null; s_instances.Clear(); s_graph = null; };

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data) => AddNavMeshData(data, data.Position, data.Rotation);

    public static NavMeshDataInstance AddNavMeshData(NavMeshData data, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(data);
        var inst = new NavMeshDataInstance { m_data = data };
        inst.m_world = data.Vertices.Select(v => position + rotation * v).ToArray();
        s_instances.Add(inst);
        s_graph = null;
        return inst;
    }

    public static void RemoveNavMeshData(NavMeshDataInstance? instance)
    {
        if (instance == null || !s_instances.Remove(instance)) return;
        instance.m_data = null;
        s_graph = null;
    }

    internal static NavGraph Graph => s_graph ??= NavGraph.Build(s_instances);

    public static NavMeshTriangulation CalculateTriangulation()
    {
        var g = Graph;
        return new NavMeshTriangulation { vertices = g.Vertices.ToArray(), indices = g.Indices.ToArray() };
    }

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var g = Graph;
        int tri = g.Nearest(sourcePosition, out var p);
        if (tri < 0) return false;
        float d = Vector3.Distance(p, sourcePosition);
        if (d > maxDistance) return false;
        hit = new NavMeshHit { position = p, distance = d, hit = true, normal = Vector3.up };
        return true;
    }

    /// <summary>
    /// A path between the walkable points nearest to the two ends. Complete when both ends are on
    /// one connected piece of ground; otherwise partial, to the reachable point nearest the target.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var corners = Graph.FindPath(sourcePosition, targetPosition, out bool complete);
        if (corners == null) return false;
        path.m_corners = corners;
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }
}
