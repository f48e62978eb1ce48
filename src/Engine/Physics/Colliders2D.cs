namespace Vantor.Engine;

/// <summary>The 2D counterpart of <see cref="Rigidbody"/>: marks the 2D colliders at or below its object as taking part in trigger contacts.</summary>
public sealed class Rigidbody2D : Component
{
    public bool IsKinematic { get; set; } = true;
}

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

/// <summary>A 2D box: <see cref="Size"/> around <see cref="Collider2D.Offset"/>, in local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 m_size = Vector2.one;

    public Vector2 Size { get => m_size; set { m_size = value; ShapeChanged(); } }

    internal override (Vector3 center, Vector3 half) LocalBox => (new Vector3(Offset.x, Offset.y, 0), new Vector3(m_size.x * 0.5f, m_size.y * 0.5f, 0));
}

/// <summary>What a 2D ray cast found; false (no collider) when it found nothing.</summary>
public struct RaycastHit2D
{
    public Vector2 point, normal;
    public float distance;
    /// <summary>The distance as a fraction of the cast's length (0 for an unlimited cast).</summary>
    public float fraction;
    private Collider2D? m_collider;

    internal RaycastHit2D(Vector2 point, Vector2 normal, float distance, float fraction, Collider2D collider)
    {
        this.point = point; this.normal = normal; this.distance = distance; this.fraction = fraction; m_collider = collider;
    }

    public readonly Collider2D? collider => m_collider;
    public readonly Transform? transform => m_collider?.Transform;
    public readonly Rigidbody2D? rigidbody => m_collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.m_collider != null;
}

/// <summary>Receives the 2D trigger contacts of the 2D colliders on its object, once per fixed step.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerStay2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}
