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
    private Shader? _radialBlurShader;
    private Material? _material;
    private float _defaultBlurFactor, _defaultLerpFactor;
    private bool _isUpdateRadialBlur;
    private float _currentUpdatedTime;
    private float _maxTime = 1f;

    protected override void Awake()
    {
        _radialBlurShader = BlurKit.FindShader("RadialBlurEffect", "PostEffect/RadialBlurShader");
        if (_radialBlurShader == null) EngineLog.LogError("Shader[RadialBlurShader] is null...");
        _defaultBlurFactor = blurFactor;
        _defaultLerpFactor = lerpFactor;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_radialBlurShader == null || !_radialBlurShader.IsSupported) { Graphics.Blit(source, destination); return; }
        _material ??= new Material(_radialBlurShader) { Name = "RadialBlur" };
        int shift = Math.Clamp(downSampleFactor, 0, 8);
        int w = Math.Max(1, source.Width >> shift), h = Math.Max(1, source.Height >> shift);
        var a = RenderTexture.GetTemporary(w, h, 0, source.Format);
        var b = RenderTexture.GetTemporary(w, h, 0, source.Format);
        try
        {
            Graphics.Blit(source, a);
            _material.SetFloat("_BlurFactor", blurFactor);
            _material.SetVector("_BlurCenter", new Vector4(blurCenter.x, blurCenter.y, 0, 0));
            Graphics.Blit(a, b, _material, 0);
            _material.SetTexture("_BlurTex", b);
            _material.SetFloat("_LerpFactor", lerpFactor);
            Graphics.Blit(source, destination, _material, 1);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }

    public void StartUpdateRadialBlur(float maxTime)
    {
        _maxTime = maxTime;
        _currentUpdatedTime = 0;
        _isUpdateRadialBlur = true;
    }

    public void StopUpdatedRadialBlur() => _isUpdateRadialBlur = false;

    public void ResetConfigValue()
    {
        blurFactor = _defaultBlurFactor;
        lerpFactor = _defaultLerpFactor;
    }

    protected override void Update()
    {
        if (!_isUpdateRadialBlur) return;
        _currentUpdatedTime += Time.UnscaledDeltaTime;
        float t = _maxTime > 0 ? Math.Clamp(_currentUpdatedTime / _maxTime, 0f, 1f) : 1f;
        lerpFactor = Mathf.Lerp(_defaultLerpFactor, 0f, t);
    }
}
