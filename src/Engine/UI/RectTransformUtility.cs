namespace Vantor.Engine;

/// <summary>Conversions between screen points (origin bottom left) and rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The ray for a screen point: from the camera, or straight into the screen when there is no
    /// camera (screen-overlay canvases live in screen pixels).
    /// </summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPoint) =>
        cam != null ? cam.ScreenPointToRay(screenPoint) : new Ray(new Vector3(screenPoint.x, screenPoint.y, -100000f), Vector3.forward);

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space; false when it misses.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.zero;
        var ray = ScreenPointToRay(cam, screenPoint);
        var plane = new Plane(rect.Rotation * Vector3.back, rect.Position);
        float vdot = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(vdot) < 1e-6f) return false;
        float enter = (-Vector3.Dot(ray.origin, plane.normal) - plane.distance) / vdot;
        if (enter < 0f) return false;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space; false when its ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.Rect.Contains(local);

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam != null ? cam.WorldToScreenPoint(worldPoint) : new Vector2(worldPoint.x, worldPoint.y);

    /// <summary>A point of <paramref name="t"/>'s local space snapped to whole screen pixels of its canvas.</summary>
    public static Vector2 PixelAdjustPoint(Vector2 point, Transform t, Canvas canvas)
    {
        if (canvas == null || !canvas.PixelPerfect || canvas.EffectiveRenderMode == RenderMode.WorldSpace) return point;
        var world = t.TransformPoint(point);
        var snapped = new Vector3(MathF.Round(world.x), MathF.Round(world.y), world.z);
        return t.InverseTransformPoint(snapped);
    }

    /// <summary>The rectangle with its corners snapped to whole screen pixels (pixel-perfect canvases only).</summary>
    public static Rect PixelAdjustRect(RectTransform rect, Canvas? canvas)
    {
        var r = rect.Rect;
        if (canvas == null || !canvas.PixelPerfect || canvas.EffectiveRenderMode == RenderMode.WorldSpace) return r;
        var a = PixelAdjustPoint(r.min, rect, canvas);
        var b = PixelAdjustPoint(r.max, rect, canvas);
        return Rect.MinMaxRect(a.x, a.y, b.x, b.y);
    }
}
