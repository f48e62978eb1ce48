namespace Vantor.Engine;

/// <summary>What a tree walk calls for each leaf whose box the query meets.</summary>
internal interface IAabbVisitor
{
    /// <summary>
    /// Visits leaf <paramref name="item"/>. For ray walks the answer is the new farthest distance
    /// still of interest (clip to find the nearest hit); for box walks, false stops the walk.
    /// </summary>
    float Visit(int item, float maxDistance);
}

/// <summary>
/// A dynamic bounding-volume tree over axis-aligned boxes (the colliders' spatial index). Leaves
/// hold boxes fattened by a margin, so small moves cost nothing; the tree keeps itself balanced
/// by rotations as leaves come and go. Ray and box walks visit only the branches they meet.
/// </summary>
internal sealed class AabbTree
{
    private struct Node
    {
        public Vector3 min, max;
        public int parent, left, right, height, item;
        public readonly bool IsLeaf => left < 0;
    }

    private Node[] m_nodes = new Node[16];
    private int m_root = -1, m_free = -1, m_next;
    private int[] m_stack = new int[64];

    public int LeafCount { get; private set; }

    /// <summary>Adds a leaf for <paramref name="item"/>; answers its proxy id.</summary>
    public int Insert(Vector3 min, Vector3 max, int item)
    {
        int id = Allocate();
        Fatten(ref min, ref max);
        ref var n = ref m_nodes[id];
        n.min = min; n.max = max; n.item = item; n.height = 0; n.left = n.right = -1;
        InsertLeaf(id);
        LeafCount++;
        return id;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        LeafCount--;
    }

    /// <summary>Updates a leaf's box; a box still inside the fattened one changes nothing.</summary>
    public void Move(int proxy, Vector3 min, Vector3 max)
    {
        ref var n = ref m_nodes[proxy];
        if (n.min.x <= min.x && n.min.y <= min.y && n.min.z <= min.z && n.max.x >= max.x && n.max.y >= max.y && n.max.z >= max.z)
            return;
        RemoveLeaf(proxy);
        Fatten(ref min, ref max);
        n = ref m_nodes[proxy];
        n.min = min; n.max = max;
        InsertLeaf(proxy);
    }

    public void Clear()
    {
        m_root = -1; m_free = -1; m_next = 0; LeafCount = 0;
    }

    private static void Fatten(ref Vector3 min, ref Vector3 max)
    {
        var size = max - min;
        float m = 0.05f * MathF.Max(size.x, MathF.Max(size.y, size.z)) + 0.01f;
        var d = new Vector3(m, m, m);
        min -= d; max += d;
    }

    /// <summary>
    /// Walks the leaves whose boxes the ray (origin, unit direction) meets within
    /// <paramref name="maxDistance"/>, nearer branches first; the visitor may shorten the ray.
    /// </summary>
    public void RayCast<TV>(Vector3 origin, Vector3 direction, float maxDistance, ref TV visitor, bool ignoreZ = false) where TV : struct, IAabbVisitor
    {
        if (m_root < 0) return;
        var inv = new Vector3(1f / direction.x, 1f / direction.y, 1f / direction.z);
        int sp = 0;
        Push(ref sp, m_root);
        while (sp > 0)
        {
            int id = m_stack[--sp];
            ref var n = ref m_nodes[id];
            if (!RayHitsBox(origin, inv, n.min, n.max, maxDistance, ignoreZ, out _)) continue;
            if (n.IsLeaf) { maxDistance = visitor.Visit(n.item, maxDistance); continue; }
            // Nearer child last, so it is walked first.
            bool hl = RayHitsBox(origin, inv, m_nodes[n.left].min, m_nodes[n.left].max, maxDistance, ignoreZ, out float tl);
            bool hr = RayHitsBox(origin, inv, m_nodes[n.right].min, m_nodes[n.right].max, maxDistance, ignoreZ, out float tr);
            if (hl && hr)
            {
                if (tl <= tr) { Push(ref sp, n.right); Push(ref sp, n.left); }
                else { Push(ref sp, n.left); Push(ref sp, n.right); }
            }
            else if (hl) Push(ref sp, n.left);
            else if (hr) Push(ref sp, n.right);
        }
    }

    /// <summary>Walks the leaves whose boxes overlap [min, max] (z ignored when asked); stops when the visitor answers 0.</summary>
    public void Query<TV>(Vector3 min, Vector3 max, ref TV visitor, bool ignoreZ = false) where TV : struct, IAabbVisitor
    {
        if (m_root < 0) return;
        int sp = 0;
        Push(ref sp, m_root);
        while (sp > 0)
        {
            int id = m_stack[--sp];
            ref var n = ref m_nodes[id];
            if (n.min.x > max.x || n.max.x < min.x || n.min.y > max.y || n.max.y < min.y) continue;
            if (!ignoreZ && (n.min.z > max.z || n.max.z < min.z)) continue;
            if (n.IsLeaf)
            {
                if (visitor.Visit(n.item, 0f) == 0f) return;
                continue;
            }
            Push(ref sp, n.left);
            Push(ref sp, n.right);
        }
    }

    /// <summary>Slab test; <paramref name="tEnter"/> is where the ray enters the box (0 when it starts inside).</summary>
    internal static bool RayHitsBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT, bool ignoreZ, out float tEnter)
    {
        float t0 = 0f, t1 = maxT;
        if (!Slab(o.x, inv.x, min.x, max.x, ref t0, ref t1) || !Slab(o.y, inv.y, min.y, max.y, ref t0, ref t1)
            || (!ignoreZ && !Slab(o.z, inv.z, min.z, max.z, ref t0, ref t1)))
        {
            tEnter = 0f;
            return false;
        }
        tEnter = t0;
        return true;
    }

    private static bool Slab(float o, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (float.IsInfinity(inv)) return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void Push(ref int sp, int id)
    {
        if (sp == m_stack.Length) Array.Resize(ref m_stack, sp * 2);
        m_stack[sp++] = id;
    }

    private int Allocate()
    {
        int id;
        if (m_free >= 0) { id = m_free; m_free = m_nodes[id].parent; }
        else
        {
            if (m_next == m_nodes.Length) Array.Resize(ref m_nodes, m_nodes.Length * 2);
            id = m_next++;
        }
        m_nodes[id].parent = -1; m_nodes[id].left = m_nodes[id].right = -1; m_nodes[id].height = 0;
        return id;
    }

    private void Release(int id)
    {
        m_nodes[id].parent = m_free;
        m_nodes[id].height = -1;
        m_free = id;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.x * d.y + d.y * d.z + d.z * d.x);
    }

    private void InsertLeaf(int leaf)
    {
        if (m_root < 0) { m_root = leaf; m_nodes[leaf].parent = -1; return; }
        var lmin = m_nodes[leaf].min; var lmax = m_nodes[leaf].max;
        // Find the best sibling by the surface-area cost of the enlarged branches.
        int index = m_root;
        while (!m_nodes[index].IsLeaf)
        {
            ref var n = ref m_nodes[index];
            float area = Area(n.min, n.max);
            float combined = Area(Vector3.Min(n.min, lmin), Vector3.Max(n.max, lmax));
            float cost = 2f * combined, inherit = 2f * (combined - area);
            float costL = ChildCost(n.left, lmin, lmax) + inherit;
            float costR = ChildCost(n.right, lmin, lmax) + inherit;
            if (cost < costL && cost < costR) break;
            index = costL < costR ? n.left : n.right;
        }
        int sibling = index;
        int oldParent = m_nodes[sibling].parent;
        int newParent = Allocate();
        ref var p = ref m_nodes[newParent];
        p.parent = oldParent; p.item = -1;
        p.min = Vector3.Min(lmin, m_nodes[sibling].min); p.max = Vector3.Max(lmax, m_nodes[sibling].max);
        p.height = m_nodes[sibling].height + 1;
        p.left = sibling; p.right = leaf;
        m_nodes[sibling].parent = newParent; m_nodes[leaf].parent = newParent;
        if (oldParent >= 0)
        {
            if (m_nodes[oldParent].left == sibling) m_nodes[oldParent].left = newParent;
            else m_nodes[oldParent].right = newParent;
        }
        else m_root = newParent;
        Refit(m_nodes[leaf].parent);
    }

    private float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        ref var c = ref m_nodes[child];
        float merged = Area(Vector3.Min(c.min, lmin), Vector3.Max(c.max, lmax));
        return c.IsLeaf ? merged : merged - Area(c.min, c.max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == m_root) { m_root = -1; return; }
        int parent = m_nodes[leaf].parent;
        int grand = m_nodes[parent].parent;
        int sibling = m_nodes[parent].left == leaf ? m_nodes[parent].right : m_nodes[parent].left;
        if (grand >= 0)
        {
            if (m_nodes[grand].left == parent) m_nodes[grand].left = sibling;
            else m_nodes[grand].right = sibling;
            m_nodes[sibling].parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            m_root = sibling;
            m_nodes[sibling].parent = -1;
            Release(parent);
        }
    }

    // Walks up from a branch, balancing and refitting boxes and heights.
    private void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            ref var n = ref m_nodes[index];
            ref var l = ref m_nodes[n.left];
            ref var r = ref m_nodes[n.right];
            n.height = 1 + Math.Max(l.height, r.height);
            n.min = Vector3.Min(l.min, r.min);
            n.max = Vector3.Max(l.max, r.max);
            index = n.parent;
        }
    }

    // One rotation when a branch's children differ in height by more than one; answers the branch's new root.
    private int Balance(int a)
    {
        ref var A = ref m_nodes[a];
        if (A.IsLeaf || A.height < 2) return a;
        int b = A.left, c = A.right;
        int balance = m_nodes[c].height - m_nodes[b].height;
        if (balance > 1) return Rotate(a, c, b);
        if (balance < -1) return Rotate(a, b, c);
        return a;
    }

    // Lifts the taller child 'up' above 'a'; 'other' stays a's child.
    private int Rotate(int a, int up, int other)
    {
        int f = m_nodes[up].left, g = m_nodes[up].right;
        m_nodes[up].left = a;
        m_nodes[up].parent = m_nodes[a].parent;
        m_nodes[a].parent = up;
        int upParent = m_nodes[up].parent;
        if (upParent >= 0)
        {
            if (m_nodes[upParent].left == a) m_nodes[upParent].left = up;
            else m_nodes[upParent].right = up;
        }
        else m_root = up;

        // Keep the taller grandchild under 'up'; the other goes to 'a'.
        int keep = m_nodes[f].height > m_nodes[g].height ? f : g;
        int give = keep == f ? g : f;
        m_nodes[up].right = keep;
        if (m_nodes[a].left == up) m_nodes[a].left = give; else m_nodes[a].right = give;
        m_nodes[give].parent = a;
        FitFromChildren(a);
        FitFromChildren(up);
        return up;
    }

    private void FitFromChildren(int i)
    {
        ref var n = ref m_nodes[i];
        ref var l = ref m_nodes[n.left];
        ref var r = ref m_nodes[n.right];
        n.min = Vector3.Min(l.min, r.min);
        n.max = Vector3.Max(l.max, r.max);
        n.height = 1 + Math.Max(l.height, r.height);
    }

    /// <summary>Height of the tree (tests: balance).</summary>
    internal int Height => m_root < 0 ? 0 : m_nodes[m_root].height;
}
