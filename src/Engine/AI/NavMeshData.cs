/*
 * Holds validated triangle lists that NavMesh places in the world and joins into its graph. Both
 * factories produce vertices and indices and end in the constructor, which checks them.
 * FromPolygon cuts triangles off an outline with the help of Cross and InTriangle, whereas
 * FromGrid writes two triangles per walkable cell. The two wind their triangles in opposite
 * directions, which the graph tolerates because it matches edges without regard to direction.
 */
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

    /// <summary>
    /// Keeps the given arrays themselves, so a later change to them by the caller bypasses these
    /// checks. Empty arrays are accepted.
    /// </summary>
    public NavMeshData(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("the index list must hold whole triangles", nameof(indices));
        // The unsigned cast makes a negative index huge, so one comparison covers both ends of the
        // range.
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
        // Sums to twice the signed area: the unit square (0,0), (1,0), (1,1), (0,1) in x-z gives
        // 2. A negative sum means the opposite winding, and reversing the order lets the corner
        // tests below rely on a positive Cross for convex corners.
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
                // Reflex corners and corners on a straight line can't be cut off.
                if (Cross(outline[p], outline[c], outline[n]) <= 0) continue;
                bool inside = false;
                // Another outline point in or on the border of the candidate triangle blocks the
                // cut, which might otherwise cover ground outside the polygon.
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
        // The three corners left over form the last triangle.
        tris.AddRange(idx);
        return new NavMeshData(outline.ToArray(), tris.ToArray());
    }

    /// <summary>A grid of square cells on the x-z plane from <paramref name="origin"/>; walkable[x, z] cells become two triangles each.</summary>
    public static NavMeshData FromGrid(Vector3 origin, float cellSize, bool[,] walkable)
    {
        ArgumentNullException.ThrowIfNull(walkable);
        // Written as a negation so that NaN is rejected too.
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cells need a positive size");
        int w = walkable.GetLength(0), h = walkable.GetLength(1);
        var verts = new List<Vector3>();
        var map = new Dictionary<(int, int), int>();
        // Gives neighbouring cells the same vertex for a common corner, so two walkable cells side
        // by side have 6 vertices, not 8. Cells that touch only at a corner share no edge and so
        // aren't linked for paths.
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

    /// <summary>
    /// Positive when c lies left of the line from a to b, seen from above with x right and z up;
    /// the sign is the reverse of Area2 in NavGraph.
    /// </summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.x - a.x) * (c.z - a.z) - (b.z - a.z) * (c.x - a.x);

    /// <summary>
    /// Works only for corners in positive Cross order; points on an edge count as inside.
    /// </summary>
    private static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        => Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;
}
