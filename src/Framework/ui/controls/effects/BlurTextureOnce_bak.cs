/*
 * Takes a blurred still of the screen when GenerateRender is called, and shows it in the raw image
 * on its object. The temporary texture stays held in renderBuffer until the next capture,
 * ReleaseRender or destruction. Awake must have run first, since it supplies the material and the
 * image.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>The earlier one-shot popup blur: renders every camera once, at once, into a texture and blurs it.</summary>
public sealed class BlurTextureOnce_bak : ScriptBehaviour
{
    public Transform? ParentPopumMaskTransform;
    public static string BlurShaderName = BlurKit.QuickBlur;
    public Shader? BlurShader;
    public Material? BlurMaterial;
    public RenderTexture? renderBuffer;
    public int DownSampleNum = 5;
    public float BlurSize = 0.7f;
    private RawImage? m_rawImage;

    protected override void Awake()
    {
        BlurMaterial = BlurKit.MaterialOf("QuickBlurEffect", BlurShaderName, "Shader[QuickBlurEffect] is null...");
        BlurShader = BlurMaterial?.Shader;
        m_rawImage = GetComponent<RawImage>();
    }

    public void GenerateRender()
    {
        ReleaseRender();
        var r = m_rawImage != null ? m_rawImage.RectTransform.Rect : new Rect(0, 0, Screen.Width, Screen.Height);
        int div = Math.Max(1, DownSampleNum);
        // The cast comes before the division: a rect 1284.6 wide with 5 gives 1284 / 5 = 256.
        var rt = RenderTexture.GetTemporary(Math.Max(1, (int)r.width / div), Math.Max(1, (int)r.height / div), 30, RenderTextureFormat.ARGB32);
        rt.Name = "UIBlurTextureOne RT";
        rt.FilterMode = FilterMode.Bilinear;
        rt.Create();
        rt.DiscardContents();
        if (m_rawImage != null) m_rawImage.Enabled = false;
        // The mask's parent is shifted far up and the own image switched off to keep them out of
        // the capture; the finally block undoes both even if a camera throws.
        var moved = ParentPopumMaskTransform?.Parent;
        if (moved != null) moved.LocalPosition += new Vector3(0, 10000, 0);
        try
        {
            foreach (var cam in BlurKit.CamerasByDepth()) BlurKit.RenderInto(cam, rt);
        }
        finally
        {
            if (moved != null) moved.LocalPosition -= new Vector3(0, 10000, 0);
            if (m_rawImage != null) m_rawImage.Enabled = true;
        }
        // Two rounds, with "_blurSize" 0.7 and then 1.9 by default; without a material the capture
        // is shown unblurred.
        if (BlurMaterial != null) BlurKit.BlurInPlace(rt, BlurMaterial, BlurSize, 1.2f);
        renderBuffer = rt;
        if (m_rawImage != null) m_rawImage.Texture = rt;
    }

    public void ReleaseRender()
    {
        if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
        // Clearing the image stops it from showing a texture already returned to the pool.
        if (m_rawImage != null) m_rawImage.Texture = null;
    }

    protected override void OnDestroy() => ReleaseRender();
}
