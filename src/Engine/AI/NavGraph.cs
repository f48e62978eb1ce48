/*
 * Turns the world-space triangles of the added navigation data into one graph and answers
 * nearest-point and path queries on it. Build fills the vertex, index and neighbour tables, and
 * the queries only read them, so a change in the data needs a new graph. FindPath snaps both ends
 * to the ground with Nearest, runs A* from triangle to triangle and hands the chain it finds to
 * Funnel, which reduces it to corner points. Turns are judged in the x-z plane only, while
 * distances use all three axes.
 */
namespace Vantor.Engine;

/// <summary>The joined triangles of all navigation data: vertices merged where they meet, triangle neighbours over shared edges.</summary>
internal sealed class NavGraph
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Indices = new();
    // Per triangle and edge (0: v0-v1, 1: v1-v2, 2: v2-v0) the neighbour across it, or -1.
    private int[] m_neighbours = Array.Empty<int>();

    public int TriangleCount => Indices.Count / 3;

    public static NavGraph Build(IEnumerable<NavMeshDataInstance> instances)
    {
        var g = new NavGraph();
        var merged = new Dictionary<(long, long, long), int>();
        foreach (var inst in instances)
        {
            // Translates this instance's own vertex numbers into the merged ones, so its index
            // list can be appended to the shared list below.
            var map = new int[inst.m_world.Length];
            for (int i = 0; i < map.Length; i++)
            {
                var v = inst.m_world[i];
                // Positions are compared after rounding to a thousandth of a unit: x = 1.0001 and
                // x = 1.0004 both give 1000 and merge. It is a grid and not a distance test, so
                // 0.0004 and 0.0006 fall into cells 0 and 1 and stay apart. The first vertex in a
                // cell supplies the position.
                var key = ((long)MathF.Round(v.x * 1000), (long)MathF.Round(v.y * 1000), (long)MathF.Round(v.z * 1000));
                if (!merged.TryGetValue(key, out int id)) { id = g.Vertices.Count; g.Vertices.Add(v); merged[key] = id; }
                map[i] = id;
            }
            foreach (var i in inst.m_data!.Indices) g.Indices.Add(map[i]);
        }
        int n = g.TriangleCount;
        g.m_neighbours = new int[n * 3];
        Array.Fill(g.m_neighbours, -1);
        // Holds the edges that have met only one triangle so far.
        var edges = new Dictionary<(int, int), (int tri, int edge)>();
        for (int t = 0; t < n; t++)
            for (int e = 0; e < 3; e++)
            {
                int a = g.Indices[t * 3 + e], b = g.Indices[t * 3 + (e + 1) % 3];
                // The smaller vertex number goes first, so two triangles find their shared edge
                // whichever way each is wound.
                var key = a < b ? (a, b) : (b, a);
                // A match takes the edge out again, so one edge links two triangles at a time; a
                // third triangle on it is stored as a new open edge and keeps -1 there unless a
                // fourth one arrives.
                if (edges.Remove(key, out var other)) { g.m_neighbours[t * 3 + e] = other.tri; g.m_neighbours[other.tri * 3 + other.edge] = t; }
                else edges[key] = (t, e);
            }
        return g;
    }

    private Vector3 V(int tri, int k) => Vertices[Indices[tri * 3 + k]];

    /// <summary>The triangle nearest to <paramref name="p"/> and its nearest point, or -1 without triangles.</summary>
    public int Nearest(Vector3 p, out Vector3 point)
    {
        int best = -1; float bestD = float.PositiveInfinity; point = default;
        for (int t = 0; t < TriangleCount; t++)
        {
            var q = ClosestOnTriangle(p, V(t, 0), V(t, 1), V(t, 2));
            float d = (q - p).sqrMagnitude;
            // The strict comparison keeps the lowest-numbered triangle when several are equally
            // near, as happens for a point on a shared edge.
            if (d < bestD) { bestD = d; best = t; point = q; }
        }
        return best;
    }

    /// <summary>
    /// Returns null only when the graph has no triangles. If the goal can't be reached, the path
    /// leads to the visited triangle whose centre is nearest the target, and complete is false.
    /// </summary>
    public Vector3[]? FindPath(Vector3 from, Vector3 to, out bool complete)
    {
        complete = false;
        int start = Nearest(from, out var a), goal = Nearest(to, out var b);
        if (start < 0) return null;
        int n = TriangleCount;
        // -2 marks a triangle not reached yet and -1 the start; both are negative, which ends the
        // walk back through the chain.
        var came = new int[n]; Array.Fill(came, -2);
        var cost = new float[n]; Array.Fill(cost, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        cost[start] = 0; came[start] = -1;
        open.Enqueue(start, Vector3.Distance(Centre(start), b));
        int reached = start; float reachedH = Vector3.Distance(Centre(start), b);
        while (open.TryDequeue(out int t, out _))
        {
            if (t == goal) { reached = goal; break; }
            // Tracks the best fallback while searching; it matters only if the queue runs empty
            // before the goal comes out.
            float h = Vector3.Distance(Centre(t), b);
            if (h < reachedH) { reachedH = h; reached = t; }
            for (int e = 0; e < 3; e++)
            {
                int nb = m_neighbours[t * 3 + e];
                if (nb < 0) continue;
                float c = cost[t] + Vector3.Distance(Centre(t), Centre(nb));
                // The queue can hold a triangle twice, because a cheaper route enqueues it again.
                // The outdated entry does no harm: its neighbours already have costs at least as
                // good, so they are skipped here.
                if (c >= cost[nb]) continue;
                cost[nb] = c; came[nb] = t;
                open.Enqueue(nb, c + Vector3.Distance(Centre(nb), b));
            }
        }
        complete = reached == goal;
        // A partial path ends on the last triangle reached, at its point closest to the snapped
        // target, so the end stays on the ground.
        var end = complete ? b : ClosestOnTriangle(b, V(reached, 0), V(reached, 1), V(reached, 2));
        var chain = new List<int>();
        for (int t = reached; t >= 0; t = came[t]) chain.Add(t);
        chain.Reverse();
        return Funnel(chain, a, end);
    }

    private Vector3 Centre(int t) => (V(t, 0) + V(t, 1) + V(t, 2)) / 3f;

    // String pulling through the portals (shared edges) of the triangle chain, in the x-z plane.
    private Vector3[] Funnel(List<int> chain, Vector3 start, Vector3 end)
    {
        // Entry 0 is the start and the last entry the end, each as a portal of zero width; between
        // them lies one portal per crossed edge. Both lists must stay the same length.
        var lefts = new List<Vector3> { start }; var rights = new List<Vector3> { start };
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            int t = chain[i], nb = chain[i + 1];
            for (int e = 0; e < 3; e++)
            {
                if (m_neighbours[t * 3 + e] != nb) continue;
                var p = V(t, e); var q = V(t, (e + 1) % 3);
                // Seen from the triangle walked out of, q lying right of the line to p makes p the left end.
                var c = Centre(t);
                // For example, from c = (0, 0) in x-z with p = (-1, 1) and q = (1, 1) the area is
                // 2, so p goes left and q right.
                if (Area2(c, p, q) > 0) { lefts.Add(p); rights.Add(q); } else { lefts.Add(q); rights.Add(p); }
                break;
            }
        }
        lefts.Add(end); rights.Add(end);
        var pts = new List<Vector3> { start };
        Vector3 apex = start, left = lefts[0], right = rights[0];
        int apexI = 0, leftI = 0, rightI = 0;
        for (int i = 1; i < lefts.Count; i++)
        {
            var l = lefts[i]; var r = rights[i];
            if (Area2(apex, right, r) <= 0f)
            {
                // The right side may only move inwards. While it stays right of the left side, or
                // the funnel is still closed at the apex, it is taken over; once it crosses, the
                // path has to bend round the left corner.
                if (apex == right || Area2(apex, left, r) > 0f) { right = r; rightI = i; }
                else
                {
                    pts.Add(left); apex = left; apexI = leftI;
                    // The scan resumes at the portal after the new apex, since the portals beyond
                    // it must be measured again from there.
                    left = apex; right = apex; leftI = rightI = apexI; i = apexI; continue;
                }
            }
            if (Area2(apex, left, l) >= 0f)
            {
                if (apex == left || Area2(apex, right, l) < 0f) { left = l; leftI = i; }
                else
                {
                    pts.Add(right); apex = right; apexI = rightI;
                    left = apex; right = apex; leftI = rightI = apexI; i = apexI; continue;
                }
            }
        }
        // Avoids a doubled last corner, so a path whose start equals its end has a single point.
        if (pts[^1] != end) pts.Add(end);
        return pts.ToArray();
    }

    // Twice the signed area of (a, b, c) in the x-z plane; positive when c lies to the right of a→b
    // seen from above with x right and z up.
    private static float Area2(Vector3 a, Vector3 b, Vector3 c) => (c.x - a.x) * (b.z - a.z) - (b.x - a.x) * (c.z - a.z);

    /// <summary>
    /// Tests the corner and edge regions in turn and returns from the first that holds p; only a
    /// point above or below the face gets to the end. The dot products are reused between the
    /// tests, so their order matters.
    /// </summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b; float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Beside edge ab the fraction runs from 0 at a to 1 at b: with a = (0, 0, 0), b = (1, 0,
        // 0), c = (0, 0, 1) and p = (0.25, 0, -1), d1 = 0.25 and d3 = -0.75 give 0.25.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c; float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float den = 1f / (va + vb + vc);
        return a + ab * (vb * den) + ac * (vc * den);
    }
}
