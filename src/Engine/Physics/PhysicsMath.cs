namespace Vantor.Engine;

/// <summary>Exact ray and overlap tests on the world shapes.</summary>
internal static class PhysicsMath
{
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var oc = o - c;
        float cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0f) return false; // starts inside
        float b = Vector3.Dot(oc, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t > maxT) return false;
        normal = (o + d * t - c).normalized;
        return true;
    }

    /// <summary>
    /// Ray against a box shape, in the box's local space (any scale or skew). 3D casts starting
    /// inside do not hit; with <paramref name="insideHits"/> (2D casts) they hit at distance 0.
    /// </summary>
    public static bool RayBox(ShapeState s, Vector3 o, Vector3 d, Vector3 c, Vector3 h, float maxT, bool insideHits, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = s.inverse.MultiplyPoint3x4(o);
        var ld = s.inverse.MultiplyVector(d);
        var min = c - h; var max = c + h;
        float t0 = 0f, t1 = maxT;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i];
            if (h[i] == 0f && MathF.Abs(di) < 1e-12f) continue; // a flat shape's own plane
            if (MathF.Abs(di) < 1e-12f) { if (oi < min[i] || oi > max[i]) return false; continue; }
            float inv = 1f / di;
            float a = (min[i] - oi) * inv, b = (max[i] - oi) * inv;
            float sg = -1f;
            if (a > b) { (a, b) = (b, a); sg = 1f; }
            if (a > t0) { t0 = a; axis = i; sign = sg; }
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        if (axis < 0)
        {
            // The origin is inside the box.
            if (!insideHits) return false;
            t = 0; normal = -d;
            return true;
        }
        t = t0;
        var ln = Vector3.zero; ln[axis] = sign;
        // Normals go through the inverse transpose.
        var m = s.inverse;
        normal = new Vector3(m.m00 * ln.x + m.m10 * ln.y + m.m20 * ln.z,
                             m.m01 * ln.x + m.m11 * ln.y + m.m21 * ln.z,
                             m.m02 * ln.x + m.m12 * ln.y + m.m22 * ln.z).normalized;
        return true;
    }

    public static bool Overlap(ShapeState a, ShapeState b)
    {
        if (a.isSphere && b.isSphere)
        {
            float r = a.radius + b.radius;
            return (a.center - b.center).sqrMagnitude <= r * r;
        }
        if (a.isSphere) return SphereBox(a, b);
        if (b.isSphere) return SphereBox(b, a);
        return BoxBox(a, b);
    }

    private static bool SphereBox(ShapeState sphere, ShapeState box)
    {
        // Closest point of the box: the centre clamped along each half axis.
        var d = sphere.center - box.center;
        var q = box.center + Along(d, box.u0) + Along(d, box.u1) + Along(d, box.u2);
        return (q - sphere.center).sqrMagnitude <= sphere.radius * sphere.radius;
    }

    private static Vector3 Along(Vector3 d, Vector3 u)
    {
        float len2 = u.sqrMagnitude;
        return len2 < 1e-20f ? Vector3.zero : u * Math.Clamp(Vector3.Dot(d, u) / len2, -1f, 1f);
    }

    // Separating axes of two boxes given by centre and half-axis vectors (2D boxes have a zero third axis).
    private static bool BoxBox(ShapeState a, ShapeState b)
    {
        Span<Vector3> ua = stackalloc Vector3[3] { a.u0, a.u1, a.u2 };
        Span<Vector3> ub = stackalloc Vector3[3] { b.u0, b.u1, b.u2 };
        var t = b.center - a.center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(FaceNormal(ua, i), t, ua, ub)) return false;
            if (Separates(FaceNormal(ub, i), t, ua, ub)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (Separates(Vector3.Cross(ua[i], ub[j]), t, ua, ub)) return false;
        return true;
    }

    // The normal of the face across from axis i: the cross of the other two (or the axis itself when one is zero).
    private static Vector3 FaceNormal(Span<Vector3> u, int i)
    {
        var n = Vector3.Cross(u[(i + 1) % 3], u[(i + 2) % 3]);
        return n.sqrMagnitude > 1e-20f ? n : u[i];
    }

    private static bool Separates(Vector3 axis, Vector3 t, Span<Vector3> ua, Span<Vector3> ub)
    {
        if (axis.sqrMagnitude < 1e-20f) return false;
        float ra = MathF.Abs(Vector3.Dot(ua[0], axis)) + MathF.Abs(Vector3.Dot(ua[1], axis)) + MathF.Abs(Vector3.Dot(ua[2], axis));
        float rb = MathF.Abs(Vector3.Dot(ub[0], axis)) + MathF.Abs(Vector3.Dot(ub[1], axis)) + MathF.Abs(Vector3.Dot(ub[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }
}

/// <summary>Overlap of 2D boxes in the x-y plane (depth ignored).</summary>
internal static class PhysicsMath2D
{
    public static bool Overlap(ShapeState a, ShapeState b)
    {
        var t = new Vector2(b.center.x - a.center.x, b.center.y - a.center.y);
        return !Separates(Perp(a.u0), t, a, b) && !Separates(Perp(a.u1), t, a, b)
            && !Separates(Perp(b.u0), t, a, b) && !Separates(Perp(b.u1), t, a, b);
    }

    private static Vector2 Perp(Vector3 u) => new(-u.y, u.x);

    private static bool Separates(Vector2 axis, Vector2 t, ShapeState a, ShapeState b)
    {
        if (axis.sqrMagnitude < 1e-20f) return false;
        float ra = MathF.Abs(Vector2.Dot(a.u0, axis)) + MathF.Abs(Vector2.Dot(a.u1, axis));
        float rb = MathF.Abs(Vector2.Dot(b.u0, axis)) + MathF.Abs(Vector2.Dot(b.u1, axis));
        return MathF.Abs(Vector2.Dot(t, axis)) > ra + rb;
    }
}
