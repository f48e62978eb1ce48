/*
 * Keeps one blurred picture per component and draws it each time the component's camera is about
 * to render. Enabling subscribes to the camera, links to the nearest blur below and switches that
 * one off, so prevBlur leads down the stack and preBlurOnce_0 leads up. The first BeforeRender
 * after that captures and blurs into renderBuffer; later ones only draw it, until the buffer is
 * lost or the component is disabled. Disabling frees the textures and, unless the blur above had
 * taken over, wakes the one below.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Before its camera draws, draws a blurred capture of the cameras below it as the background.
/// Several stack: only the uppermost draws, composing the captures of those below it.
/// </summary>
public sealed class PreBlurOnce : ScriptBehaviour
{
    public float BlurSize = 0.7f;
    public int downsample = 5;
    public static string BlurShaderName = BlurKit.QuickBlur;
    private Shader? m_blurShader;
    public List<Camera> cameras = new();
    private Material? m_matBlur;
    private RenderTexture? m_sourceSimpleTexture;
    public PreBlurOnce? preBlurOnce_0;
    public PreBlurOnce? prevBlur;
    /// <summary>
    /// True while renderBuffer holds a finished capture that can be drawn again without rendering
    /// the cameras.
    /// </summary>
    private bool m_isActive;
    public RenderTexture? renderBuffer;
    private Camera? m_camera;
    // Set while the blur above has taken over the drawing: the disable then keeps the stack's links.
    private bool m_takenOver;

    /// <summary>
    /// The shader is looked up by name until it is found and then kept, so a later change of
    /// BlurShaderName does not reach a component that already has one.
    /// </summary>
    public Shader? BlurShader => m_blurShader ??= Shader.Find(BlurShaderName);

    private Camera? OwnCamera => m_camera ??= GetComponent<Camera>();

    /// <summary>
    /// Both values take effect only when a capture is made. A call while a finished blur is being
    /// shown changes nothing until the next capture, and textures that already exist keep their
    /// size.
    /// </summary>
    public void SetBlurParams(int downSample, float blurSize)
    {
        downsample = downSample;
        BlurSize = blurSize;
    }

    protected override void OnEnable()
    {
        var cam = OwnCamera;
        if (cam != null) cam.PreRender += BeforeRender;
        // A blur that was taken over still has its link down when it is woken, so it must not
        // search again.
        if (prevBlur != null || cam == null) return;
        // The last match before the own camera wins: with blurs on the first and third camera and
        // this one on the fourth, the third is chosen.
        foreach (var c in BlurKit.CamerasByDepth())
        {
            if (c == cam) break;
            var below = c.GetComponent<PreBlurOnce>();
            if (below != null && below != this) prevBlur = below;
        }
        if (prevBlur == null) return;
        prevBlur.preBlurOnce_0 = this;
        // The flag has to be set before the switch-off, because the lower blur's OnDisable reads
        // it to decide whether to keep its links.
        prevBlur.m_takenOver = true;
        prevBlur.Enabled = false; // the upper blur takes over the drawing
    }

    private List<Camera> CamerasBelow()
    {
        var list = new List<Camera>();
        var own = OwnCamera;
        foreach (var c in BlurKit.CamerasByDepth())
        {
            if (c == own) break;
            list.Add(c);
        }
        return list;
    }

    private void BeforeRender(Camera cam)
    {
        if (renderBuffer == null || renderBuffer.IsDestroyed || !renderBuffer.IsCreated()) m_isActive = false;
        // While the list is empty it is collected again before each render, and a capture is
        // forced with it.
        if (cameras.Count == 0) { cameras = CamerasBelow(); m_isActive = false; }
        // A 1920 x 1080 screen with downsample 5 gives 384 x 216. The limits keep a zero or
        // negative downsample from dividing by zero and each side at one pixel or more.
        int w = Math.Max(1, Screen.Width / Math.Max(1, downsample)), h = Math.Max(1, Screen.Height / Math.Max(1, downsample));
        if (!m_isActive)
        {
            if (prevBlur == null)
            {
                if (m_sourceSimpleTexture == null)
                {
                    m_sourceSimpleTexture = new RenderTexture(w, h, 16, RenderTextureFormat.ARGB32) { Name = "PreBlurOnce capture", FilterMode = FilterMode.Bilinear };
                    m_sourceSimpleTexture.Create();
                }
                m_sourceSimpleTexture.DiscardContents();
                RenderOwnCameras(m_sourceSimpleTexture);
                Blur(m_sourceSimpleTexture);
            }
            else
            {
                var scratch = RenderTexture.GetTemporary(w, h, 16, RenderTextureFormat.ARGB32);
                try
                {
                    ComposeInto(scratch);
                    Blur(scratch);
                }
                finally { RenderTexture.ReleaseTemporary(scratch); }
            }
            m_isActive = true;
        }
        // Without a blur shader there is neither material nor buffer, so nothing is drawn, and the
        // missing buffer makes the next render try again.
        if (m_matBlur == null || renderBuffer == null) return;
        m_matBlur.SetTexture(Material.MainTextureProperty, renderBuffer);
        Graphics.Blit(renderBuffer, cam.TargetTexture, m_matBlur, 0);
    }

    private void RenderOwnCameras(RenderTexture target)
    {
        // A camera with a target texture of its own does not draw to the screen, so it is left
        // out.
        foreach (var c in cameras)
            if (c != null && c.TargetTexture == null) BlurKit.RenderInto(c, target);
    }

    // The lowest blur copies its own capture into the scratch; each blur above renders its own cameras on top.
    private void ComposeInto(RenderTexture scratch)
    {
        if (prevBlur != null) prevBlur.ComposeInto(scratch);
        else if (m_sourceSimpleTexture != null) Graphics.Blit(m_sourceSimpleTexture, scratch);
        if (prevBlur != null) RenderOwnCameras(scratch);
    }

    private void Blur(RenderTexture source)
    {
        m_matBlur ??= BlurShader != null ? new Material(BlurShader) { Name = "PreBlurOnce" } : null;
        if (m_matBlur == null) return;
        if (renderBuffer == null || renderBuffer.IsDestroyed)
        {
            renderBuffer = new RenderTexture(source.Width, source.Height, 0, source.Format) { Name = "PreBlurOnce blur", FilterMode = FilterMode.Bilinear };
            renderBuffer.Create();
        }
        Graphics.Blit(source, renderBuffer);
        BlurKit.BlurInPlace(renderBuffer, m_matBlur, BlurSize, 1f);
    }

    protected override void OnDisable()
    {
        var cam = OwnCamera;
        if (cam != null) cam.PreRender -= BeforeRender;
        Free(ref renderBuffer);
        Free(ref m_sourceSimpleTexture);
        if (m_matBlur != null) { DestroyImmediate(m_matBlur); m_matBlur = null; }
        m_isActive = false;
        // The links and camera list must survive a takeover, because the blur above walks them and
        // this component resumes with them when it is woken.
        if (m_takenOver) return;
        var above = preBlurOnce_0;
        if (above != null && above.Enabled && !above.IsDestroyed)
        {
            for (int i = cameras.Count - 1; i >= 0; i--)
                if (!above.cameras.Contains(cameras[i])) above.cameras.Insert(0, cameras[i]);
            above.prevBlur = prevBlur;
            if (prevBlur != null) prevBlur.preBlurOnce_0 = above;
            preBlurOnce_0 = null;
            prevBlur = null;
            return;
        }
        cameras.Clear();
        if (prevBlur != null)
        {
            var below = prevBlur;
            prevBlur = null;
            below.preBlurOnce_0 = null;
            // The flag and the upward link are cleared before the lower blur is enabled, so that
            // its own next disable runs to the end and passes control further down.
            below.m_takenOver = false;
            below.Enabled = true;
        }
    }

    /// <summary>
    /// Taking the field by reference lets it be set to null, which the null checks rely on to
    /// create a new texture after the next enable.
    /// </summary>
    private static void Free(ref RenderTexture? rt)
    {
        if (rt == null) return;
        rt.Release();
        DestroyImmediate(rt);
        rt = null;
    }
}
