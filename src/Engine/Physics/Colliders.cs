namespace Vantor.Engine;

/// <summary>
/// A physics body stand-in. The engine simulates no dynamics: a body only marks the colliders at
/// or below its object as taking part in trigger contacts (a trigger meets a collider when one of
/// the two has a body).
/// </summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }
}

/// <summary>A box collider: <see cref="Center"/> and <see cref="Size"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_center, m_size = Vector3.one;

    public Vector3 Center { get => m_center; set { m_center = value; ShapeChanged(); } }
    public Vector3 Size { get => m_size; set { m_size = value; ShapeChanged(); } }

    internal override (Vector3 center, Vector3 half) LocalBox => (m_center, m_size * 0.5f);

    public override void UpdateShape() => m_state.SetBox(Transform.LocalToWorldMatrix, m_center, m_size * 0.5f);
}

/// <summary>A sphere collider; its world radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_center;
    private float m_radius = 0.5f;

    public Vector3 Center { get => m_center; set { m_center = value; ShapeChanged(); } }
    public float Radius { get => m_radius; set { m_radius = value; ShapeChanged(); } }

    public override void UpdateShape()
    {
        var m = Transform.LocalToWorldMatrix;
        var s = Transform.LossyScale;
        float k = MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        m_state.world = m;
        m_state.SetSphere(m.MultiplyPoint3x4(m_center), m_radius * k);
    }
}

/// <summary>What a 3D ray cast found.</summary>
public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    private Collider? m_collider;

    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point; this.normal = normal; this.distance = distance; m_collider = collider;
    }

    public readonly Collider? collider => m_collider;
    public readonly Transform? transform => m_collider?.Transform;
    public readonly Rigidbody? rigidbody => m_collider?.AttachedRigidbody;
}

/// <summary>Receives the trigger contacts of the colliders on its object, once per fixed step.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    void OnTriggerExit(Collider other);
}
