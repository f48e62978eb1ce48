namespace Vantor.Engine;

/// <summary>
/// Raycasts the graphics of its canvas (and of nested canvases without a raycaster of their own):
/// graphics that are raycast targets, contain the point (less their raycast padding) and that
/// every raycast filter on the way up accepts — canvas groups, rect masks, stencil masks and any
/// component implementing <see cref="ICanvasRaycastFilter"/>. Hits carry their draw order.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private Canvas? m_canvas;
    private int m_depth;

    /// <summary>Skip graphics that face away from the camera.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => m_canvas != null && !m_canvas.IsDestroyed ? m_canvas : m_canvas = GetComponent<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c == null) return null;
            var root = c.RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera == null) return null;
            return root.WorldCamera ?? Camera.Main;
        }
    }

    /// <summary>Screen overlays sort before camera and world canvases.</summary>
    public override int SortOrderPriority => Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.EffectiveSortingOrder : int.MinValue;
    public override int RenderOrderPriority => Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.SortingOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var cam = EventCamera;
        var pos = eventData.Position;
        m_depth = 0;
        int first = results.Count;
        // The pointer's ray is carried down the hierarchy in each object's local space, one
        // step per level, so testing a graphic costs a plane hit and a rectangle test.
        var ray = RectTransformUtility.ScreenPointToRay(cam, pos);
        var ct = canvas.Transform;
        var origin = ct.InverseTransformPoint(ray.origin);
        var dir = ct.InverseTransformPoint(ray.origin + ray.direction) - origin;
        Walk(ct, origin, dir, pos, cam, canvas.EffectiveSortingOrder, results, isRoot: true);
        for (int i = first; i < results.Count; i++) { var r = results[i]; r.Index = i - first; results[i] = r; }
    }

    private void Walk(Transform t, Vector3 origin, Vector3 dir, Vector2 pos, Camera? cam, int order, List<RaycastResult> results, bool isRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        Graphic? graphic = null;
        foreach (var c in so.ComponentList)
        {
            if (!isRoot && c is Canvas cv && cv.IsActiveAndEnabled)
            {
                // A nested canvas with its own raycaster answers for itself.
                foreach (var o in so.ComponentList) if (o is GraphicRaycaster gr && gr.IsActiveAndEnabled) return;
                if (cv.OverrideSorting) order = cv.SortingOrder;
            }
            else if (c is Graphic g && g.IsActiveAndEnabled) graphic = g;
        }
        if (graphic != null)
        {
            int depth = m_depth++;
            if (graphic.RaycastTarget && !graphic.CanvasRenderer.Cull) TryHit(graphic, origin, dir, pos, cam, depth, order, results);
        }
        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // One step of the parent-to-child inverse: undo the child's position, rotation and scale.
            var inv = Quaternion.Inverse(child.LocalRotation);
            var s = child.LocalScale;
            var o = inv * (origin - child.LocalPosition);
            var d = inv * dir;
            o = new Vector3(s.x != 0 ? o.x / s.x : 0, s.y != 0 ? o.y / s.y : 0, s.z != 0 ? o.z / s.z : 0);
            d = new Vector3(s.x != 0 ? d.x / s.x : 0, s.y != 0 ? d.y / s.y : 0, s.z != 0 ? d.z / s.z : 0);
            Walk(child, o, d, pos, cam, order, results, false);
        }
    }

    private void TryHit(Graphic g, Vector3 origin, Vector3 dir, Vector2 pos, Camera? cam, int depth, int order, List<RaycastResult> results)
    {
        // Where the ray meets the graphic's plane (z = 0 in its own space).
        if (MathF.Abs(dir.z) < 1e-9f) return;
        float enter = -origin.z / dir.z;
        if (enter < 0f) return;
        var local = new Vector2(origin.x + dir.x * enter, origin.y + dir.y * enter);
        var rt = g.RectTransform;
        var r = rt.Rect;
        var pad = g.RaycastPadding;
        if (local.x < r.xMin + pad.x || local.x > r.xMax - pad.z || local.y < r.yMin + pad.y || local.y > r.yMax - pad.w) return;
        float distance = 0f;
        Vector3 world = default;
        if (cam != null)
        {
            var forward = cam.Transform.Forward;
            if (IgnoreReversedGraphics && Vector3.Dot(forward, rt.Forward) <= 0f) return;
            world = rt.TransformPoint(local);
            distance = Vector3.Dot(forward, world - cam.Transform.Position);
            if (distance < 0f) return;
        }
        if (!g.Raycast(pos, cam)) return;
        if (cam == null) world = rt.TransformPoint(local);
        results.Add(new RaycastResult
        {
            SceneObject = g.SceneObject, Module = this, Distance = distance, Depth = depth, SortingOrder = order,
            WorldPosition = world, WorldNormal = -rt.Forward, ScreenPosition = pos,
        });
    }
}
