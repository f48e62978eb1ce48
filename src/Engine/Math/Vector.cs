/*
 * Defines two small value types: an integer pair for exact grid-like values and a four-component
 * float vector, which Matrix4x4 uses for its rows, columns and products. Both offer componentwise
 * arithmetic and convert implicitly to shorter or floating-point vectors. Equality differs between
 * them: the integer pair is exact throughout, while the float vector has a tolerant == beside an
 * exact Equals.
 */
namespace Vantor.Engine;

public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x, y;
    public Vector2Int(int x, int y) { this.x = x; this.y = y; }
    public static readonly Vector2Int zero = new(0, 0), one = new(1, 1);
    /// <summary>
    /// Integers beyond about 16.7 million in magnitude may be rounded, as a float holds 24
    /// significant bits.
    /// </summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);
    /// <summary>
    /// Integer equality is exact, so ==, Equals and the hash code agree and the type works as a
    /// dictionary key.
    /// </summary>
    public readonly bool Equals(Vector2Int o) => this == o;
    public override readonly bool Equals(object? o) => o is Vector2Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}

public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public Vector4(float x, float y) { this.x = x; this.y = y; z = 0; w = 0; }
    public static readonly Vector4 zero = new(0, 0, 0, 0), one = new(1, 1, 1, 1);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; case 3: w = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z + w * w);
    /// <summary>
    /// Skips the square root, so it is the cheaper choice for comparing lengths; compare it with a
    /// squared limit.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// A zero divisor does not throw; components become infinite or NaN.
    /// </summary>
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);
    /// <summary>
    /// Compares the squared distance, so vectors closer than about 0.00001 are equal. The limit is
    /// absolute and does not grow with the components, and a NaN component makes the result false.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);
    /// <summary>
    /// Drops w without dividing by it, so a projected point must be divided before this conversion.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    /// <summary>
    /// t is held to 0..1, so the result never runs past either end by extrapolation.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    /// <summary>
    /// Exact by component, with NaN equal to NaN, to match GetHashCode. Two vectors can therefore
    /// be == and still be distinct keys in a hash table.
    /// </summary>
    public readonly bool Equals(Vector4 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? o) => o is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2}, {w:F2})");
}
