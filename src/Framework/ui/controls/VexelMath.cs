/*
 * Blends numbers, vectors and colours between two ends, and wraps angles. The overloads taking an
 * elapsed time and a duration turn them into a factor for the internal ones, which clamp it, so a
 * late step stays on the target.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>Linear interpolations with the factor clamped to [0, 1].</summary>
public static class VexelMath
{
    public static double Lerp(double a, double b, double factor)
    {
        factor = factor < 0 ? 0 : factor > 1 ? 1 : factor;
        return a + (b - a) * factor;
    }

    /// <summary>start + (target − start) × elapsed ÷ duration; a duration of 0 gives the target.</summary>
    public static Vector3 Lerp(Vector3 start, Vector3 target, float elapsed, float duration)
        => Lerp(start, target, duration > 0f ? elapsed / duration : 1f);

    public static Color Lerp(Color start, Color target, float elapsed, float duration)
        => Lerp(start, target, duration > 0f ? elapsed / duration : 1f);

    internal static Vector3 Lerp(Vector3 a, Vector3 b, float f)
    {
        f = Mathf.Clamp01(f);
        return new Vector3(a.x + (b.x - a.x) * f, a.y + (b.y - a.y) * f, a.z + (b.z - a.z) * f);
    }

    internal static Color Lerp(Color a, Color b, float f)
    {
        f = Mathf.Clamp01(f);
        return new Color(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);
    }

    /// <summary>An angle brought into −180 … 180 by whole turns.</summary>
    internal static float WrapAngle(float a)
    {
        if (a >= -180f && a <= 180f) return a;
        // The remainder keeps the sign of a and is under a full turn, so one correction is enough:
        // 270 becomes −90, −270 becomes 90, and 540 leaves 180, which stays.
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a < -180f) a += 360f;
        return a;
    }
}
