/*
 * Implements the 4 × 4 float matrix that builds, combines, applies and inverts transforms and
 * projections. Factories such as TRS, Ortho and Perspective fill the fields directly, products
 * chain them with the right-hand factor acting first, and the Multiply methods apply the result to
 * points or directions. The indexers treat the sixteen fields as one contiguous run, and the row
 * and column accessors, transpose, inversion and equality are built on them. Determinant and
 * inverse share one cofactor routine, Det.
 */
using System.Runtime.CompilerServices;

namespace Vantor.Engine;

/// <summary>A 4 × 4 matrix, column vectors (a point p maps to M · p); mRC is row R, column C.</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// The declaration order is load-bearing: the indexer walks memory from m00, so index 1 must be
    /// m10 and index 12 must be m03. Reordering these fields would silently change what each index
    /// means.
    /// </summary>
    public float m00, m10, m20, m30, m01, m11, m21, m31, m02, m12, m22, m32, m03, m13, m23, m33;

    public static readonly Matrix4x4 identity = new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static readonly Matrix4x4 zero = default;

    /// <summary>
    /// Row and column must each lie in 0..3. The range check applies to the combined offset, so [4,
    /// 0] addresses the same element as [0, 1].
    /// </summary>
    public float this[int row, int col]
    {
        readonly get => this[row + col * 4];
        set => this[row + col * 4] = value;
    }

    /// <summary>Element by column-major index (row + 4 × column).</summary>
    public float this[int i]
    {
        // The fields lie in column-major order, so the index is an offset from m00.
        readonly get => (uint)i < 16 ? Unsafe.Add(ref Unsafe.AsRef(in m00), i) : throw new IndexOutOfRangeException();
        set
        {
            // The cast turns a negative index into a huge unsigned value, so one comparison covers
            // both ends. It must come before the write, because Unsafe.Add does no bounds
            // checking.
            if ((uint)i >= 16) throw new IndexOutOfRangeException();
            Unsafe.Add(ref m00, i) = value;
        }
    }

    /// <summary>
    /// In a matrix made by TRS, columns 0 to 2 hold the rotated, scaled axes and column 3 holds the
    /// translation.
    /// </summary>
    public readonly Vector4 GetColumn(int c) => new(this[0, c], this[1, c], this[2, c], this[3, c]);
    public readonly Vector4 GetRow(int r) => new(this[r, 0], this[r, 1], this[r, 2], this[r, 3]);
    public void SetColumn(int c, Vector4 v) { this[0, c] = v.x; this[1, c] = v.y; this[2, c] = v.z; this[3, c] = v.w; }
    public void SetRow(int r, Vector4 v) { this[r, 0] = v.x; this[r, 1] = v.y; this[r, 2] = v.z; this[r, 3] = v.w; }

    /// <summary>
    /// The operands are copies and the result is a separate local, which meets Multiply's
    /// no-aliasing rule even for m = m * n.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Multiply(in a, in b, out var r);
        return r;
    }

    /// <summary>a × b into r without copying the operands (r must not be a or b).</summary>
    internal static void Multiply(in Matrix4x4 a, in Matrix4x4 b, out Matrix4x4 r)
    {
        // Written out element by element (the indexer's switch would cost more than the products).
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        // a.m00 is read again here, after r.m00 has been written. If r shared storage with a, this
        // product would pick up a result in place of the operand.
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
    }

    /// <summary>
    /// Keeps the resulting w, so a caller projecting a point this way has to do the divide itself.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Transforms a point with the projective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // A w of 1, as affine matrices give, needs no divide, and a w of 0 has no finite image, so
        // x, y and z are then returned undivided.
        if (w != 0f && w != 1f) { w = 1f / w; x *= w; y *= w; z *= w; }
        return new Vector3(x, y, z);
    }

    /// <summary>Transforms a point by an affine matrix (no projective divide).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the translation column, as suits directions and offsets. Scale still applies, so
    /// a unit vector may come back with another length.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public static Matrix4x4 Translate(Vector3 t)
    {
        // Assigning the static identity copies the struct, so these writes leave the shared value
        // untouched.
        var m = identity; m.m03 = t.x; m.m13 = t.y; m.m23 = t.z; return m;
    }

    public static Matrix4x4 Scale(Vector3 s)
    {
        var m = identity; m.m00 = s.x; m.m11 = s.y; m.m22 = s.z; return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    /// <summary>Translation · rotation · scale.</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // Doubled products for the standard quaternion-to-matrix formula, which yields a pure
        // rotation only for a unit q. The quaternion-times-vector operator uses the same terms, so
        // the two must stay in step.
        float x2 = q.x * 2, y2 = q.y * 2, z2 = q.z * 2;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Matrix4x4 m;
        // Each scale factor multiplies a whole column, so scaling acts before rotation. For a 90°
        // turn about z, zz and wz are both 1: m00 becomes 0 and m10 becomes s.x, sending the x
        // axis to y.
        m.m00 = (1 - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = t.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1 - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = t.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1 - (xx + yy)) * s.z; m.m23 = t.z;
        m.m30 = 0; m.m31 = 0; m.m32 = 0; m.m33 = 1;
        return m;
    }

    /// <summary>Orthographic projection to the −1..1 cube.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = identity;
        // Opposite limits must differ, or these divisions yield infinities or NaN. With left 0 and
        // right 800, m00 is 0.0025 and m03 is -1, so x = 0 maps to -1 and x = 800 to 1. The minus
        // in m22 means the view looks down -z: z = -zNear maps to -1.
        m.m00 = 2f / (right - left); m.m11 = 2f / (top - bottom); m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left); m.m13 = -(top + bottom) / (top - bottom); m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Perspective projection (vertical field of view in degrees) to the −1..1 cube.</summary>
    public static Matrix4x4 Perspective(float fovDeg, float aspect, float zNear, float zFar)
    {
        // The cotangent of half the field of view: 90° gives 1, and a narrower angle gives a
        // larger factor and so a magnified image.
        float f = 1f / MathF.Tan(fovDeg * Mathf.Deg2Rad * 0.5f);
        Matrix4x4 m = default;
        m.m00 = f / aspect; m.m11 = f;
        // Chosen so that depth reaches -1..1 only after the divide by w. With zNear 1 and zFar 3,
        // m22 is -2 and m23 is -3: z = -1 gives -1 / 1 = -1, and z = -3 gives 3 / 3 = 1.
        m.m22 = (zFar + zNear) / (zNear - zFar); m.m23 = 2f * zFar * zNear / (zNear - zFar);
        // Makes w equal to -z, which is what shrinks distant points. m33 has to stay 0 for this,
        // hence the start from default and not identity.
        m.m32 = -1f;
        return m;
    }

    public readonly Matrix4x4 transpose
    {
        get { Matrix4x4 r = default; for (int i = 0; i < 4; i++) for (int j = 0; j < 4; j++) r[i, j] = this[j, i]; return r; }
    }

    /// <summary>
    /// Runs the full inversion and discards the matrix, so it costs about as much as inverse.
    /// </summary>
    public readonly float determinant => Det(this, out _);

    /// <summary>
    /// Yields the zero matrix when the determinant is exactly 0; test determinant to tell that case
    /// apart.
    /// </summary>
    public readonly Matrix4x4 inverse { get { Det(this, out var inv); return inv; } }

    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;

    private static float Det(Matrix4x4 m, out Matrix4x4 inv)
    {
        // Cofactor expansion; a singular matrix gives the zero matrix.
        Span<float> a = stackalloc float[16];
        // Flat copy in column-major order, so a[1] is m10 and a[4] is m01. The cofactor formulas
        // below depend on this numbering, and r uses the same layout.
        for (int i = 0; i < 16; i++) a[i] = m[i];
        Span<float> r = stackalloc float[16];
        // r collects the adjugate: signed 3 × 3 minors, already transposed, so that dividing by
        // the determinant is the one step left.
        r[0] = a[5] * a[10] * a[15] - a[5] * a[11] * a[14] - a[9] * a[6] * a[15] + a[9] * a[7] * a[14] + a[13] * a[6] * a[11] - a[13] * a[7] * a[10];
        r[4] = -a[4] * a[10] * a[15] + a[4] * a[11] * a[14] + a[8] * a[6] * a[15] - a[8] * a[7] * a[14] - a[12] * a[6] * a[11] + a[12] * a[7] * a[10];
        r[8] = a[4] * a[9] * a[15] - a[4] * a[11] * a[13] - a[8] * a[5] * a[15] + a[8] * a[7] * a[13] + a[12] * a[5] * a[11] - a[12] * a[7] * a[9];
        r[12] = -a[4] * a[9] * a[14] + a[4] * a[10] * a[13] + a[8] * a[5] * a[14] - a[8] * a[6] * a[13] - a[12] * a[5] * a[10] + a[12] * a[6] * a[9];
        r[1] = -a[1] * a[10] * a[15] + a[1] * a[11] * a[14] + a[9] * a[2] * a[15] - a[9] * a[3] * a[14] - a[13] * a[2] * a[11] + a[13] * a[3] * a[10];
        r[5] = a[0] * a[10] * a[15] - a[0] * a[11] * a[14] - a[8] * a[2] * a[15] + a[8] * a[3] * a[14] + a[12] * a[2] * a[11] - a[12] * a[3] * a[10];
        r[9] = -a[0] * a[9] * a[15] + a[0] * a[11] * a[13] + a[8] * a[1] * a[15] - a[8] * a[3] * a[13] - a[12] * a[1] * a[11] + a[12] * a[3] * a[9];
        r[13] = a[0] * a[9] * a[14] - a[0] * a[10] * a[13] - a[8] * a[1] * a[14] + a[8] * a[2] * a[13] + a[12] * a[1] * a[10] - a[12] * a[2] * a[9];
        r[2] = a[1] * a[6] * a[15] - a[1] * a[7] * a[14] - a[5] * a[2] * a[15] + a[5] * a[3] * a[14] + a[13] * a[2] * a[7] - a[13] * a[3] * a[6];
        r[6] = -a[0] * a[6] * a[15] + a[0] * a[7] * a[14] + a[4] * a[2] * a[15] - a[4] * a[3] * a[14] - a[12] * a[2] * a[7] + a[12] * a[3] * a[6];
        r[10] = a[0] * a[5] * a[15] - a[0] * a[7] * a[13] - a[4] * a[1] * a[15] + a[4] * a[3] * a[13] + a[12] * a[1] * a[7] - a[12] * a[3] * a[5];
        r[14] = -a[0] * a[5] * a[14] + a[0] * a[6] * a[13] + a[4] * a[1] * a[14] - a[4] * a[2] * a[13] - a[12] * a[1] * a[6] + a[12] * a[2] * a[5];
        r[3] = -a[1] * a[6] * a[11] + a[1] * a[7] * a[10] + a[5] * a[2] * a[11] - a[5] * a[3] * a[10] - a[9] * a[2] * a[7] + a[9] * a[3] * a[6];
        r[7] = a[0] * a[6] * a[11] - a[0] * a[7] * a[10] - a[4] * a[2] * a[11] + a[4] * a[3] * a[10] + a[8] * a[2] * a[7] - a[8] * a[3] * a[6];
        r[11] = -a[0] * a[5] * a[11] + a[0] * a[7] * a[9] + a[4] * a[1] * a[11] - a[4] * a[3] * a[9] - a[8] * a[1] * a[7] + a[8] * a[3] * a[5];
        r[15] = a[0] * a[5] * a[10] - a[0] * a[6] * a[9] - a[4] * a[1] * a[10] + a[4] * a[2] * a[9] + a[8] * a[1] * a[6] - a[8] * a[2] * a[5];
        // Expands along the first column of the input, reusing the minors in the first row of the
        // adjugate. For Scale(2, 2, 2), r[0] is 4 and det is 8, so inv[0] becomes 0.5.
        float det = a[0] * r[0] + a[1] * r[4] + a[2] * r[8] + a[3] * r[12];
        inv = default;
        // Only an exact 0 counts as singular. A tiny determinant from a nearly singular matrix
        // still passes and gives very large elements.
        if (det == 0f) return 0f;
        float id = 1f / det;
        for (int i = 0; i < 16; i++) inv[i] = r[i] * id;
        return det;
    }

    /// <summary>
    /// Compares exactly, without tolerance, and float.Equals treats NaN as equal to NaN. The ==
    /// operator follows the same rule, unlike == on Vector4.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) { for (int i = 0; i < 16; i++) if (!this[i].Equals(o[i])) return false; return true; }
    public override readonly bool Equals(object? o) => o is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
    public override readonly string ToString() =>
        FormattableString.Invariant($"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
}
