using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Keeps a UI element over a scene object while the object or the camera moves: projected onto a
/// canvas (<see cref="SetFollowInfo"/>) or placed in the world facing the camera
/// (<see cref="SetSampleFollowInfo"/>). It places the element again only when the target's or
/// the camera's position, or the camera's field of view, changed. A target behind the camera
/// parks the element out of sight instead of drawing it mirrored.
/// </summary>
public sealed class HUDFollowTarget : ScriptBehaviour
{
    /// <summary>Where an element that shows nothing waits (far outside every view).</summary>
    internal static readonly Vector3 ParkedPosition = new(10000, 10000, 10000);
    private const float SameSquared = 1e-10f;

    public Vector3 offset;
    private bool m_is3D22D;
    private Transform? m_target;
    private Transform? m_cacheTran;
    private Vector3 m_cacheTargetPos, m_cacheCameraPos;
    private Camera? m_camera;
    private Transform? m_transCamera;
    private Canvas? m_canvas;
    private bool m_isLoopFollow;
    private float m_cameraFOV;

    /// <summary>Placements made (for diagnostics and tests).</summary>
    internal int Placements { get; private set; }

    public bool IsLoopFollow => m_isLoopFollow && m_target != null;

    protected override void Awake() => m_cacheTran = Transform;

    /// <summary>Follows the target projected onto the canvas through the camera.</summary>
    public void SetFollowInfo(Canvas canvas, Transform target, bool isLoopFollow, Camera camera)
    {
        SetUp(target, camera, projected: true);
        m_canvas = canvas;
        Begin(target, isLoopFollow);
    }

    /// <summary>Follows the target in the world: the element stands at it, facing as the camera does.</summary>
    public void SetSampleFollowInfo(Transform target, bool isLoopFollow, Camera camera)
    {
        SetUp(target, camera, projected: false);
        if (target != null) m_cacheTran!.SetAsLastSibling();
        Begin(target!, isLoopFollow);
    }

    private void SetUp(Transform target, Camera camera, bool projected)
    {
        m_camera = camera;
        m_transCamera = camera != null ? camera.Transform : null;
        m_is3D22D = projected;
        m_target = target;
        m_cacheTran ??= Transform;
        m_cacheTran.SetAsLastSibling();
    }

    private void Begin(Transform target, bool isLoopFollow)
    {
        if (target == null) { StopFollow(); return; }
        m_isLoopFollow = isLoopFollow;
        m_cacheTargetPos = target.Position;
        Place();
    }

    /// <summary>Ends following: the element is parked out of sight and drawn first.</summary>
    public void StopFollow()
    {
        m_target = null;
        m_isLoopFollow = false;
        m_cacheTran ??= Transform;
        m_cacheTran.LocalPosition = ParkedPosition;
        m_cacheTran.SetAsFirstSibling();
    }

    public void SetLoopFollow(bool isLoop) => m_isLoopFollow = isLoop;

    protected override void LateUpdate()
    {
        if (!IsLoopFollow) return;
        var cam = CurrentCamera();
        if (cam == null) { StopFollow(); return; }
        var targetPos = m_target!.Position;
        var camPos = cam.Transform.Position;
        if ((targetPos - m_cacheTargetPos).sqrMagnitude < SameSquared && (camPos - m_cacheCameraPos).sqrMagnitude < SameSquared
            && cam.FieldOfView == m_cameraFOV) return;
        m_cacheTargetPos = targetPos;
        Place(cam, camPos);
    }

    private Camera? CurrentCamera() => m_camera != null ? m_camera : Camera.Main;

    private void Place()
    {
        var cam = CurrentCamera();
        if (cam == null) { StopFollow(); return; }
        Place(cam, cam.Transform.Position);
    }

    private void Place(Camera cam, Vector3 camPos)
    {
        m_cacheCameraPos = camPos;
        m_cameraFOV = cam.FieldOfView;
        Placements++;
        var p = m_cacheTargetPos + offset;
        if (m_is3D22D)
        {
            if (m_canvas == null)
            {
                EngineLog.LogWarning("SetFollowInfo not Canvas");
                m_canvas = SceneObject.Find("UI")?.GetComponent<Canvas>();
            }
            var screen = cam.WorldToScreenPoint(p);
            // Behind the camera the projection is mirrored: nothing there is on the screen.
            if (screen.z <= 1e-5f) { m_cacheTran!.LocalPosition = ParkedPosition; return; }
            Vector2 local = new(screen.x, screen.y);
            if (m_canvas != null)
            {
                var canvasCam = m_canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : m_canvas.WorldCamera;
                RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)m_canvas.Transform, local, canvasCam, out local);
            }
            m_cacheTran!.LocalPosition = new Vector3(local.x, local.y, 0);
        }
        else
        {
            m_cacheTran!.Position = p;
            m_cacheTran.Forward = (m_transCamera ?? cam.Transform).Forward;
        }
    }
}
