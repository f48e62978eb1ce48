using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Couples a horizontal scroll list to a scene camera: the content's anchored x maps linearly to
/// the camera's x (clamped by <see cref="MaxPos"/>), and <see cref="Lookat"/> slides the camera
/// to a look-at height and back over one second of game time.
/// </summary>
public sealed class SceneCameraHelper : ScriptBehaviour
{
    /// <summary>The look-at height that slides back.</summary>
    public const float BackHeight = -999f;

    public ScrollRect? scroll;
    public Transform? sceneCamera;
    public RectTransform? rect;
    public Vector4 config = new(-320, -2240, 5.75f, 35.2f);
    /// <summary>
    /// The clamp of the camera's x (upper, lower). The defaults pin the camera at −320: templates set
    /// their range. A zero-width mapping range keeps x at config.w.
    /// </summary>
    public Vector2 MaxPos = new(-320, -2240);
    public float initX = -1000;
    private Vector2 m_oldPos;
    private Vector3 m_cameraPos;
    private float m_data;
    private Vector3 m_lookAtPos, m_lookAtPosFrom;
    private float m_lookAtTime;
    private Vector3 m_tempPos;
    public Vector3 OldRectAnchoredPosition;
    public bool DragState;
    private Action? m_lookAtCallBack;
    private bool m_started;

    protected override void Start() => Prepare();

    private void Prepare()
    {
        if (m_started) return;
        m_started = true;
        rect ??= Transform as RectTransform;
        float range = config.y - config.x;
        // Equal ends of the anchored range would divide by zero: the camera then stays at config.w.
        m_data = range != 0f ? (config.w - config.z) / range : 0f;
    }

    public void SetSceneCamera(Transform camera)
    {
        sceneCamera = camera;
        m_cameraPos = camera != null ? camera.LocalPosition : Vector3.zero;
    }

    public void SetScrollRect(ScrollRect scrollRect) => scroll = scrollRect;

    /// <summary>Puts the content back at <see cref="initX"/> and the camera with it, without gliding.</summary>
    public void ReSetPos()
    {
        if (scroll == null) return;
        Prepare();
        float rate = scroll.DecelerationRate;
        scroll.DecelerationRate = 0;
        scroll.StopMovement();
        if (rect != null) rect.SetAnchoredPositionX(initX);
        Step();
        scroll.DecelerationRate = rate;
    }

    /// <summary>
    /// Slides the camera to height y (at z 10) over one second; y = −999 slides back from the
    /// look-at point. The callback runs once when the slide ends. A slide back with no look-at
    /// point leaves both points zero: nothing moves and the callback is never called.
    /// </summary>
    public void Lookat(float y, Action? callback)
    {
        if (y == BackHeight)
        {
            m_lookAtPosFrom = m_lookAtPos;
            m_lookAtPos = Vector3.zero;
        }
        else
        {
            m_lookAtPos = new Vector3(0, y, 10);
            m_lookAtPosFrom = Vector3.zero;
        }
        m_lookAtCallBack = callback;
        m_lookAtTime = 0;
    }

    protected override void Update() => Step();

    private void Step()
    {
        if (rect == null || sceneCamera == null) return;
        Prepare();
        float ax = rect.AnchoredPosition.x;
        m_oldPos = rect.AnchoredPosition;
        float x = config.w + (ax - config.y) * m_data;
        float y = m_cameraPos.y, z = m_cameraPos.z;
        if (m_lookAtPos != Vector3.zero && m_lookAtPosFrom == Vector3.zero) Slide(m_cameraPos, m_lookAtPos, ref y, ref z);
        else if (m_lookAtPos == Vector3.zero && m_lookAtPosFrom != Vector3.zero) Slide(m_lookAtPosFrom, m_cameraPos, ref y, ref z);
        x = Math.Max(Math.Min(x, MaxPos.x), MaxPos.y);
        m_tempPos = new Vector3(x, y, z);
        sceneCamera.LocalPosition = m_tempPos;
    }

    private void Slide(Vector3 from, Vector3 to, ref float y, ref float z)
    {
        if (m_lookAtTime < 1f)
        {
            m_lookAtTime += Time.DeltaTime;
            y = Mathf.LerpUnclamped(from.y, to.y, m_lookAtTime);
            z = Mathf.LerpUnclamped(from.z, to.z, m_lookAtTime);
            return;
        }
        y = to.y;
        z = to.z;
        var cb = m_lookAtCallBack;
        m_lookAtCallBack = null;
        cb?.Invoke();
    }
}
