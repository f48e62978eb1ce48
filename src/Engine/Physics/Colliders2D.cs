namespace Vantor.Engine;

/// <summary>The 2D counterpart of <see cref="Rigidbody"/>: marks the 2D colliders at or below its object as taking part in trigger contacts.</summary>
public sealed class Rigidbody2D : Component
{
    public bool IsKinematic { get; set; } = true;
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
