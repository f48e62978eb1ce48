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
    private Transform? m_Target;
    private Transform? m_CacheTran;
    private Vector3 m_CacheTargetPos, m_CacheCameraPos;
    private Camera? m_Camera;
    private Transform? m_transCamera;
    private Canvas? m_canvas;
    private bool m_IsLoopFollow;
    private float m_cameraFOV;

    /// <summary>Placements made (for diagnostics and tests).</summary>
    internal int Placements { get; private set; }

    public bool IsLoopFollow => m_IsLoopFollow && m_Target != null;

    protected override void Awake() => m_CacheTran = Transform;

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
        if (target != null) m_CacheTran!.SetAsLastSibling();
        Begin(target, isLoopFollow);
    }

    private void SetUp(Transform target, Camera camera, bool projected)
    {
        m_Camera = camera;
        m_transCamera = camera != null ? camera.Transform : null;
        m_is3D22D = projected;
        m_Target = target;
        m_CacheTran ??= Transform;
        m_CacheTran.SetAsLastSibling();
    }

    private void Begin(Transform target, bool isLoopFollow)
    {
        if (target == null) { StopFollow(); return; }
        m_IsLoopFollow = isLoopFollow;
        m_CacheTargetPos = target.Position;
        Place();
    }

    /// <summary>Ends following: the element is parked out of sight and drawn first.</summary>
    public void StopFollow()
    {
        m_Target = null;
        m_IsLoopFollow = false;
        m_CacheTran ??= Transform;
        m_CacheTran.LocalPosition = ParkedPosition;
        m_CacheTran.SetAsFirstSibling();
    }

    public void SetLoopFollow(bool isLoop) => m_IsLoopFollow = isLoop;

    protected override void LateUpdate()
    {
        if (!IsLoopFollow) return;
        var cam = CurrentCamera();
        if (cam == null) { StopFollow(); return; }
        var targetPos = m_Target!.Position;
        var camPos = cam.Transform.Position;
        if ((targetPos - m_CacheTargetPos).sqrMagnitude < SameSquared && (camPos - m_CacheCameraPos).sqrMagnitude < SameSquared
            && cam.FieldOfView == m_cameraFOV) return;
        m_CacheTargetPos = targetPos;
        Place();
    }

    private Camera? CurrentCamera() => m_Camera != null ? m_Camera : Camera.Main;

    private void Place()
    {
        var cam = CurrentCamera();
        if (cam == null) { StopFollow(); return; }
        m_CacheCameraPos = cam.Transform.Position;
        m_cameraFOV = cam.FieldOfView;
        Placements++;
        var p = m_CacheTargetPos + offset;
        if (m_is3D22D)
        {
            if (m_canvas == null)
            {
                EngineLog.LogWarning("SetFollowInfo not Canvas");
                m_canvas = SceneObject.Find("UI")?.GetComponent<Canvas>();
            }
            var screen = cam.WorldToScreenPoint(p);
            // Behind the camera the projection is mirrored: nothing there is on the screen.
            if (screen.z <= 1e-5f) { m_CacheTran!.LocalPosition = ParkedPosition; return; }
            Vector2 local = new(screen.x, screen.y);
            if (m_canvas != null)
            {
                var canvasCam = m_canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : m_canvas.WorldCamera;
                RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)m_canvas.Transform, local, canvasCam, out local);
            }
            m_CacheTran!.LocalPosition = new Vector3(local.x, local.y, 0);
        }
        else
        {
            m_CacheTran!.Position = p;
            m_CacheTran.Forward = (m_transCamera ?? cam.Transform).Forward;
        }
    }
}

/// <summary>
/// Keeps a UI element over an object that a second camera renders into a texture shown in the UI:
/// the object's viewport point scaled by the displayed texture's size, plus an offset. It can
/// also report when the object arrives at a destination (or stops for good short of it).
/// </summary>
public sealed class HUDFollowTarget1 : ScriptBehaviour
{
    private const float ArriveDistance = 0.35f, GiveUpSeconds = 3f, StillDistance = 0.001f;

    public Vector2 Offset;
    public Vector3 TargetOffset;
    private Transform? m_Target;
    private RectTransform? m_CacheTran;
    private Vector3 m_CacheTargetPos;
    private Camera? m_TargetCamera;
    private float m_RenderTextureWidth, m_RenderTextureHeight;
    private bool m_IsLoopFollow;
    private bool m_isDetect;
    private float m_moveTime;
    private Vector3 m_destPos, m_prePos;
    private Action? m_arriveDestCallBack;

    public bool IsLoopFollow => m_IsLoopFollow && m_Target != null;

    protected override void Awake() => m_CacheTran = Transform as RectTransform;

    public void SetFollowInfo(Camera targetCamera, Transform target, float RenderTextureWidth, float RenderTextureHeight, bool isLoopFollow)
    {
        m_TargetCamera = targetCamera;
        m_Target = target;
        m_CacheTran ??= Transform as RectTransform;
        if (target == null) { StopFollow(); return; }
        m_RenderTextureWidth = RenderTextureWidth;
        m_RenderTextureHeight = RenderTextureHeight;
        m_CacheTargetPos = target.Position;
        Place(m_CacheTargetPos);
        m_IsLoopFollow = isLoopFollow;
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
        if (m_Target == null) return;
        m_CacheTargetPos = m_Target.Position;
        Place(m_CacheTargetPos);
    }

    public void SetLoopFollow(bool isLoop) => m_IsLoopFollow = isLoop;

    public void StopFollow()
    {
        m_Target = null;
        m_IsLoopFollow = false;
        Transform.LocalPosition = HUDFollowTarget.ParkedPosition;
        Transform.SetAsFirstSibling();
    }

    protected override void LateUpdate()
    {
        if (!IsLoopFollow) return;
        var pos = m_Target!.Position;
        if ((pos - m_CacheTargetPos).sqrMagnitude >= 1e-10f)
        {
            Place(pos);
            if (!IsLoopFollow) return;
            m_CacheTargetPos = pos;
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
        var cam = m_TargetCamera;
        if (cam == null) { StopFollow(); return; }
        var v = cam.WorldToViewportPoint(target + TargetOffset);
        // Behind the camera the viewport point is mirrored: park the marker instead.
        if (v.z <= 1e-5f) { Transform.LocalPosition = HUDFollowTarget.ParkedPosition; return; }
        Transform.LocalPosition = new Vector3(Offset.x + v.x * m_RenderTextureWidth, Offset.y + v.y * m_RenderTextureHeight, 0);
    }
}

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
    public Vector2 MaxPos = new(-320, -2240);
    public float initX = -1000;
    private Vector2 oldPos;
    private Vector3 cameraPos;
    private float data;
    private Vector3 lookAtPos, lookAtPosFrom;
    private float lookAtTime;
    private Vector3 tempPos;
    public Vector3 OldRectAnchoredPosition;
    public bool DragState;
    private Action? _lookAtCallBack;
    private bool m_started;

    protected override void Start() => Prepare();

    private void Prepare()
    {
        if (m_started) return;
        m_started = true;
        rect ??= Transform as RectTransform;
        float range = config.y - config.x;
        // Equal ends of the anchored range would divide by zero: the camera then stays at config.w.
        data = range != 0f ? (config.w - config.z) / range : 0f;
    }

    public void SetSceneCamera(Transform camera)
    {
        sceneCamera = camera;
        cameraPos = camera != null ? camera.LocalPosition : Vector3.zero;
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
    /// look-at point. The callback runs once when the slide ends; at once when there is nothing
    /// to slide back from.
    /// </summary>
    public void Lookat(float y, Action? callback)
    {
        if (y == BackHeight)
        {
            if (lookAtPos == Vector3.zero)
            {
                // No look-at slide to come back from: nothing moves, and the caller is not left waiting.
                lookAtPosFrom = Vector3.zero;
                _lookAtCallBack = null;
                lookAtTime = 0;
                callback?.Invoke();
                return;
            }
            lookAtPosFrom = lookAtPos;
            lookAtPos = Vector3.zero;
        }
        else
        {
            lookAtPos = new Vector3(0, y, 10);
            lookAtPosFrom = Vector3.zero;
        }
        _lookAtCallBack = callback;
        lookAtTime = 0;
    }

    protected override void Update() => Step();

    private void Step()
    {
        if (rect == null || sceneCamera == null) return;
        Prepare();
        float ax = rect.AnchoredPosition.x;
        oldPos = rect.AnchoredPosition;
        float x = config.w + (ax - config.y) * data;
        float y = cameraPos.y, z = cameraPos.z;
        if (lookAtPos != Vector3.zero && lookAtPosFrom == Vector3.zero) Slide(cameraPos, lookAtPos, ref y, ref z);
        else if (lookAtPos == Vector3.zero && lookAtPosFrom != Vector3.zero) Slide(lookAtPosFrom, cameraPos, ref y, ref z);
        x = Math.Max(Math.Min(x, MaxPos.x), MaxPos.y);
        tempPos = new Vector3(x, y, z);
        sceneCamera.LocalPosition = tempPos;
    }

    private void Slide(Vector3 from, Vector3 to, ref float y, ref float z)
    {
        if (lookAtTime < 1f)
        {
            lookAtTime += Time.DeltaTime;
            y = Mathf.LerpUnclamped(from.y, to.y, lookAtTime);
            z = Mathf.LerpUnclamped(from.z, to.z, lookAtTime);
            return;
        }
        y = to.y;
        z = to.z;
        var cb = _lookAtCallBack;
        _lookAtCallBack = null;
        cb?.Invoke();
    }
}

/// <summary>Turns its object to face away from a camera every frame, optionally only about its own x or y axis.</summary>
public sealed class LookAtCamera : ScriptBehaviour
{
    public enum LockAxis { None = 0, X = 1, Y = 2 }

    public LockAxis m_lockAxis;
    public Camera? m_cam;
    private Vector3 m_axis;

    protected override void Start()
    {
        m_cam ??= Camera.Main;
        m_axis = m_lockAxis == LockAxis.X ? Transform.Right : Transform.Up;
    }

    protected override void LateUpdate()
    {
        if (m_cam == null) return;
        var c = m_cam.Transform.Position;
        var o = Transform.Position;
        if (m_lockAxis != LockAxis.None)
        {
            var local = Transform.InverseTransformPoint(c);
            if (m_lockAxis == LockAxis.X) local.x = 0; else local.y = 0;
            c = Transform.TransformPoint(local);
        }
        var forward = o - c;
        // A camera at the object (or on the locked axis through it) gives no direction to face.
        if (forward.sqrMagnitude < 1e-12f) return;
        Transform.Forward = forward;
    }
}

/// <summary>Turns a model about its own down axis by horizontal drags on this UI element; a click calls <see cref="OnClick"/>.</summary>
public sealed class ModelControlRotate : ScriptBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public Action? OnClick;
    public Action? OnRotation;
    public SceneObject? ModelObj;
    private Vector2 _dragPos;

    public void SetModel(SceneObject model)
    {
        ModelObj = model;
        _dragPos = Vector2.zero;
    }

    public void OnBeginDrag(PointerEventData eventData) => _dragPos = eventData.Position;

    public void OnDrag(PointerEventData eventData)
    {
        if (ModelObj == null) return;
        float dx = eventData.Position.x - _dragPos.x;
        _dragPos = eventData.Position;
        var t = ModelObj.Transform;
        t.LocalRotation = t.LocalRotation * Quaternion.AngleAxis(dx, new Vector3(0, -1, 0));
        OnRotation?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke();
}

/// <summary>Spins its object about its own forward axis: −0.02 × <see cref="speed"/> degrees each fixed step.</summary>
public sealed class FixedRotate : ScriptBehaviour
{
    public float speed = 50f;

    protected override void FixedUpdate() => Transform.Rotate(new Vector3(0, 0, -0.02f * speed));
}

/// <summary>Camera operations for the scripts.</summary>
public static class VantorCameraExtension
{
    /// <summary>Sets the camera's pixel rect (pixels of its target, origin bottom left).</summary>
    public static void SetPixelRectEx(this Camera camera, float x, float y, float width, float height) =>
        camera.PixelRect = new Rect(x, y, width, height);
}
