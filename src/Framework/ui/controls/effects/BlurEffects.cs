using Vantor.Engine;

namespace Vantor;

/// <summary>Shared by the blur components: materials from the shader library or the shader bundle, two-pass blurs.</summary>
internal static class BlurKit
{
    public const string QuickBlur = "Hidden/QuickBlurEffect";

    /// <summary>A material of the named shader (built in, else from the shader bundle); null with an error when neither has it.</summary>
    public static Material? MaterialOf(string asset, string shaderName, string? missingMessage = null)
    {
        var shader = FindShader(asset, shaderName);
        if (shader == null)
        {
            if (missingMessage != null) EngineLog.LogError(missingMessage);
            return null;
        }
        return new Material(shader) { Name = shaderName };
    }

    /// <summary>The named shader: built in (or loaded), else the asset of the shader bundle when the load module runs.</summary>
    public static Shader? FindShader(string asset, string shaderName) =>
        Shader.Find(shaderName) ?? ModuleManager.Instance.Get<LoadModule>()?.GetShader(asset, shaderName);

    /// <summary>Blurs the texture in place: twice through pass 0 there and back, "_blurSize" = size + i × step.</summary>
    public static void BlurInPlace(RenderTexture texture, Material material, float size, float step, string scratchName = "TempBuffer")
    {
        var tmp = RenderTexture.GetTemporary(texture.Width, texture.Height, 0, texture.Format);
        tmp.Name = scratchName;
        tmp.FilterMode = FilterMode.Bilinear;
        try
        {
            for (int i = 0; i < 2; i++)
            {
                material.SetFloat("_blurSize", size + i * step);
                Graphics.Blit(texture, tmp, material, 0);
                Graphics.Blit(tmp, texture, material, 0);
            }
        }
        finally { RenderTexture.ReleaseTemporary(tmp); }
    }

    /// <summary>The enabled cameras by depth, lowest first.</summary>
    public static List<Camera> CamerasByDepth() => Camera.AllCameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

    /// <summary>Renders the camera once into the texture and gives it its own target back (also when drawing fails).</summary>
    public static void RenderInto(Camera cam, RenderTexture target)
    {
        var own = cam.TargetTexture;
        cam.TargetTexture = target;
        try { cam.Render(); }
        finally { cam.TargetTexture = own; }
    }
}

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
        if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
        int div = Math.Max(1, DownSampleNum);
        int w = Math.Max(1, src.Width / div), h = Math.Max(1, src.Height / div);
        renderBuffer = RenderTexture.GetTemporary(w, h, 0, src.Format);
        Graphics.Blit(src, renderBuffer);
        for (int i = 0; i < 2; i++)
        {
            BlurMaterial.SetFloat("_blurSize", BlurSize + i);
            var scratch = RenderTexture.GetTemporary(w, h, 0, src.Format);
            Graphics.Blit(renderBuffer, scratch, BlurMaterial, 0);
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
        var rt = RenderTexture.GetTemporary(Math.Max(1, (int)r.width / div), Math.Max(1, (int)r.height / div), 30, RenderTextureFormat.ARGB32);
        rt.Name = "UIBlurTextureOne RT";
        rt.FilterMode = FilterMode.Bilinear;
        rt.Create();
        rt.DiscardContents();
        if (m_rawImage != null) m_rawImage.Enabled = false;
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
        if (BlurMaterial != null) BlurKit.BlurInPlace(rt, BlurMaterial, BlurSize, 1.2f);
        renderBuffer = rt;
        if (m_rawImage != null) m_rawImage.Texture = rt;
    }

    public void ReleaseRender()
    {
        if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
        if (m_rawImage != null) m_rawImage.Texture = null;
    }

    protected override void OnDestroy() => ReleaseRender();
}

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
    private Material? matBlur;
    private RenderTexture? sourceSimpleTexture;
    public PreBlurOnce? preBlurOnce_0;
    public PreBlurOnce? prevBlur;
    private bool isActive;
    public RenderTexture? renderBuffer;
    private Camera? m_camera;
    // Set while the blur above has taken over the drawing: the disable then keeps the stack's links.
    private bool m_takenOver;

    public Shader? BlurShader => m_blurShader ??= Shader.Find(BlurShaderName);

    private Camera? OwnCamera => m_camera ??= GetComponent<Camera>();

    public void SetBlurParams(int downSample, float blurSize)
    {
        downsample = downSample;
        BlurSize = blurSize;
    }

    protected override void OnEnable()
    {
        var cam = OwnCamera;
        if (cam != null) cam.PreRender += BeforeRender;
        if (prevBlur != null || cam == null) return;
        foreach (var c in BlurKit.CamerasByDepth())
        {
            if (c == cam) break;
            var below = c.GetComponent<PreBlurOnce>();
            if (below != null && below != this) prevBlur = below;
        }
        if (prevBlur == null) return;
        prevBlur.preBlurOnce_0 = this;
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
        if (renderBuffer == null || renderBuffer.IsDestroyed || !renderBuffer.IsCreated()) isActive = false;
        if (cameras.Count == 0) { cameras = CamerasBelow(); isActive = false; }
        int w = Math.Max(1, Screen.Width / Math.Max(1, downsample)), h = Math.Max(1, Screen.Height / Math.Max(1, downsample));
        if (!isActive)
        {
            if (prevBlur == null)
            {
                if (sourceSimpleTexture == null)
                {
                    sourceSimpleTexture = new RenderTexture(w, h, 16, RenderTextureFormat.ARGB32) { Name = "PreBlurOnce capture", FilterMode = FilterMode.Bilinear };
                    sourceSimpleTexture.Create();
                }
                sourceSimpleTexture.DiscardContents();
                RenderOwnCameras(sourceSimpleTexture);
                Blur(sourceSimpleTexture);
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
            isActive = true;
        }
        if (matBlur == null || renderBuffer == null) return;
        matBlur.SetTexture(Material.MainTextureProperty, renderBuffer);
        Graphics.Blit(renderBuffer, cam.TargetTexture, matBlur, 0);
    }

    private void RenderOwnCameras(RenderTexture target)
    {
        foreach (var c in cameras)
            if (c != null && c.TargetTexture == null) BlurKit.RenderInto(c, target);
    }

    // The lowest blur copies its own capture into the scratch; each blur above renders its own cameras on top.
    private void ComposeInto(RenderTexture scratch)
    {
        if (prevBlur != null) prevBlur.ComposeInto(scratch);
        else if (sourceSimpleTexture != null) Graphics.Blit(sourceSimpleTexture, scratch);
        if (prevBlur != null) RenderOwnCameras(scratch);
    }

    private void Blur(RenderTexture source)
    {
        matBlur ??= BlurShader != null ? new Material(BlurShader) { Name = "PreBlurOnce" } : null;
        if (matBlur == null) return;
        if (renderBuffer == null || renderBuffer.IsDestroyed)
        {
            renderBuffer = new RenderTexture(source.Width, source.Height, 0, source.Format) { Name = "PreBlurOnce blur", FilterMode = FilterMode.Bilinear };
            renderBuffer.Create();
        }
        Graphics.Blit(source, renderBuffer);
        BlurKit.BlurInPlace(renderBuffer, matBlur, BlurSize, 1f);
    }

    protected override void OnDisable()
    {
        var cam = OwnCamera;
        if (cam != null) cam.PreRender -= BeforeRender;
        Free(ref renderBuffer);
        Free(ref sourceSimpleTexture);
        if (matBlur != null) { DestroyImmediate(matBlur); matBlur = null; }
        isActive = false;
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
            below.m_takenOver = false;
            below.Enabled = true;
        }
    }

    private static void Free(ref RenderTexture? rt)
    {
        if (rt == null) return;
        rt.Release();
        DestroyImmediate(rt);
        rt = null;
    }
}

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
    private RenderTexture? blendSource;
    public int DownSampleNum = 3;
    public float BlurSize = 1f;
    private Camera? m_currentCamera;
    private readonly List<Camera> listCameras = new();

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
        float ownDepth = m_currentCamera != null ? m_currentCamera.Depth : float.MaxValue;
        listCameras.Clear();
        listCameras.AddRange(BlurKit.CamerasByDepth().Where(c => c.TargetTexture == null && c.Depth <= ownDepth));
        if (listCameras.Count == 0) return;
        var ui = Config.Instance?.UICamera;
        int w = Math.Max(1, ui != null ? ui.PixelWidth : Screen.Width), h = Math.Max(1, ui != null ? ui.PixelHeight : Screen.Height);
        var shots = new List<RenderTexture>();
        try
        {
            foreach (var cam in listCameras)
            {
                var rt = RenderTexture.GetTemporary(w, h, 16);
                shots.Add(rt);
                BlurKit.RenderInto(cam, rt);
            }
            blendSource = shots[0];
            if (BlendMaterial != null)
                for (int i = 1; i < shots.Count; i++)
                {
                    BlendMaterial.SetTexture("_BlendTex", shots[i]);
                    var scratch = RenderTexture.GetTemporary(w, h, 0);
                    Graphics.Blit(blendSource, scratch, BlendMaterial, 0);
                    Graphics.Blit(scratch, blendSource);
                    RenderTexture.ReleaseTemporary(scratch);
                }
            if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
            int div = Math.Max(1, DownSampleNum);
            int bw = Math.Max(1, w / div), bh = Math.Max(1, h / div);
            renderBuffer = RenderTexture.GetTemporary(bw, bh, 0);
            Graphics.Blit(blendSource, renderBuffer);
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
            blendSource = null;
        }
    }

    /// <summary>Releases the blurred texture; no camera's target is touched (the launch gave every one back).</summary>
    public void Stop()
    {
        if (renderBuffer != null) RenderTexture.ReleaseTemporary(renderBuffer);
        renderBuffer = null;
    }

    protected override void OnDestroy() => Stop();
}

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

/// <summary>Screen-size steps of a capture.</summary>
public enum DesamplingRate { None = 0, x1 = 1, x2 = 2, x4 = 4, x8 = 8 }

/// <summary>How a capture is blurred (only none against the others matters).</summary>
public enum BlurMode { None = 0, FastBlur = 1, MediumBlur = 2, DetailBlur = 3 }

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

/// <summary>
/// Copies the screen through a command list (optionally blurred) into its own texture and shows
/// it. The command list is shared by all instances; one released by an instance is made again by
/// the next capture.
/// </summary>
public sealed class LRawImageForCapScreen : LEffect_Prop_CapScreen
{
    private RenderTexture? _rt;
    private int _rtId;
    private static int s_CopyId, s_EffectId1, s_EffectId2, s_EffectFactorId;
    private static CommandBuffer? s_CommandBuffer;

    static LRawImageForCapScreen() => EngineLoop.Resetting += () => s_CommandBuffer = null;

    public RenderTexture? capturedTexture => _rt;

    public void Capture()
    {
        if (s_CopyId == 0)
        {
            s_CopyId = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_ScreenCopyId");
            s_EffectId1 = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_EffectId1");
            s_EffectId2 = ShaderGlobals.PropertyToID("_LRawImageForCapScreen_s_EffectId2");
            s_EffectFactorId = ShaderGlobals.PropertyToID("_EffectFactor");
        }
        if (s_CommandBuffer == null || s_CommandBuffer.IsReleased) s_CommandBuffer = new CommandBuffer { Name = "LRawImageForCapScreen" };
        if (m_EffectMaterial == null) EngineLog.LogError("LRawImageForCapScreen not Fine effectMaterial");
        var (w, h) = GetDesamplingSize(m_DesamplingRate);
        w = Math.Max(1, w); h = Math.Max(1, h);
        if (_rt != null && (_rt.Width != w || _rt.Height != h)) { RenderTexture.ReleaseTemporary(_rt); _rt = null; }
        if (_rt == null)
        {
            _rt = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.ARGB32);
            _rt.FilterMode = m_FilterMode;
            _rt.UseMipMap = false;
            _rt.WrapMode = TextureWrapMode.Clamp;
            _rtId = _rt.InstanceId;
        }
        var cb = s_CommandBuffer;
        cb.GetTemporaryRT(s_CopyId, -1, -1, 0, m_FilterMode);
        cb.Blit(BuiltinRenderTextureType.CurrentActive, s_CopyId, m_EffectMaterial, 0);
        // Without an effect material there is no blur pass: the capture is a plain copy.
        if (m_BlurMode != BlurMode.None && m_EffectMaterial != null)
        {
            var (rw, rh) = GetDesamplingSize(m_ReductionRate);
            cb.GetTemporaryRT(s_EffectId1, Math.Max(1, rw), Math.Max(1, rh), 0, m_FilterMode);
            for (int i = 0; i < m_BlurIterations; i++)
            {
                cb.SetGlobalVector(s_EffectFactorId, new Vector4(m_BlurFactor, 0, 0, 0));
                cb.Blit(s_CopyId, s_EffectId1, m_EffectMaterial, 1);
                cb.SetGlobalVector(s_EffectFactorId, new Vector4(0, m_BlurFactor, 0, 0));
                cb.Blit(s_EffectId1, s_CopyId, m_EffectMaterial, 1);
            }
            cb.ReleaseTemporaryRT(s_EffectId1);
        }
        cb.Blit(s_CopyId, _rt);
        cb.ReleaseTemporaryRT(s_CopyId);
        Graphics.ExecuteCommandBuffer(cb);
        cb.Clear();
        Texture = _rt;
    }

    public void Release()
    {
        Texture = null;
        if (_rt != null) RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
        _rtId = 0;
        if (s_CommandBuffer != null)
        {
            s_CommandBuffer.Clear();
            s_CommandBuffer.Release();
            s_CommandBuffer = null;
        }
    }

    protected override void OnDestroy()
    {
        if (_rt != null) RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
        base.OnDestroy();
    }
}
