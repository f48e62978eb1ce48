namespace Vantor.Engine;

/// <summary>
/// Keys of one timeline: times, values (a fixed number per key) and the curve from each key to
/// the next. Values between keys are interpolated by that curve; before the first key nothing is
/// applied, after the last the last key's values hold.
/// </summary>
public abstract class SkeletonTimeline
{
    private protected readonly float[] m_times;
    private protected readonly float[] m_values;
    private readonly KeyCurve[] m_curves;
    private readonly float[] m_bezier;
    private protected readonly int m_stride;

    private protected SkeletonTimeline(int keys, int stride)
    {
        m_times = new float[keys];
        m_values = new float[keys * stride];
        m_curves = new KeyCurve[keys];
        m_bezier = new float[keys * 4];
        m_stride = stride;
    }

    public int KeyCount => m_times.Length;
    public float Duration => m_times.Length == 0 ? 0 : m_times[^1];

    internal void SetKey(int key, float time, ReadOnlySpan<float> values, KeyCurve curve, ReadOnlySpan<float> bezier)
    {
        m_times[key] = time;
        values.CopyTo(m_values.AsSpan(key * m_stride, m_stride));
        m_curves[key] = curve;
        if (curve == KeyCurve.Bezier) bezier.CopyTo(m_bezier.AsSpan(key * 4, 4));
    }

    /// <summary>The key at or before <paramref name="time"/> (-1 before the first) and the eased fraction towards the next.</summary>
    private protected (int key, float percent) Locate(float time)
    {
        var t = m_times;
        if (t.Length == 0 || time < t[0]) return (-1, 0);
        if (time >= t[^1]) return (t.Length - 1, 0);
        int lo = 0, hi = t.Length - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (t[mid] <= time) lo = mid; else hi = mid; }
        float span = t[hi] - t[lo];
        float p = span > 0 ? (time - t[lo]) / span : 0;
        return m_curves[lo] switch
        {
            KeyCurve.Stepped => (lo, 0),
            KeyCurve.Bezier => (lo, Bezier(lo, p)),
            _ => (lo, p),
        };
    }

    /// <summary>The value of channel <paramref name="c"/> at a located position.</summary>
    private protected float Value(int key, float percent, int c)
    {
        float a = m_values[key * m_stride + c];
        if (percent == 0 || key + 1 >= m_times.Length) return a;
        return a + (m_values[(key + 1) * m_stride + c] - a) * percent;
    }

    // A cubic Bézier from (0, 0) to (1, 1) through (cx1, cy1), (cx2, cy2): solve x(s) = p, give y(s).
    private float Bezier(int key, float p)
    {
        float cx1 = m_bezier[key * 4], cy1 = m_bezier[key * 4 + 1], cx2 = m_bezier[key * 4 + 2], cy2 = m_bezier[key * 4 + 3];
        float lo = 0, hi = 1, s = p;
        for (int i = 0; i < 24; i++)
        {
            float x = Cubic(cx1, cx2, s);
            if (MathF.Abs(x - p) < 1e-6f) break;
            if (x < p) lo = s; else hi = s;
            s = (lo + hi) * 0.5f;
        }
        return Cubic(cy1, cy2, s);
    }

    private static float Cubic(float c1, float c2, float s)
    {
        float u = 1 - s;
        return 3 * u * u * s * c1 + 3 * u * s * s * c2 + s * s * s;
    }

    /// <summary>What the timeline keys: its kind and bone or slot, as one number.</summary>
    internal abstract int PropertyId { get; }

    /// <summary>Applies the timeline at <paramref name="time"/> with weight <paramref name="alpha"/> over what the pose holds now.</summary>
    internal abstract void Apply(Skeleton skeleton, float time, float alpha);
}
