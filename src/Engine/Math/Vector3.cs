/*
 * Provides a mutable three-component float vector with arithmetic, products, projections and
 * movement helpers, in which up is +y and forward is +z. Most helpers reduce to Dot, magnitude or
 * sqrMagnitude: Project divides by a squared length, ProjectOnPlane subtracts what Project
 * returns, and the clamping and stepping helpers scale a direction. As in Vector2, == allows a
 * small distance while Equals and GetHashCode work on the exact components.
 */
namespace Vantor.Engine;

public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }
    public static readonly Vector3 zero = new(0, 0, 0), one = new(1, 1, 1);
    public static readonly Vector3 up = new(0, 1, 0), down = new(0, -1, 0), right = new(1, 0, 0),
        left = new(-1, 0, 0), forward = new(0, 0, 1), back = new(0, 0, -1);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized { get { float m = magnitude; return m > 1e-5f ? this / m : zero; } }
    public void Normalize() => this = normalized;
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);
    /// <summary>
    /// With w at 0 the translation of a 4x4 transform has no effect on the result, which suits
    /// directions; a point needs w set to 1.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The result is perpendicular to both inputs, and swapping them negates it. Cross(right, up)
    /// works out as (0, 0, 1), which is forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Normalize(Vector3 v) => v.normalized;
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float s = Dot(onNormal, onNormal);
        // Dividing by the squared length lets onNormal have any usable length: (3, 4, 0) on (2, 0,
        // 0) gives 6 / 4 = 1.5, so (3, 0, 0). An axis of almost no length gives zero.
        return s < 1e-15f ? zero : onNormal * (Dot(v, onNormal) / s);
    }
    /// <summary>
    /// What remains is the part of v within the plane; a planeNormal of almost no length leaves v
    /// unchanged, since Project then returns zero.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    /// <summary>
    /// Needs a unit-length normal, because unlike Project it does not divide by the length. (1, -1,
    /// 0) against (0, 1, 0) has dot product -1 and gives (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => dir - 2f * Dot(normal, dir) * normal;
    /// <summary>
    /// Comparing squares spares the square root for vectors already short enough. (6, 8, 0) with
    /// max 5 has 100 &gt; 25 and becomes (3, 4, 0).
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;
    public static float Angle(Vector3 from, Vector3 to)
    {
        float d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        return d < 1e-15f ? 0f : MathF.Acos(Mathf.Clamp(Dot(from, to) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current; float m = d.magnitude;
        // Returning target itself within maxDelta prevents overshoot and rounding drift. The zero
        // test matters for a negative maxDelta, where coinciding points would otherwise cause 0 /
        // 0.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity, float deltaTime = -1f)
    {
        float vx = velocity.x, vy = velocity.y, vz = velocity.z;
        var r = new Vector3(Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, maxSpeed, deltaTime));
        // Hands the updated speeds back to the caller, who must pass them in again on the next
        // step for the motion to stay smooth.
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public readonly bool Equals(Vector3 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object? o) => o is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2})");
}
