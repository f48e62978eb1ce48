namespace Vantor.Engine;

/// <summary>
/// A 3D collider on a scene object: found by ray casts and, as a trigger or with a body, by trigger
/// contacts. It takes part while it is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Collider : Component, IPhysicsShape
{
    private bool m_enabled = true;
    private bool m_registered;
    internal readonly ShapeState m_state = new();
    ShapeState IPhysicsShape.State => m_state;

    public bool Enabled
    {
        get => m_enabled;
        set { if (m_enabled == value) return; m_enabled = value; Refresh(); }
    }

    /// <summary>A trigger reports contacts and is found by ray casts, but blocks nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body at or above this collider's object, if any.</summary>
    public Rigidbody? AttachedRigidbody => m_owner == null ? null : GetComponentInParent<Rigidbody>(true);

    /// <summary>The world box around the collider (synchronised with its transform).</summary>
    public Bounds Bounds
    {
        get
        {
            if (m_registered) Physics.World.Sync(); else UpdateShape();
            var b = new Bounds(); b.SetMinMax(m_state.min, m_state.max);
            return b;
        }
    }

    internal bool Live => m_registered;

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!m_registered) return false;
        Physics.World.Sync();
        if (!RayTest(ray.origin, ray.direction, maxDistance, out float t, out var n)) return false;
        hitInfo = new RaycastHit(ray.origin + ray.direction * t, n, t, this);
        return true;
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (m_registered) Physics.World.Sync(); else UpdateShape();
        var s = m_state;
        if (s.isSphere)
        {
            var d = position - s.center;
            return d.sqrMagnitude <= s.radius * s.radius ? position : s.center + d.normalized * s.radius;
        }
        var local = s.inverse.MultiplyPoint3x4(position);
        var (c, h) = LocalBox;
        var q = Vector3.Max(c - h, Vector3.Min(c + h, local));
        return s.world.MultiplyPoint3x4(q);
    }

    /// <summary>The local box (centre, half size) of a box shape.</summary>
    internal virtual (Vector3 center, Vector3 half) LocalBox => (Vector3.zero, Vector3.zero);

    public abstract void UpdateShape();

    /// <summary>Ray (unit direction) against the shape; a ray starting inside does not hit.</summary>
    internal bool RayTest(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var s = m_state;
        if (s.isSphere) return PhysicsMath.RaySphere(o, d, s.center, s.radius, maxT, out t, out normal);
        var (c, h) = LocalBox;
        return PhysicsMath.RayBox(s, o, d, c, h, maxT, false, out t, out normal);
    }

    protected void ShapeChanged()
    {
        if (m_registered) Physics.World.ShapeChanged(this);
        else m_state.shapeDirty = true;
    }

    internal override void HandleActivated() => Refresh();
    internal override void HandleDeactivated() => Refresh();
    internal override void HandleDestroy() { m_enabled = false; Refresh(); }

    private void Refresh()
    {
        bool want = m_enabled && !m_destroyed && m_owner != null && m_owner.ActiveInHierarchy;
        if (want == m_registered) return;
        m_registered = want;
        if (want) Physics.World.Add(this); else Physics.World.Remove(this);
    }
}
