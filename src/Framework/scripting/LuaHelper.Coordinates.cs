using Vantor.Engine;

namespace Vantor;

// The scripts' conversions between world, screen, viewport and interface rectangles; sight tests, zoom, picking and touch switches.
public sealed partial class LuaHelper
{
    /// <summary>What the plane conversions answer (three times) when the ray misses the plane.</summary>
    public const float PlaneMiss = -9999f;

    private static Camera ConfigMainCamera =>
        Config.Instance?.MainCamera ?? throw new InvalidOperationException("Config.MainCamera is not set");

    private static Camera? ConfigUICamera => Config.Instance?.UICamera;

    private static Vector2 Viewport(Camera camera, Vector3 world)
    {
        var v = camera.WorldToViewportPoint(world);
        return new Vector2(v.x, v.y);
    }

    // ---- conversions ----

    /// <summary>A world point to the screen through the world camera, then into the rectangle's local plane through the interface camera.</summary>
    public static void WorldPositionToRectPos(Camera? worldCamera, Camera? uiCamera, Vector3 worldPos, RectTransform rect, out float x, out float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var world = worldCamera ?? ConfigMainCamera;
        var ui = uiCamera ?? ConfigUICamera;
        var screen = RectTransformUtility.WorldToScreenPoint(world, worldPos);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, ui, out var local);
        (x, y) = (local.x, local.y);
    }

    /// <summary>A screen point into the rectangle's local plane through <see cref="Config.UICamera"/>; x and y are always written.</summary>
    public static void ScreenToRectPos(Vector3 screenPos, RectTransform rect, out float x, out float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screenPos.x, screenPos.y), ConfigUICamera, out var local);
        (x, y) = (local.x, local.y);
    }

    /// <summary>The transform's world position, seen by the canvas's camera, in the main interface canvas's local plane.</summary>
    public static void ScreenUIToMainUIRectPos(Canvas canvas, Transform transform, out float x, out float y)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(transform);
        var main = Config.Instance?.MainUI ?? throw new InvalidOperationException("Config.MainUI is not set");
        var screen = RectTransformUtility.WorldToScreenPoint(canvas.WorldCamera, transform.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle((RectTransform)main.Transform, screen, ConfigUICamera, out var local);
        (x, y) = (local.x, local.y);
    }

    /// <summary>The screen point at the depth of the picked object along the camera's forward axis.</summary>
    public static Vector3 ScreenPointToWorldPoint(Vector2 screenPos, SceneObject pickedObject, Camera pickedCamera)
    {
        ArgumentNullException.ThrowIfNull(pickedObject);
        ArgumentNullException.ThrowIfNull(pickedCamera);
        var v = pickedObject.Transform.Position - pickedCamera.Transform.Position;
        float depth = MathF.Abs(Vector3.Dot(v, pickedCamera.Transform.Forward));
        return pickedCamera.ScreenToWorldPoint(new Vector3(screenPos.x, screenPos.y, depth));
    }

    /// <summary>(x, y, 0) turned and scaled by the transform's local-to-world matrix, without its position.</summary>
    public static Vector3 UILocalToWorldPosition(Transform transform, float x, float y) =>
        transform.LocalToWorldMatrix.MultiplyVector(new Vector3(x, y, 0));

    /// <summary>The viewport position scaled to the screen, less the whole half screen.</summary>
    public static Vector2 WorldToUIPosition(Camera camera, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var v = Viewport(camera, new Vector3(x, y, z));
        int w = Screen.Width, h = Screen.Height;
        return new Vector2(v.x * w - w / 2, v.y * h - h / 2);
    }

    /// <summary>A world point in the camera's screen pixels (z: depth); no camera gives zero.</summary>
    public static Vector3 WorldToScreenPoint(Camera? camera, float x, float y, float z) =>
        camera == null ? Vector3.zero : camera.WorldToScreenPoint(new Vector3(x, y, z));

    /// <summary>
    /// A screen point to the world at depth 4 (orthographic: that point) or 99 (perspective: the
    /// point where the line from the camera through it meets the ground y = 0).
    /// </summary>
    public static Vector3 ScreenToWorldPoint(Camera? camera, float x, float y)
    {
        if (camera == null) return Vector3.zero;
        var q = camera.ScreenToWorldPoint(new Vector3(x, y, camera.Orthographic ? 4 : 99));
        if (camera.Orthographic) return q;
        var c = camera.Transform.Position;
        float t = (0 - q.y) / (c.y - q.y);
        return new Vector3(q.x + (c.x - q.x) * t, 0, q.z + (c.z - q.z) * t);
    }

    /// <summary>The pointer's screen position of the event (x, y).</summary>
    public static void GetPointerEventDataPosition(PointerEventData eventData, out float x, out float y) =>
        (x, y) = (eventData.Position.x, eventData.Position.y);

    /// <summary>The pointer's movement since the last event (x, y).</summary>
    public static void GetPointerEventDataDelta(PointerEventData eventData, out float x, out float y) =>
        (x, y) = (eventData.Delta.x, eventData.Delta.y);

    /// <summary>The pointer's screen position in the rectangle's local plane (no camera: screen space).</summary>
    public static void GetPointerPosInRect(RectTransform rect, out float x, out float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var m = Input.MousePosition;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(m.x, m.y), null, out var local);
        (x, y) = (local.x, local.y);
    }

    // ---- sight and cameras ----

    /// <summary>True when the point's screen position lies within 100 pixels of the screen (inclusive); depth is not tested.</summary>
    public static bool IsPosInsideSight(Camera camera, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var s = camera.WorldToScreenPoint(new Vector3(x, y, z));
        return s.x >= -100 && s.x <= Screen.Width + 100 && s.y >= -100 && s.y <= Screen.Height + 100;
    }

    /// <summary>True when the viewport position lies in x −0.4..1.4, y −0.15..1.05 (inclusive); depth is not tested.</summary>
    public static bool IsPosInsideCameraViewPort(Camera camera, float x, float y, float z)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var v = Viewport(camera, new Vector3(x, y, z));
        return v.x >= -0.4f && v.x <= 1.4f && v.y >= -0.15f && v.y <= 1.05f;
    }

    /// <summary>Sets the orthographic size, or the field of view of a perspective camera.</summary>
    public static void SetCameraZoom(Camera camera, float value)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.Orthographic) camera.OrthographicSize = value;
        else camera.FieldOfView = value;
    }

    /// <summary>Size (or field of view) less delta, kept in [min, max]; answers the new value.</summary>
    public static float ZoomCamera(Camera camera, float min, float max, float delta)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (camera.Orthographic) return camera.OrthographicSize = Math.Clamp(camera.OrthographicSize - delta, min, max);
        return camera.FieldOfView = Math.Clamp(camera.FieldOfView - delta, min, max);
    }

    /// <summary>Where a ray from the engine's main camera through the pointer hits a collider, or zero.</summary>
    public static Vector3 GetHitPoint()
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("there is no main camera");
        return Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit) ? hit.point : Vector3.zero;
    }

    /// <summary>The transform of the collider a ray from the main camera through the pointer hits, or nothing.</summary>
    public static Transform? GetHitTransform()
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        return Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit) ? hit.transform : null;
    }

    // ---- gestures and touches ----

    /// <summary>Where a ray from <see cref="Config.MainCamera"/> through the gesture hits a collider, or zero.</summary>
    public static void GestureToWorldPosition(Gesture gesture, out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        var p = Physics.Raycast(ConfigMainCamera.ScreenPointToRay(gesture.position), out var hit) ? hit.point : Vector3.zero;
        (x, y, z) = (p.x, p.y, p.z);
    }

    /// <summary>The gesture's screen position on the plane z = 0, or −9999 three times when the ray misses it.</summary>
    public static void GestureToWorldPositionXY(Gesture gesture, out float x, out float y, out float z) =>
        OnPlane(gesture, new Plane(Vector3.forward, Vector3.zero), out x, out y, out z);

    /// <summary>The gesture's screen position on the plane y = −2, or −9999 three times when the ray misses it.</summary>
    public static void GestureToWorldPositionXZ(Gesture gesture, out float x, out float y, out float z) =>
        OnPlane(gesture, new Plane(Vector3.up, new Vector3(0, -2, 0)), out x, out y, out z);

    // The ray starts at the camera itself (also for an orthographic camera), in the direction through the point.
    private static void OnPlane(Gesture gesture, Plane plane, out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        var cam = ConfigMainCamera;
        var ray = new Ray(cam.Transform.Position, cam.ScreenPointToRay(gesture.position).direction);
        if (plane.Raycast(ray, out float e))
        {
            var p = ray.origin + ray.direction * e;
            (x, y, z) = (p.x, p.y, p.z);
            return;
        }
        x = y = z = PlaneMiss;
    }

    /// <summary>Turns the two-finger pinch gesture on or off.</summary>
    public static void EnableGesturePinch(bool enable) => Gestures.EnablePinch = enable;

    /// <summary>Picks with this camera too, as a world camera.</summary>
    public static void AddGestureCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Gestures.AddCamera(camera, false);
    }

    /// <summary>Stops picking with a camera added by AddGestureCamera.</summary>
    public static void RemoveGestureCamera(Camera camera) => Gestures.RemoveCamera(camera);

    /// <summary>Lets gestures pick 2D colliders too (or not).</summary>
    public static void SetEnable2DCollider(bool enable) => Gestures.Enable2DColliders = enable;

    /// <summary>True when exactly one touch is on the screen and it has just begun.</summary>
    public static bool GetTouchDown() => Input.TouchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began;

    /// <summary>True when exactly one touch is on the screen and it has just ended.</summary>
    public static bool GetTouchUp() => Input.TouchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Ended;
}
