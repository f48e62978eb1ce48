/*
 * Provides a mutable two-component float vector with component-wise arithmetic, conversions to
 * Vector3 and Vector4 and back from Vector3, and geometric helpers. Lengths, distances, clamping
 * and stepping rest on magnitude or sqrMagnitude, and angles on Dot. Equality comes in two kinds:
 * the == operator accepts tiny differences, while Equals compares components exactly and agrees
 * with GetHashCode.
 */
namespace Vantor.Engine;

public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;
    public Vector2(float x, float y) { this.x = x; this.y = y; }
    public static readonly Vector2 zero = new(0, 0), one = new(1, 1), up = new(0, 1), down = new(0, -1),
        left = new(-1, 0), right = new(1, 0);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException() };
        set { if (i == 0) x = value; else if (i == 1) y = value; else throw new IndexOutOfRangeException(); }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// A length of 1e-5 or less gives zero instead of a division by almost nothing, so a zero
    /// vector does not turn into NaN; (3, 4) has length 5 and gives (0.6, 0.8).
    /// </summary>
    public readonly Vector2 normalized { get { float m = magnitude; return m > 1e-5f ? this / m : zero; } }
    public void Normalize() => this = normalized;
    public void Set(float nx, float ny) { x = nx; y = ny; }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    /// <summary>
    /// The limit is on the squared distance, so points less than about 1e-5 apart count as equal. A
    /// vector with a NaN component is unequal even to itself.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0, 0);

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 ClampMagnitude(Vector2 v, float max) => v.sqrMagnitude > max * max ? v.normalized * max : v;
    public static float Angle(Vector2 from, Vector2 to)
    {
        float d = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // Rounding can push the cosine just past 1 or -1, where Acos gives NaN, hence the clamp. A
        // vector of almost no length has no direction and yields 0.
        return d < 1e-15f ? 0f : MathF.Acos(Mathf.Clamp(Dot(from, to) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }
    /// <summary>
    /// The sign is that of the 2D cross product, positive for a counter-clockwise turn with y up:
    /// (1, 0) to (0, 1) gives +90.
    /// </summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => Angle(from, to) * MathF.Sign(from.x * to.y - from.y * to.x);
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current; float m = d.magnitude;
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity, float deltaTime = -1f)
    {
        float vx = velocity.x, vy = velocity.y;
        // Each axis is damped on its own, so maxSpeed is handed to each axis and not applied to
        // the vector's length. The caller must keep velocity between calls.
        var r = new Vector2(Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime));
        velocity = new Vector2(vx, vy);
        return r;
    }

    /// <summary>
    /// Exact, unlike ==, because values that are Equal must also share a hash code.
    /// </summary>
    public readonly bool Equals(Vector2 o) => x.Equals(o.x) && y.Equals(o.y);
    public override readonly bool Equals(object? o) => o is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}
