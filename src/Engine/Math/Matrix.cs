/*
 * Provides value types for spatial tests: an axis-aligned box, a ray and a plane. The box stores
 * its centre and half size and derives its corners on demand, so a write to min or max goes
 * through SetMinMax, which rebuilds both fields. The ray normalises its direction on construction
 * and on assignment, and Plane.Raycast relies on that to report its hit parameter as a distance.
 */
namespace Vantor.Engine;

/// <summary>An axis-aligned box given by its centre and extents (half size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// The opposite corner is read before SetMinMax writes, so it stays put while this one moves;
    /// centre and size both change.
    /// </summary>
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }
    public void SetMinMax(Vector3 mn, Vector3 mx) { extents = (mx - mn) * 0.5f; center = mn + extents; }
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    /// <summary>
    /// Grows the full size by amount, so each face moves out by half of it: a size of 2 expanded by
    /// 1 becomes 3.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;
    public readonly bool Contains(Vector3 p)
    {
        var a = min; var b = max;
        return p.x >= a.x && p.x <= b.x && p.y >= a.y && p.y <= b.y && p.z >= a.z && p.z <= b.z;
    }
    public readonly bool Intersects(Bounds o)
    {
        var a = min; var b = max; var c = o.min; var d = o.max;
        // Inclusive comparisons make boxes that merely touch count as intersecting.
        return a.x <= d.x && b.x >= c.x && a.y <= d.y && b.y >= c.y && a.z <= d.z && b.z >= c.z;
    }
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Max(min, Vector3.Min(max, p));
    public readonly bool Equals(Bounds o) => center.Equals(o.center) && extents.Equals(o.extents);
    public override readonly bool Equals(object? o) => o is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    private Vector3 m_direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; m_direction = direction.normalized; }
    public Vector3 direction { readonly get => m_direction; set => m_direction = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + m_direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {m_direction}";
}

/// <summary>A plane: points p with dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;
    public Plane(Vector3 normal, Vector3 point) { this.normal = normal.normalized; distance = -Vector3.Dot(this.normal, point); }
    public Plane(Vector3 normal, float distance) { this.normal = normal.normalized; this.distance = distance; }
    /// <summary>
    /// Signed, positive on the side the normal points to. With normal (0, 1, 0) through (0, 3, 0),
    /// distance is -3 and the point (0, 5, 0) gives 2.
    /// </summary>
    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    /// <summary>Intersects a ray; <paramref name="enter"/> is the distance along it (0 when parallel). True when hit in front.</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        // ndot is the negated signed distance of the origin. From (0, 5, 0) heading (0, -1, 0)
        // onto the plane y = 0, vdot is -1 and ndot is -5, so enter is 5.
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-6f) { enter = 0f; return false; }
        enter = ndot / vdot;
        // An origin on the plane gives 0 and a plane behind the ray gives a negative enter; both
        // return false.
        return enter > 0f;
    }
}
