using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Keeps a UI element over an object that a second camera renders into a texture shown in the UI: the
/// object's viewport point scaled by the displayed texture's size, plus an offset. It can also report
/// when the object arrives at a destination (or stops for good short of it). Arrival is within 0.35 of
/// the destination, or standing still for 3 s.
/// </summary>
public sealed class HUDFollowTarget1 : ScriptBehaviour
{
    private const float ArriveDistance = 0.35f, GiveUpSeconds = 3f, StillDistance = 0.001f;

    public Vector2 Offset;
    public Vector3 TargetOffset;
    private Transform? m_target;
    private RectTransform? m_cacheTran;
    private Vector3 m_cacheTargetPos;
    private Camera? m_targetCamera;
    private float m_renderTextureWidth, m_renderTextureHeight;
    private bool m_isLoopFollow;
    private bool m_isDetect;
    private float m_moveTime;
    private Vector3 m_destPos, m_prePos;
    private Action? m_arriveDestCallBack;

    public bool IsLoopFollow => m_isLoopFollow && m_target != null;

    protected override void Awake() => m_cacheTran = Transform as RectTransform;

    public void SetFollowInfo(Camera targetCamera, Transform target, float RenderTextureWidth, float RenderTextureHeight, bool isLoopFollow)
    {
        m_targetCamera = targetCamera;
        m_target = target;
        m_cacheTran ??= Transform as RectTransform;
        if (target == null) { StopFollow(); return; }
        m_renderTextureWidth = RenderTextureWidth;
        m_renderTextureHeight = RenderTextureHeight;
        m_cacheTargetPos = target.Position;
        Place(m_cacheTargetPos);
        m_isLoopFollow = isLoopFollow;
    }

    public void SetOffset(int x, int y) => Offset = new Vector2(x, y);
    public void SetTargetOffset(float x, float y, float z) => TargetOffset = new Vector3(x, y, z);

    /// <summary>Starts watching for the target's arrival at the point.</summary>
    public void SetMoveDestPos(float x, float y, float z)
    {
        m_destPos = new Vector3(x, y, z);
        m_moveTime = 0;
        m_isDetect = true;
    }

    public void SetArriveDestCallBack(Action? callback) => m_arriveDestCallBack = callback;

    /// <summary>Places the marker for the target's current position now.</summary>
    public void ResetPos()
    {
        if (m_target == null) return;
        m_cacheTargetPos = m_target.Position;
        Place(m_cacheTargetPos);
    }

    public void SetLoopFollow(bool isLoop) => m_isLoopFollow = isLoop;

    public void StopFollow()
    {
        m_target = null;
        m_isLoopFollow = false;
        Transform.LocalPosition = HUDFollowTarget.ParkedPosition;
        Transform.SetAsFirstSibling();
    }

    protected override void LateUpdate()
    {
        if (!IsLoopFollow) return;
        var pos = m_target!.Position;
        if ((pos - m_cacheTargetPos).sqrMagnitude >= 1e-10f)
        {
            Place(pos);
            if (!IsLoopFollow) return;
            m_cacheTargetPos = pos;
        }
        if (!m_isDetect || m_arriveDestCallBack == null) return;
        m_moveTime += Time.DeltaTime;
        bool arrived = Vector3.Distance(pos, m_destPos) <= ArriveDistance;
        bool stopped = m_moveTime > GiveUpSeconds && Vector3.Distance(pos, m_prePos) < StillDistance;
        m_prePos = pos;
        if (!arrived && !stopped) return;
        m_isDetect = false;
        m_arriveDestCallBack();
    }

    private void Place(Vector3 target)
    {
        var cam = m_targetCamera;
        if (cam == null) { StopFollow(); return; }
        var v = cam.WorldToViewportPoint(target + TargetOffset);
        // Behind the camera the viewport point is mirrored: park the marker instead.
        if (v.z <= 1e-5f) { Transform.LocalPosition = HUDFollowTarget.ParkedPosition; return; }
        Transform.LocalPosition = new Vector3(Offset.x + v.x * m_renderTextureWidth, Offset.y + v.y * m_renderTextureHeight, 0);
    }
}
