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

    private bool _updateAlways;
    private bool _isWorld;
    private Action? _onUpdate;
    private RectTransform? _target;
    private float _scaleOffset;
    private Vector2 _cacheUIPos;
    private Vector3 _targetMin, _targetMax;
    private Bounds _bounds;
    private bool _canRefresh = true;
    private RectTransform? _rectTrm;
    private RectTransform? _caculateNode;
    private static readonly Vector3[] s_corners = new Vector3[4];

    public RectTransform rectTrm => _rectTrm ??= RectTransform;

    /// <summary>The first child, which stands on the hole for the touch test; null without children.</summary>
    public RectTransform? caculateNode
    {
        get
        {
            if (_caculateNode == null || _caculateNode.IsDestroyed)
                _caculateNode = Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null;
            return _caculateNode;
        }
    }

    internal Vector3 HoleMin => _targetMin;
    internal Vector3 HoleMax => _targetMax;

    // A destroyed target counts as none.
    private RectTransform? LiveTarget => _target != null && !_target.IsDestroyed ? _target : null;

    /// <summary>
    /// The hole is the target's box in the overlay's space or, for a world target, half its unscaled
    /// box about its projection (main camera, then UI camera). With updateAlways it follows every
    /// updateFrequency frames (0 or less: every frame). The mesh (eight vertices framing the hole, or
    /// the plain quad without one) is rebuilt only when the hole's corners change.
    /// </summary>
    public void SetTarget(RectTransform? target, Action? onUpdate, bool updateAlways, bool isWorld)
    {
        _target = target;
        _onUpdate = onUpdate;
        _updateAlways = updateAlways;
        _isWorld = isWorld;
        _canRefresh = true;
        _scaleOffset = target != null ? target.LossyScale.x : 1f;
        _RefreshView();
    }

    public Bounds GetBounds() => _bounds;

    public void SetDisplay(bool state)
    {
        RaycastTarget = state;
        DEFAULTCOR.a = state ? 0.57f : 0f;
        Color = DEFAULTCOR;
    }

    protected override void Update()
    {
        if (!_updateAlways) return;
        int every = Math.Max(1, updateFrequency);
        if (Time.FrameCount % every != 0) return;
        _canRefresh = true;
        _RefreshView();
    }

    internal void _RefreshView()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        var target = LiveTarget;
        if (target == null)
        {
            _bounds = default;
            _SetTarget(Vector3.zero, Vector3.zero);
            return;
        }
        var b = RelativeBounds(rectTrm, target);
        Vector3 min, max;
        if (_isWorld)
        {
            var screen = RectTransformUtility.WorldToScreenPoint(Config.Instance?.MainCamera, target.Position);
            RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTrm, screen, Config.Instance?.UICamera, out _cacheUIPos);
            // A target of scale 0 would give an endless hole; it is taken at scale 1.
            float scale = _scaleOffset != 0f && float.IsFinite(_scaleOffset) ? _scaleOffset : 1f;
            var quarter = b.size / scale / 4f;
            min = new Vector3(_cacheUIPos.x - quarter.x, _cacheUIPos.y - quarter.y, 0f);
            max = new Vector3(_cacheUIPos.x + quarter.x, _cacheUIPos.y + quarter.y, 0f);
        }
        else
        {
            min = b.min;
            max = b.max;
        }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
        var node = caculateNode;
        if (node != null)
        {
            node.SizeDelta = new Vector2(max.x - min.x, max.y - min.y);
            node.LocalPosition = (min + max) * 0.5f;
        }
        _SetTarget(min, max);
        if (_onUpdate != null)
        {
            try { _onUpdate(); }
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
        if (min == _targetMin && max == _targetMax) return;
        _targetMin = min;
        _targetMax = max;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_targetMin == Vector3.zero && _targetMax == Vector3.zero)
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
        vh.AddVert(new Vector3(_targetMin.x, _targetMax.y), c, Vector4.zero);
        vh.AddVert(new Vector3(_targetMax.x, _targetMax.y), c, Vector4.zero);
        vh.AddVert(new Vector3(_targetMax.x, _targetMin.y), c, Vector4.zero);
        vh.AddVert(new Vector3(_targetMin.x, _targetMin.y), c, Vector4.zero);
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
        return !(local.x >= _targetMin.x && local.x <= _targetMax.x && local.y >= _targetMin.y && local.y <= _targetMax.y);
    }
}
