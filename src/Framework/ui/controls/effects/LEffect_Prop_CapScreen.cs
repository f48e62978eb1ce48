using Vantor.Engine;

namespace Vantor;

/// <summary>A raw image that captures the screen through an effect material.</summary>
public class LEffect_Prop_CapScreen : RawImage
{
    protected FilterMode m_FilterMode = FilterMode.Bilinear;
    protected DesamplingRate m_DesamplingRate = DesamplingRate.x1;
    protected Material? m_EffectMaterial;
    protected DesamplingRate m_ReductionRate = DesamplingRate.x1;
    protected BlurMode m_BlurMode = BlurMode.DetailBlur;
    protected int m_BlurIterations = 3;
    protected float m_BlurFactor = 1f;

    public LEffect_Prop_CapScreen() => UvRect = new Rect(0, 0, 1, 1);

    public FilterMode filterMode { get => m_FilterMode; set => m_FilterMode = value; }
    public DesamplingRate desamplingRate { get => m_DesamplingRate; set => m_DesamplingRate = value; }
    public Material? effectMaterial { get => m_EffectMaterial; set => m_EffectMaterial = value; }
    public DesamplingRate reductionRate { get => m_ReductionRate; set => m_ReductionRate = value; }
    public BlurMode blurMode => m_BlurMode;
    public int blurIterations { get => m_BlurIterations; set => m_BlurIterations = value; }
    public float blurFactor { get => m_BlurFactor; set => m_BlurFactor = Math.Clamp(value, 0f, 4f); }

    /// <summary>Sets the blur mode (templates set it).</summary>
    public void SetBlurMode(BlurMode mode) => m_BlurMode = mode;

    /// <summary>
    /// The capture size for a rate: the screen's, or in portrait the height as the power of two
    /// closest to height / rate and the width in proportion (rounded up); in landscape the other way.
    /// </summary>
    public static (int Width, int Height) GetDesamplingSize(DesamplingRate rate)
    {
        int w = Screen.Width, h = Screen.Height;
        if (rate == DesamplingRate.None || w <= 0 || h <= 0) return (w, h);
        float aspect = (float)w / h;
        if (w < h)
        {
            int nh = ClosestPowerOfTwo(h / (int)rate);
            return ((int)MathF.Ceiling(aspect * nh), nh);
        }
        int nw = ClosestPowerOfTwo(w / (int)rate);
        return (nw, (int)MathF.Ceiling(nw / aspect));
    }

    internal static int ClosestPowerOfTwo(int v)
    {
        if (v <= 1) return 1;
        int lo = 1;
        while (lo * 2 <= v) lo *= 2;
        int hi = lo * 2;
        return v - lo <= hi - v ? lo : hi;
    }
}
