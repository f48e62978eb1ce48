/*
 * Keeps a shrunken, blurred copy of another image's render texture up to date. Start makes the
 * material; Update copies, blurs and shows, holding one temporary texture between frames that
 * OnDestroy returns.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>Each frame, blurs the render texture shown by another raw image into its own raw image; a plain texture is skipped.</summary>
public sealed class BlurTexture : ScriptBehaviour
{
    public RawImage? sourceImg;
    public static string BlurShaderName = BlurKit.QuickBlur;
    public Shader? BlurShader;
    public Material? BlurMaterial;
    public RenderTexture? renderBuffer;
    public int DownSampleNum = 3;
    public float BlurSize = 1f;
    private RawImage? m_rawimage;

    protected override void Start()
    {
        m_rawimage = GetComponent<RawImage>();
        BlurMaterial = BlurKit.MaterialOf("_Fx/QuickBlurEffect.shader", BlurShaderName);
        BlurShader = BlurMaterial?.Shader;
    }

    protected override void Update()
    {
        if (sourceImg?.Texture is not RenderTexture src || BlurMaterial == null) return;
        // Last frame's result is held until here because the raw image displays it; the early
        // return above leaves it showing.
        if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
        int div = Math.Max(1, DownSampleNum);
        // A 1920×1080 source with 3 gives 640×360; the outer Max keeps tiny sources at one pixel.
        int w = Math.Max(1, src.Width / div), h = Math.Max(1, src.Height / div);
        renderBuffer = RenderTexture.GetTemporary(w, h, 0, src.Format);
        Graphics.Blit(src, renderBuffer);
        for (int i = 0; i < 2; i++)
        {
            BlurMaterial.SetFloat("_blurSize", BlurSize + i);
            var scratch = RenderTexture.GetTemporary(w, h, 0, src.Format);
            Graphics.Blit(renderBuffer, scratch, BlurMaterial, 0);
            // The pass's input goes back and its output becomes the next input, so one buffer
            // remains after the loop.
            RenderTexture.ReleaseTemporary(renderBuffer);
            renderBuffer = scratch;
        }
        if (m_rawimage != null) m_rawimage.Texture = renderBuffer;
    }

    protected override void OnDestroy()
    {
        if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
    }
}
