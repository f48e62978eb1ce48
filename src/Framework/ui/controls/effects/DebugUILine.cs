using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A debug aid that shows what takes touches: every active maskable UI graphic whose raycast
/// target is on is outlined in blue, its four world corners joined corner to corner and the last
/// back to the first. The desktop has no editor scene view to draw such aids into, so the outlines
/// are this component's own mesh, rebuilt every frame: put it on a screen-overlay canvas above the
/// screens it should show (it outlines graphics of every canvas, through their cameras). It takes
/// no touches itself.
/// </summary>
public sealed class DebugUILine : Graphic
{
    /// <summary>The outlines' width in the canvas's units.</summary>
    public const float LineWidth = 1f;

    private static readonly Vector3[] s_fourCorners = new Vector3[4];
    private static readonly Vector2[] s_local = new Vector2[4];

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
        Color = Color.white;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var own = Canvas;
        if (own == null) return;
        Color32 blue = Color.blue;
        foreach (var canvas in Canvas.EnabledCanvases)
            foreach (var g in GraphicRegistry.GetGraphicsForCanvas(canvas))
            {
                if (g is not MaskableGraphic m || !m.IsActive() || !m.RaycastTarget || m.IsDestroyed) continue;
                m.RectTransform.GetWorldCorners(s_fourCorners);
                var cam = m.Canvas?.EffectiveCamera;
                for (int i = 0; i < 4; i++) s_local[i] = ToLocal(own, RectTransformUtility.WorldToScreenPoint(cam, s_fourCorners[i]));
                for (int i = 0; i < 4; i++) AddLine(vh, s_local[i], s_local[(i + 1) % 4], blue);
            }
    }

    // A screen point in this graphic's own space.
    private Vector2 ToLocal(Canvas own, Vector2 screen)
    {
        if (own.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay)
        {
            var p = RectTransform.InverseTransformPoint(new Vector3(screen.x, screen.y, 0));
            return new Vector2(p.x, p.y);
        }
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screen, own.EffectiveCamera, out var local);
        return local;
    }

    private static void AddLine(VertexHelper vh, Vector2 a, Vector2 b, Color32 color)
    {
        var d = b - a;
        float len = d.magnitude;
        if (len <= 0) return;
        var n = new Vector2(-d.y, d.x) * (LineWidth * 0.5f / len);
        var along = d * (LineWidth * 0.5f / len); // the ends overlap so the corners close
        int i = vh.CurrentVertCount;
        vh.AddVert(a - along - n, color, Vector4.zero);
        vh.AddVert(a - along + n, color, Vector4.zero);
        vh.AddVert(b + along + n, color, Vector4.zero);
        vh.AddVert(b + along - n, color, Vector4.zero);
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }
}
