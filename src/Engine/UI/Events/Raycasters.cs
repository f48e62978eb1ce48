namespace Vantor.Engine;

/// <summary>
/// Finds what lies under a pointer for the event system. Enabled raycasters register themselves;
/// the event system asks each of them and sorts the hits nearest first.
/// </summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_enabled = new();

    static BaseRaycaster() => EngineLoop.Resetting += s_enabled.Clear;

    public static IReadOnlyList<BaseRaycaster> EnabledRaycasters => s_enabled;

    /// <summary>Adds the hits at the pointer's position to <paramref name="results"/> (unsorted).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera that sees what this raycaster hits; null for screen overlays.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Hits of a raycaster with a higher priority sort before all hits of lower ones.</summary>
    public virtual int SortOrderPriority => int.MinValue;
    /// <summary>Second key: hits of canvases drawn later come first.</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    protected override void OnEnable() { s_enabled.Add(this); }
    protected override void OnDisable() { s_enabled.Remove(this); }
}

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
        Walk(canvas.Transform, pos, cam, canvas.EffectiveSortingOrder, results, isRoot: true);
        for (int i = first; i < results.Count; i++) { var r = results[i]; r.Index = i - first; results[i] = r; }
    }

    private void Walk(Transform t, Vector2 pos, Camera? cam, int order, List<RaycastResult> results, bool isRoot)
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
            if (graphic.RaycastTarget && !graphic.CanvasRenderer.Cull) TryHit(graphic, pos, cam, depth, order, results);
        }
        foreach (var child in t.m_children) Walk(child, pos, cam, order, results, false);
    }

    private void TryHit(Graphic g, Vector2 pos, Camera? cam, int depth, int order, List<RaycastResult> results)
    {
        var rt = g.RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, pos, cam, out var local)) return;
        var r = rt.Rect;
        var pad = g.RaycastPadding;
        r = Rect.MinMaxRect(r.xMin + pad.x, r.yMin + pad.y, r.xMax - pad.z, r.yMax - pad.w);
        if (!r.Contains(local)) return;
        float distance = 0f;
        if (cam != null)
        {
            var forward = cam.Transform.Forward;
            if (IgnoreReversedGraphics && Vector3.Dot(forward, rt.Forward) <= 0f) return;
            var ray = cam.ScreenPointToRay(pos);
            float denom = Vector3.Dot(forward, ray.direction);
            distance = denom != 0f ? Vector3.Dot(forward, rt.Position - ray.origin) / denom : 0f;
            if (distance < 0f) return;
        }
        if (!g.Raycast(pos, cam)) return;
        results.Add(new RaycastResult
        {
            SceneObject = g.SceneObject, Module = this, Distance = distance, Depth = depth, SortingOrder = order,
            WorldPosition = rt.TransformPoint(local), WorldNormal = -rt.Forward, ScreenPosition = pos,
        });
    }
}
