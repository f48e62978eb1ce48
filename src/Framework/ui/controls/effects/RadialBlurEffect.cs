/*
 * Blurs the camera image in a reduced copy with shader pass 0, then mixes that copy with the sharp
 * source in pass 1. lerpFactor is handed to the mix, and Update moves it towards zero once a fade
 * has been started. Awake must run first, since it finds the shader and stores the inspector
 * values that the fade starts from and ResetConfigValue restores.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A post-process radial blur of its camera's image towards <see cref="blurCenter"/>, with a timed
/// fade of its strength (<see cref="StartUpdateRadialBlur"/>); without its shader the image passes unchanged.
/// </summary>
public sealed class RadialBlurEffect : ScriptBehaviour, IRenderImage
{
    public float blurFactor = 1f;
    public float lerpFactor = 0.5f;
    public int downSampleFactor = 2;
    public Vector2 blurCenter = new(0.5f, 0.5f);
    private Shader? m_radialBlurShader;
    private Material? m_material;
    private float m_defaultBlurFactor, m_defaultLerpFactor;
    private bool m_isUpdateRadialBlur;
    private float m_currentUpdatedTime;
    private float m_maxTime = 1f;

    protected override void Awake()
    {
        m_radialBlurShader = BlurKit.FindShader("RadialBlurEffect", "PostEffect/RadialBlurShader");
        if (m_radialBlurShader == null) EngineLog.LogError("Shader[RadialBlurShader] is null...");
        m_defaultBlurFactor = blurFactor;
        m_defaultLerpFactor = lerpFactor;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (m_radialBlurShader == null || !m_radialBlurShader.IsSupported) { Graphics.Blit(source, destination); return; }
        m_material ??= new Material(m_radialBlurShader) { Name = "RadialBlur" };
        // The factor is a shift and not a divisor: 2 halves each side twice, so 1920 x 1080
        // becomes 480 x 270.
        int shift = Math.Clamp(downSampleFactor, 0, 8);
        int w = Math.Max(1, source.Width >> shift), h = Math.Max(1, source.Height >> shift);
        var a = RenderTexture.GetTemporary(w, h, 0, source.Format);
        var b = RenderTexture.GetTemporary(w, h, 0, source.Format);
        try
        {
            Graphics.Blit(source, a);
            m_material.SetFloat("_BlurFactor", blurFactor);
            m_material.SetVector("_BlurCenter", new Vector4(blurCenter.x, blurCenter.y, 0, 0));
            Graphics.Blit(a, b, m_material, 0);
            m_material.SetTexture("_BlurTex", b);
            m_material.SetFloat("_LerpFactor", lerpFactor);
            Graphics.Blit(source, destination, m_material, 1);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    /// <summary>
    /// Calling this during a fade restarts it from the stored default, not from the strength
    /// reached so far.
    /// </summary>
    public void StartUpdateRadialBlur(float maxTime)
    {
        m_maxTime = maxTime;
        m_currentUpdatedTime = 0;
        m_isUpdateRadialBlur = true;
    }

    /// <summary>
    /// lerpFactor stays where the fade left it; ResetConfigValue brings the default back.
    /// </summary>
    public void StopUpdatedRadialBlur() => m_isUpdateRadialBlur = false;

    public void ResetConfigValue()
    {
        blurFactor = m_defaultBlurFactor;
        lerpFactor = m_defaultLerpFactor;
    }

    protected override void Update()
    {
        if (!m_isUpdateRadialBlur) return;
        // Unscaled time lets the fade go on while the game's time scale is zero.
        m_currentUpdatedTime += Time.UnscaledDeltaTime;
        // With a default of 0.5 and a maxTime of 2, half a second gives t = 0.25 and a lerpFactor
        // of 0.375. A maxTime of zero or less jumps to the end. The flag stays set afterwards, so
        // lerpFactor is held at 0 until the fade is stopped.
        float t = m_maxTime > 0 ? Math.Clamp(m_currentUpdatedTime / m_maxTime, 0f, 1f) : 1f;
        lerpFactor = Mathf.Lerp(m_defaultLerpFactor, 0f, t);
    }
}
