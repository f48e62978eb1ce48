namespace Vantor.Engine;

/// <summary>
/// A 2D collider: a shape in its object's x-y plane, found by 2D ray casts (which ignore depth),
/// by 3D rays that cross its plane, and by 2D trigger contacts.
/// </summary>
public abstract class Collider2D : Component, IPhysicsShape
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

    public bool IsTrigger { get; set; }

    /// <summary>The shape's offset from the object's origin, in local units.</summary>
    public Vector2 Offset { get => m_offset; set { m_offset = value; ShapeChanged(); } }
    private Vector2 m_offset;

    public Rigidbody2D? AttachedRigidbody => m_owner == null ? null : GetComponentInParent<Rigidbody2D>(true);

    public Bounds Bounds
    {
        get
        {
            if (m_registered) Physics2D.World.Sync(); else UpdateShape();
            var b = new Bounds(); b.SetMinMax(m_state.min, m_state.max);
            return b;
        }
    }

    internal bool Live => m_registered;

    /// <summary>True when the world point (its x and y) lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (m_registered) Physics2D.World.Sync(); else UpdateShape();
        return ContainsXY(point);
    }

    internal bool ContainsXY(Vector2 p)
    {
        var s = m_state;
        var local = s.inverse.MultiplyPoint3x4(new Vector3(p.x, p.y, s.center.z));
        var (c, h) = LocalBox;
        return MathF.Abs(local.x - c.x) <= h.x && MathF.Abs(local.y - c.y) <= h.y;
    }

    internal abstract (Vector3 center, Vector3 half) LocalBox { get; }

    public void UpdateShape()
    {
        var (c, h) = LocalBox;
        m_state.SetBox(Transform.LocalToWorldMatrix, c, h);
    }

    protected void ShapeChanged()
    {
        if (m_registered) Physics2D.World.ShapeChanged(this);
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
        if (want) Physics2D.World.Add(this); else Physics2D.World.Remove(this);
    }
}
