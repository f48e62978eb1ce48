using Vantor.Engine;

namespace Vantor;

/// <summary>In-place writers of parts of an affine transform matrix.</summary>
public static class Matrix4x4Helper
{
    /// <summary>Translation p, then rotation and scale as <see cref="SetRS"/>.</summary>
    public static void SetTRS(ref Matrix4x4 m, Vector3 p, Vector3 r, Vector3 s)
    {
        SetMatrixPosition(ref m, p);
        SetRS(ref m, r, s);
    }

    /// <summary>Writes the translation column only.</summary>
    public static void SetMatrixPosition(ref Matrix4x4 m, Vector3 p)
    {
        m.m03 = p.x;
        m.m13 = p.y;
        m.m23 = p.z;
    }

    /// <summary>
    /// Writes the rotation of the Euler angles r (degrees; z, then x, then y) with each axis column
    /// scaled by its component of s, and the bottom row (0, 0, 0, 1); the translation is kept.
    /// </summary>
    public static void SetRS(ref Matrix4x4 m, Vector3 r, Vector3 s)
    {
        var q = Quaternion.Euler(r.x, r.y, r.z);
        float x = q.x, y = q.y, z = q.z, w = q.w;
        m.m00 = (1 - 2 * (y * y + z * z)) * s.x;
        m.m10 = 2 * (x * y + w * z) * s.x;
        m.m20 = 2 * (x * z - w * y) * s.x;
        m.m01 = 2 * (x * y - w * z) * s.y;
        m.m11 = (1 - 2 * (x * x + z * z)) * s.y;
        m.m21 = 2 * (y * z + w * x) * s.y;
        m.m02 = 2 * (x * z + w * y) * s.z;
        m.m12 = 2 * (y * z - w * x) * s.z;
        m.m22 = (1 - 2 * (x * x + y * y)) * s.z;
        m.m30 = 0; m.m31 = 0; m.m32 = 0; m.m33 = 1;
    }

    /// <summary>The pure rotation of r (scale 1); the translation is kept.</summary>
    public static void SetMatrixRotationAndResetScale(ref Matrix4x4 m, Vector3 r) => SetRS(ref m, r, Vector3.one);

    /// <summary>
    /// Writes s into the three diagonal elements and nothing else: the scale of a matrix without
    /// rotation. A rotated matrix is no longer a rotation and scale afterwards; use
    /// <see cref="SetMatrixScaleKeepRotation"/> for those.
    /// </summary>
    public static void SetMatrixScaleAndResetRot(ref Matrix4x4 m, Vector3 s)
    {
        m.m00 = s.x;
        m.m11 = s.y;
        m.m22 = s.z;
    }

    /// <summary>
    /// Gives each axis column the length of its component of s and keeps its direction, so the
    /// rotation and translation stay. A column of length 0 (an instance never placed) takes its
    /// unit axis.
    /// </summary>
    public static void SetMatrixScaleKeepRotation(ref Matrix4x4 m, Vector3 s)
    {
        ScaleColumn(ref m.m00, ref m.m10, ref m.m20, s.x, 0);
        ScaleColumn(ref m.m01, ref m.m11, ref m.m21, s.y, 1);
        ScaleColumn(ref m.m02, ref m.m12, ref m.m22, s.z, 2);
        m.m30 = 0; m.m31 = 0; m.m32 = 0; m.m33 = 1;
    }

    private static void ScaleColumn(ref float a, ref float b, ref float c, float s, int axis)
    {
        float len = MathF.Sqrt(a * a + b * b + c * c);
        if (len < 1e-12f)
        {
            a = axis == 0 ? s : 0;
            b = axis == 1 ? s : 0;
            c = axis == 2 ? s : 0;
            return;
        }
        float k = s / len;
        a *= k; b *= k; c *= k;
    }
}
