namespace Vantor.Engine;

/// <summary>What the collider registry needs of a collider kind (3D or 2D).</summary>
internal interface IPhysicsShape
{
    ShapeState State { get; }
    /// <summary>Recomputes the world shape from the transform; fills the state's box.</summary>
    void UpdateShape();
}

/// <summary>A collider's world shape as of its last sync, and its place in the registry.</summary>
internal sealed class ShapeState
{
    public int slot = -1, proxy = -1;
    public long syncedStamp = long.MinValue;
    public bool shapeDirty = true;
    public Vector3 min, max;
    /// <summary>Local to world, and back.</summary>
    public Matrix4x4 world, inverse;
    /// <summary>World centre and the three half-axis vectors (boxes; the third is zero for 2D), or centre and radius (spheres).</summary>
    public Vector3 center, u0, u1, u2;
    public float radius;
    public bool isSphere;

    /// <summary>Sets the box shape: a local box (centre, half size) under the world matrix.</summary>
    public void SetBox(Matrix4x4 m, Vector3 localCenter, Vector3 half)
    {
        world = m;
        inverse = m.inverse;
        isSphere = false;
        center = m.MultiplyPoint3x4(localCenter);
        u0 = m.MultiplyVector(new Vector3(half.x, 0, 0));
        u1 = m.MultiplyVector(new Vector3(0, half.y, 0));
        u2 = m.MultiplyVector(new Vector3(0, 0, half.z));
        var e = new Vector3(MathF.Abs(u0.x) + MathF.Abs(u1.x) + MathF.Abs(u2.x),
                            MathF.Abs(u0.y) + MathF.Abs(u1.y) + MathF.Abs(u2.y),
                            MathF.Abs(u0.z) + MathF.Abs(u1.z) + MathF.Abs(u2.z));
        min = center - e; max = center + e;
    }

    public void SetSphere(Vector3 worldCenter, float worldRadius)
    {
        isSphere = true;
        center = worldCenter;
        radius = worldRadius;
        var e = new Vector3(worldRadius, worldRadius, worldRadius);
        min = center - e; max = center + e;
    }
}

/// <summary>
/// The live colliders of one kind (3D or 2D) in slots, with their spatial index. World shapes are
/// brought up to date lazily, before each query and each trigger step: only colliders whose own
/// shape or some transform above them changed since their last sync are recomputed.
/// </summary>
internal sealed class PhysicsWorld<T> where T : Component, IPhysicsShape
{
    private T?[] m_slots = new T?[64];
    private readonly Stack<int> m_freeSlots = new();
    private int m_slotCount;
    private long m_syncedAt = long.MinValue;
    private bool m_pendingShapes;
    internal readonly AabbTree Tree = new();

    public int Count { get; private set; }
    public int SlotCount => m_slotCount;

    public T? At(int slot) => m_slots[slot];

    public void Add(T c)
    {
        var s = c.State;
        if (s.slot >= 0) return;
        int slot = m_freeSlots.Count > 0 ? m_freeSlots.Pop() : m_slotCount++;
        if (slot == m_slots.Length) Array.Resize(ref m_slots, m_slots.Length * 2);
        m_slots[slot] = c;
        s.slot = slot;
        c.UpdateShape();
        s.shapeDirty = false;
        s.syncedStamp = Transform.s_changeStamp;
        s.proxy = Tree.Insert(s.min, s.max, slot);
        Count++;
    }

    public void Remove(T c)
    {
        var s = c.State;
        if (s.slot < 0) return;
        Tree.Remove(s.proxy);
        m_slots[s.slot] = null;
        m_freeSlots.Push(s.slot);
        s.slot = s.proxy = -1;
        Count--;
    }

    /// <summary>A collider's own shape settings changed (size, centre, radius...).</summary>
    public void ShapeChanged(T c)
    {
        c.State.shapeDirty = true;
        m_pendingShapes = true;
    }

    public void Clear()
    {
        Array.Clear(m_slots);
        m_freeSlots.Clear();
        m_slotCount = 0;
        Count = 0;
        Tree.Clear();
        m_syncedAt = long.MinValue;
    }

    public void Sync()
    {
        long stamp = Transform.s_changeStamp;
        if (stamp == m_syncedAt && !m_pendingShapes) return;
        for (int i = 0; i < m_slotCount; i++)
        {
            var c = m_slots[i];
            if (c == null) continue;
            var s = c.State;
            if (!s.shapeDirty && c.Transform.ChainVersion() <= s.syncedStamp) continue;
            c.UpdateShape();
            s.shapeDirty = false;
            s.syncedStamp = stamp;
            Tree.Move(s.proxy, s.min, s.max);
        }
        m_syncedAt = stamp;
        m_pendingShapes = false;
    }
}
