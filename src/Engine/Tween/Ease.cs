/*
 * Turns a tween's linear pass ratio into eased progress, using closed-form formulas chosen by
 * number. Tween.Apply calls Ease.Evaluate for each tween without its own curve, then scales the
 * from-to difference by the result. Evaluate computes most families inline and hands elastic and
 * bounce to ElasticIn and BounceOut, from which their other variants are made by mirroring.
 * Nothing is stored between calls, so the result depends on the arguments alone.
 */
namespace Vantor.Engine;

/// <summary>
/// Ease curves of the tween library. The numbers are stable: scripts pass them through unchanged.
/// </summary>
public enum EaseType
{
    /// <summary>
    /// Being zero, this is also what an EaseType field holds when nothing assigns it.
    /// </summary>
    Linear = 0,
    EaseInQuad = 1, EaseOutQuad = 2, EaseInOutQuad = 3,
    EaseInCubic = 4, EaseOutCubic = 5, EaseInOutCubic = 6,
    EaseInQuart = 7, EaseOutQuart = 8, EaseInOutQuart = 9,
    EaseInQuint = 10, EaseOutQuint = 11, EaseInOutQuint = 12,
    EaseInSine = 13, EaseOutSine = 14, EaseInOutSine = 15,
    EaseInExpo = 16, EaseOutExpo = 17, EaseInOutExpo = 18,
    EaseInCirc = 19, EaseOutCirc = 20, EaseInOutCirc = 21,
    EaseInBack = 22, EaseOutBack = 23, EaseInOutBack = 24,
    EaseInElastic = 25, EaseOutElastic = 26, EaseInOutElastic = 27,
    EaseInBounce = 28, EaseOutBounce = 29, EaseInOutBounce = 30,
    /// <summary>The tween follows the curve given with <see cref="TweenDescriptor.SetEase(AnimationCurve)"/>.</summary>
    AnimationCurve = 31,
}

/// <summary>The ease functions: each maps a ratio 0..1 to a progress (0 at 0, 1 at 1; back and elastic overshoot).</summary>
public static class Ease
{
    /// <summary>
    /// Pull-back strength: EaseInBack dips to about -0.1 near t = 0.42 before it rises.
    /// </summary>
    private const float BackS = 1.70158f;
    /// <summary>
    /// The in-out form halves the curve's height, so a stronger pull is needed to keep the dip near
    /// 0.1.
    /// </summary>
    private const float BackS2 = BackS * 1.525f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// The ratio is not clamped, so callers keep it within 0..1: EaseOutQuad at 1.5 would fall back
    /// to 0.75. Tweens finish by passing exactly 0 or 1, so a formula that misses its end values
    /// would leave the target off its goal.
    /// </summary>
    public static float Evaluate(EaseType type, float t)
    {
        switch (type)
        {
            case EaseType.Linear: return t;
            case EaseType.EaseInQuad: return t * t;
            case EaseType.EaseOutQuad: return t * (2f - t);
            case EaseType.EaseInOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EaseType.EaseInCubic: return t * t * t;
            case EaseType.EaseOutCubic: { float u = 1f - t; return 1f - u * u * u; }
            // The factor 4 makes both halves meet at 0.5 (4 × 0.125); the quartic and quintic
            // forms need 8 and 16 for the same reason.
            case EaseType.EaseInOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case EaseType.EaseInQuart: return t * t * t * t;
            case EaseType.EaseOutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case EaseType.EaseInOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case EaseType.EaseInQuint: return t * t * t * t * t;
            case EaseType.EaseOutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case EaseType.EaseInOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 1f - t; return 1f - 16f * u * u * u * u * u; }
            case EaseType.EaseInSine: return 1f - MathF.Cos(t * HalfPi);
            case EaseType.EaseOutSine: return MathF.Sin(t * HalfPi);
            case EaseType.EaseInOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            // The power alone gives 2^-10, about 0.001, at t = 0, so the start is pinned to 0.
            case EaseType.EaseInExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case EaseType.EaseOutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.EaseInOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // Max keeps a ratio slightly above 1 from giving the square root a negative input, and
            // so NaN.
            case EaseType.EaseInCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case EaseType.EaseOutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case EaseType.EaseInOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f); }
            case EaseType.EaseInBack: return t * t * ((BackS + 1f) * t - BackS);
            case EaseType.EaseOutBack: { float u = t - 1f; return u * u * ((BackS + 1f) * u + BackS) + 1f; }
            case EaseType.EaseInOutBack:
                if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((BackS2 + 1f) * u - BackS2)); }
                { float u = 2f * t - 2f; return 0.5f * (u * u * ((BackS2 + 1f) * u + BackS2) + 2f); }
            case EaseType.EaseInElastic: return ElasticIn(t, ElasticPeriod);
            // An out curve is the in curve turned half round: reverse time, then subtract from 1.
            case EaseType.EaseOutElastic: return 1f - ElasticIn(1f - t, ElasticPeriod);
            case EaseType.EaseInOutElastic:
                // The in-out curve stretches the period by half, as the standard equations do.
                return t < 0.5f ? 0.5f * ElasticIn(2f * t, ElasticPeriod * 1.5f) : 1f - 0.5f * ElasticIn(2f - 2f * t, ElasticPeriod * 1.5f);
            case EaseType.EaseInBounce: return 1f - BounceOut(1f - t);
            case EaseType.EaseOutBounce: return BounceOut(t);
            case EaseType.EaseInOutBounce:
                // Each half runs a whole bounce at double speed: t = 0.25 gives 0.5 × (1 -
                // BounceOut(0.5)) = 0.117.
                return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f * BounceOut(2f * t - 1f) + 0.5f;
            // AnimationCurve and undefined numbers land here and progress linearly.
            default: return t;
        }
    }

    private const float ElasticPeriod = 0.3f;

    // Period p, amplitude 1: a decaying sine that starts at 0 and reaches 1 at t = 1.
    private static float ElasticIn(float t, float p)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // A quarter-period shift puts the sine at -1 when u = 0, so the negated product reaches
        // exactly 1 there.
        float s = p / 4f;
        float u = t - 1f;
        return -MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p);
    }

    private static float BounceOut(float t)
    {
        // n is d squared, so the first parabola reaches 1 at t = 1/d. Each later arc is centred on
        // its own low point and its offset makes it meet its neighbour at 1: the second dips to
        // 0.75 at 1.5/d and is back at 1 by 2/d. Changing one number alone breaks the joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
