namespace Vantor.Engine;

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
