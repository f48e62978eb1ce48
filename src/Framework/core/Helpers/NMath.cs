using Vantor.Engine;

namespace Vantor;

/// <summary>Clamped interpolation.</summary>
public static class NMath
{
    /// <summary>a + (b − a) × t, t clamped to [0, 1].</summary>
    public static double Lerp(double a, double b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Per component start + (target − start) × c, c = deltaTime / timeTotal clamped to [0, 1] (1 for no total time).</summary>
    public static Vector3 Lerp(Vector3 start, Vector3 target, float deltaTime, float timeTotal)
    {
        float c = Fraction(deltaTime, timeTotal);
        return new Vector3(start.x + (target.x - start.x) * c, start.y + (target.y - start.y) * c, start.z + (target.z - start.z) * c);
    }

    /// <summary>The same per channel.</summary>
    public static Color Lerp(Color start, Color target, float deltaTime, float timeTotal)
    {
        float c = Fraction(deltaTime, timeTotal);
        return new Color(start.r + (target.r - start.r) * c, start.g + (target.g - start.g) * c,
            start.b + (target.b - start.b) * c, start.a + (target.a - start.a) * c);
    }

    private static float Fraction(float deltaTime, float timeTotal) =>
        timeTotal > 0 ? Math.Clamp(deltaTime / timeTotal, 0f, 1f) : 1f;
}
