/*
 * Represents 3D rotations as quaternions and converts them to and from Euler angles, axis and
 * angle, and basis vectors. Most of the formulas assume unit length, so many of the methods that
 * build or blend rotations finish by normalising. Because q and -q describe the same rotation,
 * comparison and interpolation account for the sign. LookRotation builds an orthonormal basis and
 * hands it to FromBasis, while Slerp and RotateTowards run through SlerpUnclamped, which falls
 * back to LerpUnclamped for close inputs.
 */
namespace Vantor.Engine;

/// <summary>
/// The default value is all zeros, which is not a rotation; normalized and Inverse answer it with
/// identity.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static readonly Quaternion identity = new(0, 0, 0, 1);

    /// <summary>
    /// Order matters: a * b applied to a vector turns it by b first and then by a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = q v q^-1, expanded.
        float x2 = q.x * 2, y2 = q.y * 2, z2 = q.z * 2;
        // Valid for a unit q; any other length distorts the result, as nothing here divides by it.
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public readonly Quaternion normalized
    {
        get
        {
            float m = MathF.Sqrt(Dot(this, this));
            return m < 1e-12f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-12f) return identity;
        // The conjugate over the squared length, which also inverts the length of a non-unit q.
        // For a unit q it is just the conjugate.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Rotation by Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg)
    {
        const float d2r = MathF.PI / 180f;
        float hx = xDeg * d2r * 0.5f, hy = yDeg * d2r * 0.5f, hz = zDeg * d2r * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quaternion(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quaternion(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts first, giving z, x, y. The formulas in eulerAngles are derived
        // for this order and must change along with it.
        return qy * qx * qz;
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Rotation by <paramref name="angleDeg"/> degrees about <paramref name="axis"/>.</summary>
    public static Quaternion AngleAxis(float angleDeg, Vector3 axis)
    {
        var n = axis.normalized;
        // An axis without a usable direction gives no rotation.
        if (n.sqrMagnitude < 1e-12f) return identity;
        float h = angleDeg * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public readonly void ToAngleAxis(out float angleDeg, out Vector3 axis)
    {
        var q = normalized;
        // Rounding can push w slightly past 1, where Acos returns NaN, hence the clamp. A w of
        // 0.7071 gives 2 × 45° = 90°.
        angleDeg = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        // s is the sine of the half angle. Near 0 there is almost no turn and the axis is
        // undefined, so a fixed one avoids dividing by it.
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>The rotation that turns the forward axis (+z) to <paramref name="forward"/> with y towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < 1e-12f) return identity;
        var r = Vector3.Cross(up, f);
        // The cross product vanishes when up is zero or parallel to f. World up then stands in,
        // unless f is itself nearly vertical, where the right axis does.
        if (r.sqrMagnitude < 1e-12f) r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.right, f);
        r = r.normalized;
        // Recomputed so that the three axes are mutually perpendicular even if up was slanted; f
        // and r are unit and perpendicular, so no normalising is needed.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Rotation whose columns are the given orthonormal axes.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x, m10 = r.y, m11 = u.y, m12 = f.y, m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch divides by four times one component and is picked to keep that component
        // well away from 0. A positive trace means w is above 0.5. A half turn about x has trace
        // -1 and m00 = 1, so the next branch takes s = 4 and yields (1, 0, 0, 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.normalized; var b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return identity;
        // For opposite vectors the cross product and 1 + d both vanish, so the general formula has
        // no axis. Any perpendicular axis will do; the second cross product covers a lying along
        // x.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // Normalising (cross, 1 + dot) gives the half-angle form without trigonometry. From x to y
        // it is (0, 0, 1, 1), which becomes (0, 0, 0.7071, 0.7071), a 90° turn about z.
        return new Quaternion(c.x, c.y, c.z, 1f + d).normalized;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a.normalized, b.normalized)), 1f);
        // The absolute value above keeps the result within 0..180. Angles below roughly 0.16° are
        // reported as 0, and RotateTowards uses that to snap to its target.
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter arc.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // Close inputs make s nearly 0 and the weights below unstable, while a normalised linear
        // blend is then almost identical.
        if (d > 0.9995f) return LerpUnclamped(a, b, t);
        float th = MathF.Acos(d), s = MathF.Sin(th);
        float wa = MathF.Sin((1f - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb).normalized;
    }
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    private static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Needed for calls from Lerp; SlerpUnclamped has already aligned the signs.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
    }
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // The cap at 1 prevents overshoot. With 90° to go and maxDegrees 30, t is 1/3; a negative
        // maxDegrees turns away from the target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Euler angles in degrees (0..360), inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            const float r2d = 180f / MathF.PI;
            float sinX = 2 * (w * x - y * z);
            float ex, ey, ez;
            // Within about 0.26° of x = ±90°, y and z turn about the same axis and cannot be
            // separated, so z is set to 0 and y takes the whole turn.
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                ex = MathF.CopySign(MathF.PI / 2, sinX);
                ey = 2 * MathF.Atan2(y, w);
                ez = 0;
            }
            else
            {
                ex = MathF.Asin(sinX);
                ey = MathF.Atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y));
                ez = MathF.Atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z));
            }
            return new Vector3(Wrap(ex * r2d), Wrap(ey * r2d), Wrap(ez * r2d));
            // The remainder keeps its sign, so -90 becomes 270. Values just under 360 collapse to
            // 0, so rounding noise such as -0.0001 does not show up as 359.9999.
            static float Wrap(float a) { a %= 360f; if (a < 0) a += 360f; if (a >= 359.9995f) a = 0f; return a; }
        }
    }

    /// <summary>
    /// Tests for nearly the same rotation, so q and -q match. It expects unit inputs; Equals below
    /// compares the components exactly, and the hash code goes with Equals.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);
    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? o) => o is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
