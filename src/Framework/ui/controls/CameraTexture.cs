using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Redirects its camera's normal rendering into a capture texture while a blur waits for it: the
/// camera's own target is kept and given back by <see cref="StopRender"/>. Every blur waiting is
/// called once the camera has rendered twice since the start; a camera disabled meanwhile calls
/// them at once, so nobody waits for a camera that stopped. Disabled until used.
/// </summary>
public sealed class CameraTexture : ScriptBehaviour
{
    /// <summary>Written by the scripts and reset by the restart; nothing reads it.</summary>
    public static int DownSample = 5;
    public static bool FrameLock = true;

    private RenderTexture? m_rt;
    private RenderTexture? m_cacheRT;
    private Action? m_onRendered;
    private Camera? m_camera;
    private int m_iPostRenderCnt;
    private Camera? m_subscribed;

    public RenderTexture? cameraRT { get => m_rt; set => m_rt = value; }

    /// <summary>Frames the camera rendered since the capture started.</summary>
    public int RenderedFrames => m_iPostRenderCnt;

    private Camera? OwnCamera => m_camera ??= GetComponent<Camera>();

    protected override void Awake() => Enabled = false;

    /// <summary>Points the camera at the texture (unless it is capturing already) and waits for two rendered frames.</summary>
    public void StartRender(RenderTexture rt, Action? callback)
    {
        m_onRendered += callback;
        m_iPostRenderCnt = 0;
        if (Enabled) return;
        var cam = OwnCamera;
        if (cam != null)
        {
            m_cacheRT = cam.TargetTexture;
            cam.TargetTexture = rt;
        }
        m_rt = rt;
        Enabled = true;
    }

    /// <summary>Gives the camera its own target back; the waiting callbacks are dropped.</summary>
    public void StopRender()
    {
        m_onRendered = null;
        Enabled = false;
        m_iPostRenderCnt = 0;
        m_rt = null;
        var cam = OwnCamera;
        if (cam != null) cam.TargetTexture = m_cacheRT;
        if (m_cacheRT != null) EngineLog.Log("m_cacheRT is not null");
        m_cacheRT = null;
    }

    protected override void OnEnable()
    {
        var cam = OwnCamera;
        if (cam == null) return;
        cam.PostRender += CountFrame;
        m_subscribed = cam;
    }

    private void CountFrame(Camera _) => m_iPostRenderCnt++;

    protected override void Update()
    {
        if (m_iPostRenderCnt < 2 || m_onRendered == null) return;
        var callbacks = m_onRendered;
        m_onRendered = null;
        callbacks();
    }

    protected override void OnDisable()
    {
        if (m_subscribed != null) { m_subscribed.PostRender -= CountFrame; m_subscribed = null; }
        if (m_onRendered == null) return;
        var callbacks = m_onRendered;
        m_onRendered = null;
        EngineLog.Log(string.Format("CameraDisabled: {0}", SceneObject.Name));
        callbacks();
    }
}
