using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The tutorial overlay that builds its own mesh: a dark frame around a rectangular hole over a
/// UI target (or a world object seen through the main camera). Touches outside the hole are
/// swallowed; touches inside pass through to what lies below, unless <see cref="clipRaycast"/>.
/// The object's first child is the hit node: it is moved and sized onto the hole, and the touch
/// test asks whether the point lies inside it.
/// </summary>
public class GuideMaskGraphic : MaskableGraphic, ICanvasRaycastFilter
{
    public Color DEFAULTCOR = new(0.03f, 0.03f, 0.03f, 0.57f);
    /// <summary>Frames between two automatic refreshes; 0 or less refreshes every frame.</summary>
    public int updateFrequency = 5;
    /// <summary>Catch every touch, the hole's too.</summary>
    public bool clipRaycast;

    private bool m_updateAlways;
    private bool m_isWorld;
    private Action? m_onUpdate;
    private RectTransform? m_target;
    private float m_scaleOffset;
    private Vector2 m_cacheUIPos;
    private Vector3 m_targetMin, m_targetMax;
    private Bounds m_bounds;
    private bool m_canRefresh = true;
    private RectTransform? m_rectTrm;
    private RectTransform? m_caculateNode;
    private static readonly Vector3[] s_corners = new Vector3[4];

    public RectTransform rectTrm => m_rectTrm ??= RectTransform;

    /// <summary>The first child, which stands on the hole for the touch test; null without children.</summary>
    public RectTransform? caculateNode
    {
        get
        {
            if (m_caculateNode == null || m_caculateNode.IsDestroyed)
                m_caculateNode = Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null;
            return m_caculateNode;
        }
    }

    internal Vector3 HoleMin => m_targetMin;
    internal Vector3 HoleMax => m_targetMax;

    // A destroyed target counts as none.
    private RectTransform? LiveTarget => m_target != null && !m_target.IsDestroyed ? m_target : null;

    /// <summary>
    /// The hole is the target's box in the overlay's space or, for a world target, half its unscaled
    /// box about its projection (main camera, then UI camera). With updateAlways it follows every
    /// updateFrequency frames (0 or less: every frame). The mesh (eight vertices framing the hole, or
    /// the plain quad without one) is rebuilt only when the hole's corners change.
    /// </summary>
    public void SetTarget(RectTransform? target, Action? onUpdate, bool updateAlways, bool isWorld)
    {
        m_target = target;
        m_onUpdate = onUpdate;
        m_updateAlways = updateAlways;
        m_isWorld = isWorld;
        m_canRefresh = true;
        m_scaleOffset = target != null ? target.LossyScale.x : 1f;
        _RefreshView();
    }

    public Bounds GetBounds() => m_bounds;

    public void SetDisplay(bool state)
    {
        RaycastTarget = state;
        DEFAULTCOR.a = state ? 0.57f : 0f;
        Color = DEFAULTCOR;
    }

    protected override void Update()
    {
        if (!m_updateAlways) return;
        int every = Math.Max(1, updateFrequency);
        if (Time.FrameCount % every != 0) return;
        m_canRefresh = true;
        _RefreshView();
    }

    internal void _RefreshView()
    {
        if (!m_canRefresh) return;
        m_canRefresh = false;
        var target = LiveTarget;
        if (target == null)
        {
            m_bounds = default;
            _SetTarget(Vector3.zero, Vector3.zero);
            return;
        }
        var b = RelativeBounds(rectTrm, target);
        Vector3 min, max;
        if (m_isWorld)
        {
            var screen = RectTransformUtility.WorldToScreenPoint(Config.Instance?.MainCamera, target.Position);
            RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTrm, screen, Config.Instance?.UICamera, out m_cacheUIPos);
            // A target of scale 0 would give an endless hole; it is taken at scale 1.
            float scale = m_scaleOffset != 0f && float.IsFinite(m_scaleOffset) ? m_scaleOffset : 1f;
            var quarter = b.size / scale / 4f;
            min = new Vector3(m_cacheUIPos.x - quarter.x, m_cacheUIPos.y - quarter.y, 0f);
            max = new Vector3(m_cacheUIPos.x + quarter.x, m_cacheUIPos.y + quarter.y, 0f);
        }
        else
        {
            min = b.min;
            max = b.max;
        }
        m_bounds = new Bounds((min + max) * 0.5f, max - min);
        var node = caculateNode;
        if (node != null)
        {
            node.SizeDelta = new Vector2(max.x - min.x, max.y - min.y);
            node.LocalPosition = (min + max) * 0.5f;
        }
        _SetTarget(min, max);
        if (m_onUpdate != null)
        {
            try { m_onUpdate(); }
            catch (Exception e) { Debugger.LogException(e); }
        }
    }

    /// <summary>The box around the target's four corners in the overlay's local space.</summary>
    private static Bounds RelativeBounds(RectTransform root, RectTransform child)
    {
        child.GetWorldCorners(s_corners);
        var toLocal = root.WorldToLocalMatrix;
        var b = new Bounds(toLocal.MultiplyPoint3x4(s_corners[0]), Vector3.zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(toLocal.MultiplyPoint3x4(s_corners[i]));
        return b;
    }

    internal void _SetTarget(Vector3 min, Vector3 max)
    {
        if (min == m_targetMin && max == m_targetMax) return;
        m_targetMin = min;
        m_targetMax = max;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (m_targetMin == Vector3.zero && m_targetMax == Vector3.zero)
        {
            base.OnPopulateMesh(vh);
            return;
        }
        vh.Clear();
        var r = rectTrm.Rect;
        var p = rectTrm.Pivot;
        float w = r.width, h = r.height;
        float left = -w * p.x, right = (1f - p.x) * w, bottom = -h * p.y, top = (1f - p.y) * h;
        Color32 c = Color;
        vh.AddVert(new Vector3(left, top), c, Vector4.zero);
        vh.AddVert(new Vector3(right, top), c, Vector4.zero);
        vh.AddVert(new Vector3(right, bottom), c, Vector4.zero);
        vh.AddVert(new Vector3(left, bottom), c, Vector4.zero);
        vh.AddVert(new Vector3(m_targetMin.x, m_targetMax.y), c, Vector4.zero);
        vh.AddVert(new Vector3(m_targetMax.x, m_targetMax.y), c, Vector4.zero);
        vh.AddVert(new Vector3(m_targetMax.x, m_targetMin.y), c, Vector4.zero);
        vh.AddVert(new Vector3(m_targetMin.x, m_targetMin.y), c, Vector4.zero);
        vh.AddTriangle(4, 0, 1); vh.AddTriangle(4, 1, 5);
        vh.AddTriangle(5, 1, 2); vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(6, 2, 3); vh.AddTriangle(6, 3, 7);
        vh.AddTriangle(7, 3, 0); vh.AddTriangle(7, 0, 4);
    }

    /// <summary>True (the overlay catches the touch) unless a hole is set and the point is inside it.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (clipRaycast || LiveTarget == null) return true;
        var node = caculateNode;
        if (node != null) return !RectTransformUtility.RectangleContainsScreenPoint(node, screenPoint, eventCamera);
        // Without a hit node the stored hole decides.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTrm, screenPoint, eventCamera, out var local)) return true;
        return !(local.x >= m_targetMin.x && local.x <= m_targetMax.x && local.y >= m_targetMin.y && local.y <= m_targetMax.y);
    }
}
