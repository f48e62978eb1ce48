using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Turns its object to face away from a camera every frame, optionally only about its own x or y axis.
/// A zero direction (the camera at the object) is skipped.
/// </summary>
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
    private Vector2 m_dragPos;

    public void SetModel(SceneObject model)
    {
        ModelObj = model;
        m_dragPos = Vector2.zero;
    }

    public void OnBeginDrag(PointerEventData eventData) => m_dragPos = eventData.Position;

    public void OnDrag(PointerEventData eventData)
    {
        if (ModelObj == null) return;
        float dx = eventData.Position.x - m_dragPos.x;
        m_dragPos = eventData.Position;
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
