/*
 * Takes a blurred still of the screen each time Launch is called and leaves it in renderBuffer for
 * others to show. Start must have run first, because it fetches the materials and without the blur
 * material Launch returns at once. Launch renders each camera into a pooled texture of its own,
 * blends these in depth order into the first, shrinks the result and blurs it. The temporary
 * textures go back within the call; only renderBuffer stays, until the next Launch, Stop or
 * destruction.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// On request, composes every camera not above its own into one texture and blurs it into a texture
/// kept by the component. Cameras get their own targets back right after rendering, so
/// <see cref="Stop"/> only releases the blurred texture.
/// </summary>
public sealed class QuickBlurEffect : ScriptBehaviour
{
    public static string BlurShaderName = BlurKit.QuickBlur;
    public static string BlendShaderName = "Hidden/ImageOverLay";
    public Shader? BlurShader;
    public Material? BlurMaterial;
    public Shader? BlendShader;
    public Material? BlendMaterial;
    public RenderTexture? renderBuffer;
    private RenderTexture? m_blendSource;
    public int DownSampleNum = 3;
    public float BlurSize = 1f;
    private Camera? m_currentCamera;
    private readonly List<Camera> m_listCameras = new();

    protected override void Start()
    {
        m_currentCamera = GetComponent<Camera>();
        BlurMaterial = BlurKit.MaterialOf("_Fx/QuickBlurEffect.shader", BlurShaderName);
        BlurShader = BlurMaterial?.Shader;
        BlendMaterial = BlurKit.MaterialOf("_Fx/ImageOverLay.shader", BlendShaderName);
        BlendShader = BlendMaterial?.Shader;
    }

    public void SetBlurParams(int downSample, float blurSize)
    {
        DownSampleNum = downSample;
        BlurSize = blurSize;
    }

    public void Launch()
    {
        if (BlurMaterial == null) return;
        // Without a camera on this object there is no upper limit, so cameras of any depth take
        // part.
        float ownDepth = m_currentCamera != null ? m_currentCamera.Depth : float.MaxValue;
        m_listCameras.Clear();
        // The comparison lets the own camera and others of equal depth in; cameras that already
        // draw to a texture are left out.
        m_listCameras.AddRange(BlurKit.CamerasByDepth().Where(c => c.TargetTexture == null && c.Depth <= ownDepth));
        if (m_listCameras.Count == 0) return;
        var ui = Config.Instance?.UICamera;
        int w = Math.Max(1, ui != null ? ui.PixelWidth : Screen.Width), h = Math.Max(1, ui != null ? ui.PixelHeight : Screen.Height);
        var shots = new List<RenderTexture>();
        try
        {
            foreach (var cam in m_listCameras)
            {
                var rt = RenderTexture.GetTemporary(w, h, 16);
                // Each texture is listed before it is rendered to, so the finally block returns it
                // even when the rendering throws.
                shots.Add(rt);
                BlurKit.RenderInto(cam, rt);
            }
            // The first camera's picture is the base that the others are laid over. Without a
            // blend material it is the only one that reaches the blur.
            m_blendSource = shots[0];
            if (BlendMaterial != null)
                for (int i = 1; i < shots.Count; i++)
                {
                    BlendMaterial.SetTexture("_BlendTex", shots[i]);
                    // The blend reads the base, so it writes to a scratch texture first and the
                    // result is copied back.
                    var scratch = RenderTexture.GetTemporary(w, h, 0);
                    Graphics.Blit(m_blendSource, scratch, BlendMaterial, 0);
                    Graphics.Blit(scratch, m_blendSource);
                    RenderTexture.ReleaseTemporary(scratch);
                }
            if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
            int div = Math.Max(1, DownSampleNum);
            int bw = Math.Max(1, w / div), bh = Math.Max(1, h / div);
            renderBuffer = RenderTexture.GetTemporary(bw, bh, 0);
            Graphics.Blit(m_blendSource, renderBuffer);
            // Four blits in all: passes 0 and 1 with BlurSize, then both again with BlurSize + 1,
            // so the default of 1 gives widths 1, 1, 2, 2. Each blit writes to a new texture and
            // frees the one it read, so renderBuffer holds the latest result.
            for (int i = 0; i < 2; i++)
            {
                BlurMaterial.SetFloat("_blurSize", BlurSize + i);
                for (int pass = 0; pass < 2; pass++)
                {
                    var next = RenderTexture.GetTemporary(bw, bh, 0);
                    Graphics.Blit(renderBuffer, next, BlurMaterial, pass);
                    RenderTexture.ReleaseTemporary(renderBuffer);
                    renderBuffer = next;
                }
            }
        }
        finally
        {
            foreach (var rt in shots) RenderTexture.ReleaseTemporary(rt);
            m_blendSource = null;
        }
    }

    /// <summary>Releases the blurred texture; no camera's target is touched (the launch gave every one back).</summary>
    public void Stop()
    {
        if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
        // Clearing the field keeps a second Stop, or the destruction after a Stop, from releasing
        // the same texture twice.
        renderBuffer = null;
    }

    protected override void OnDestroy() => Stop();
}
