using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A popup's blurred still of everything behind it: the cameras carrying a <see cref="CameraTexture"/>
/// render their normal frames into one shared capture texture (screen size × <see
/// cref="CameraTextureRate"/>) while the global blur root shows on the screen; once all have rendered
/// twice the capture is shrunk by <see cref="DownSampleNum"/> into this component's picture and blurred
/// in two passes. The capture texture is shared by every blur that started during one capture and
/// released by its last user. A released picture is kept on the global blur image for 10 frames, so a
/// popup opened right after shows it during its own capture. The capture texture is "CameraTextureFor
/// Blur" (depth 30, rounded up to 32); the picture is "BlurRT…", blurred twice through pass 0, there
/// and back. A destroy mid-capture, and a failure after the start, give everything back; the 10 frames
/// a released picture hangs on run on the shared timer, which a destroy does not stop.
/// </summary>
public sealed class BlurTextureOnce : ScriptBehaviour
{
    public static string BlurShaderName = "Hidden/QuickBlurEffect";
    public static Material? BlurMaterial;
    public const int HangupFrames = 10;

    private RenderTexture? m_renderTexture;
    private RenderTexture? m_cameraTexture;
    public int DownSampleNum = 5;
    public float BlurSize = 0.7f;
    public float CameraTextureRate = 0.7f;
    private RawImage? m_rawImage;
    private readonly List<CameraTexture> m_lstCameraTextures = new();
    private int m_renderCnt;
    private int m_taskID;
    private static int s_hangupTimer;
    private static RenderTexture? s_hangupRT;
    // How many blurs hold each capture texture: released when the last one lets go.
    private static readonly Dictionary<RenderTexture, int> s_captureUsers = new();

    static BlurTextureOnce() => EngineLoop.Resetting += () => { BlurMaterial = null; s_hangupTimer = 0; s_hangupRT = null; s_captureUsers.Clear(); };

    /// <summary>The blurred picture shown (null before the first capture and after a release).</summary>
    public RenderTexture? Picture => m_renderTexture;
    /// <summary>The capture texture read (null when not capturing).</summary>
    public RenderTexture? CaptureTexture => m_cameraTexture;
    public bool IsCapturing => m_taskID > 0;
    internal static RenderTexture? HungUp => s_hangupRT;

    /// <summary>Forgets the shared material, so the next capture makes it from the freshly loaded shader.</summary>
    public static void ClearBlurMaterial() => BlurMaterial = null;

    protected override void Awake()
    {
        EngineLog.Log("BlurTextureOnce Awake: " + SceneObject.Name);
        m_rawImage = GetComponent<RawImage>();
    }

    /// <summary>Starts a capture and blur.</summary>
    public void GenerateRender()
    {
        if (m_taskID > 0)
        {
            EngineLog.LogError("BlurTextureOnce: the previous render has not finished: " + PathOf(Transform));
            return;
        }
        try
        {
            if (m_rawImage != null) m_rawImage.Enabled = false;
            if (BlurMaterial == null)
            {
                var shader = BlurKit.FindShader("QuickBlurEffect", BlurShaderName);
                if (shader == null)
                {
                    EngineLog.LogError("Shader[QuickBlurEffect] is null...");
                    throw new InvalidOperationException($"the blur shader '{BlurShaderName}' is missing");
                }
                BlurMaterial = new Material(shader) { Name = "QuickBlurEffect" };
            }
            StartCapture();
            m_renderCnt = m_lstCameraTextures.Count;
            EngineLog.Log(string.Format("GenerateRender m_renderCnt:{0}", m_renderCnt));
            m_taskID = TaskManager.Instance.Create(BlurTask());
        }
        catch (Exception e)
        {
            EngineLog.LogError(string.Format("GenerateRender exception, msg:{0}, stack:\n {1}", e.Message, e.StackTrace));
            // Whatever had started goes back: cameras to the screen, the root hidden, the texture released.
            StopCapture();
            if (m_taskID > 0) TaskManager.Instance.StopTask(m_taskID);
            m_taskID = -1;
        }
    }

    private void StartCapture()
    {
        var cameras = Camera.AllCameras.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        var rt = new RenderTexture(Math.Max(1, (int)(Screen.Width * CameraTextureRate)), Math.Max(1, (int)(Screen.Height * CameraTextureRate)), 30, RenderTextureFormat.ARGB32)
        {
            Name = "CameraTextureFor Blur",
            FilterMode = FilterMode.Bilinear,
        };
        rt.Create();
        m_lstCameraTextures.Clear();
        CameraTexture? last = null;
        foreach (var cam in cameras)
        {
            var ct = cam.GetComponent<CameraTexture>();
            if (ct == null) continue;
            ct.StartRender(rt, OnCamereRendered);
            m_lstCameraTextures.Add(ct);
            last = ct;
        }
        if (last != null && last.cameraRT != null && !ReferenceEquals(last.cameraRT, rt))
        {
            EngineLog.Log("GetCamereTextures,当前rt不等于相机的rt，释放当前rt");
            m_cameraTexture = last.cameraRT;
            DestroyTexture(rt);
        }
        else m_cameraTexture = rt;
        s_captureUsers[m_cameraTexture] = s_captureUsers.TryGetValue(m_cameraTexture, out int n) ? n + 1 : 1;
        var config = Config.Instance;
        if (config?.UIBlurRoot != null) config.UIBlurRoot.SceneObject.SetActive(true);
        if (config?.BlurRawImg != null) config.BlurRawImg.Texture = s_hangupRT ?? m_cameraTexture;
    }

    private void OnCamereRendered()
    {
        m_renderCnt--;
        EngineLog.Log(string.Format("OnCamereRendered:{0}", m_renderCnt));
    }

    private IEnumerator BlurTask()
    {
        while (m_renderCnt > 0) yield return null;
        var source = m_cameraTexture;
        if (m_renderTexture == null)
        {
            var r = m_rawImage != null ? m_rawImage.RectTransform.Rect : new Rect(0, 0, Screen.Width, Screen.Height);
            int div = Math.Max(1, DownSampleNum);
            m_renderTexture = new RenderTexture(Math.Max(1, (int)r.width / div), Math.Max(1, (int)r.height / div), 0, RenderTextureFormat.ARGB32)
            {
                Name = "BlurRT" + DateTime.Now.Ticks / 10000,
                FilterMode = FilterMode.Bilinear,
            };
            m_renderTexture.Create();
        }
        if (source != null) Graphics.Blit(source, m_renderTexture);
        StopCapture();
        var pic = m_renderTexture;
        if (m_rawImage != null) m_rawImage.Enabled = true;
        BlurKit.BlurInPlace(pic, BlurMaterial!, BlurSize, 1.2f, "BlurRenderTMP");
        if (m_rawImage != null) m_rawImage.Texture = pic;
        m_taskID = -1;
    }

    /// <summary>Ends the capture and hangs the picture up for a moment.</summary>
    public void ReleaseRender()
    {
        if (m_renderTexture != null)
        {
            HangupNewRT(m_renderTexture);
            m_renderTexture = null;
        }
        if (m_rawImage != null) { m_rawImage.Texture = null; m_rawImage.Enabled = false; }
        StopCapture();
        if (m_taskID > 0) TaskManager.Instance.StopTask(m_taskID);
        m_taskID = -1;
    }

    private void StopCapture()
    {
        if (m_lstCameraTextures.Count == 0 && m_cameraTexture == null) return;
        if (m_lstCameraTextures.Count > 0)
        {
            EngineLog.Log("DisableCameraTextures");
            foreach (var ct in m_lstCameraTextures) if (ct != null) ct.StopRender();
            m_lstCameraTextures.Clear();
        }
        var config = Config.Instance;
        if (config?.BlurRawImg != null) config.BlurRawImg.Texture = null;
        if (config?.UIBlurRoot != null) config.UIBlurRoot.SceneObject.SetActive(false);
        var rt = m_cameraTexture;
        m_cameraTexture = null;
        if (rt == null) return;
        try
        {
            int users = s_captureUsers.TryGetValue(rt, out int n) ? n - 1 : 0;
            if (users > 0) { s_captureUsers[rt] = users; return; }
            s_captureUsers.Remove(rt);
            DestroyTexture(rt);
        }
        catch (Exception e)
        {
            EngineLog.LogError(string.Format("Release CameraTexture exception,msg:{0}, exception:{1}", e.Message, e));
        }
    }

    private void HangupNewRT(RenderTexture rt)
    {
        EngineLog.Log(string.Format("HangupNewRT:{0}", PathOf(Transform)));
        if (s_hangupRT != null)
        {
            if (s_hangupTimer != 0) CTimerMgr.Instance.StopTimerById(s_hangupTimer);
            EngineLog.Log(string.Format("HangupNewRT 上一个还没有Release, 停止定时器，并理解Release:{0}", s_hangupRT.Name));
            DestroyTexture(s_hangupRT);
        }
        s_hangupRT = rt;
        s_hangupTimer = CTimerMgr.Instance.AddFrameTimer(S_ReleaseHangupRT, HangupFrames, 1);
    }

    private static void S_ReleaseHangupRT()
    {
        s_hangupTimer = 0;
        var rt = s_hangupRT;
        s_hangupRT = null;
        if (rt == null) return;
        EngineLog.Log(string.Format("真实Release弹窗RT:{0}", rt.Name));
        DestroyTexture(rt);
    }

    /// <summary>
    /// Destroyed mid-capture: the capture is released (cameras back to the screen, root hidden).
    /// The shared hang-up timer keeps running, so a hung-up picture is still released on time.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_taskID > 0) TaskManager.Instance.StopTask(m_taskID);
        m_taskID = -1;
        StopCapture();
        if (m_renderTexture != null) { DestroyTexture(m_renderTexture); m_renderTexture = null; }
    }

    private static void DestroyTexture(RenderTexture rt)
    {
        rt.Release();
        DestroyImmediate(rt);
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var p = t; p != null; p = p.Parent) parts.Add(p.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
