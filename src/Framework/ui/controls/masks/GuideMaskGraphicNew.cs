using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The tutorial overlay whose shader cuts the hole: a quad over its rectangle drawn with a
/// "UI/Guide Mask" material (its own one unless the template gives another), and a circle
/// (<see cref="GuideMaskGraphicCircle"/>) or rounded rectangle (<see cref="GuideMaskGraphicRect"/>)
/// controller that writes the hole into the material, follows its target every few frames and
/// opens it with a zoom from an enlarged size.
/// </summary>
public class GuideMaskGraphicNew : MaskableGraphic, ICanvasRaycastFilter
{
    public enum eType { CIRCLE = 0, RECT = 1 }

    public const string ShaderName = "UI/Guide Mask";

    private eType _type = eType.CIRCLE;
    private GuideMaskGraphicCircle? _circleClip;
    private GuideMaskGraphicRect? _rectClip;
    private Material? m_ownMaterial;

    public int updateFrequency = 3;
    public float aniDuration = 0.5f;
    public float aniScaleStart = 2f;
    /// <summary>Overlay alpha when hidden (x) and shown (y).</summary>
    public Vector2 ColorEdge = new(0f, 0.67f);
    public float standardWidth = 640f;
    public float standardHeight = 1136f;
    /// <summary>Let every touch through.</summary>
    public bool clipRaycast;
    /// <summary>The controller's per-frame update runs.</summary>
    public bool isOn = true;
    private Color _colorCache;

    public GuideMaskGraphicCircle circleClip => _circleClip ??= new GuideMaskGraphicCircle();
    public GuideMaskGraphicRect rectClip => _rectClip ??= new GuideMaskGraphicRect();
    internal eType Type => _type;

    /// <summary>An overlay without a material of its own gets a guide-mask material for itself.</summary>
    public override Material DefaultMaterial => m_ownMaterial ??= new Material(ShaderName) { Name = "Guide Mask (" + Name + ")" };

    private GuideMaskController? Current => _type switch
    {
        eType.CIRCLE => circleClip,
        eType.RECT => rectClip,
        _ => null,
    };

    public void SetCircle(Camera? camera, RectTransform? target, float alphaEdge, float radiusOffset, Action? onUpdate)
    {
        GuideMaskCalculate.standardWidth = standardWidth;
        GuideMaskCalculate.standardHeight = standardHeight;
        _type = eType.CIRCLE;
        circleClip.SetTarget(this, camera, Material, target, alphaEdge, radiusOffset, onUpdate);
    }

    public void SetRect(Camera? camera, RectTransform? target, float alphaEdge, float alphaEdgeParam, float widthOffset, float heightOffset, Action? onUpdate)
    {
        GuideMaskCalculate.standardWidth = standardWidth;
        GuideMaskCalculate.standardHeight = standardHeight;
        _type = eType.RECT;
        rectClip.SetTarget(this, camera, Material, target, alphaEdge, alphaEdgeParam, widthOffset, heightOffset, onUpdate);
    }

    public void SetDisplay(bool state)
    {
        var c = Color;
        c.a = state ? ColorEdge.y : ColorEdge.x;
        _colorCache = c;
        Color = c;
    }

    public float GetHalfWidth() => _type switch
    {
        eType.CIRCLE => circleClip.GetHalfWidth(),
        eType.RECT => rectClip.GetHalfWidth(),
        _ => 0f,
    };

    public float GetHalfHeight() => _type switch
    {
        eType.CIRCLE => circleClip.GetHalfHeight(),
        eType.RECT => rectClip.GetHalfHeight(),
        _ => 0f,
    };

    public Vector2 GetCenterPos() => Current?.GetCenterPos() ?? Vector2.zero;

    /// <summary>Stops both holes; the shape stays, so a cleared circle still blocks every touch and a cleared rectangle none.</summary>
    public void ClearTarget()
    {
        _circleClip?.ClearTarget(Material);
        _rectClip?.ClearTarget(Material);
    }

    protected override void Update()
    {
        if (isOn) Current?.Update(Time.DeltaTime);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (clipRaycast) return false;
        return Current?.GetRaycastResult(screenPoint) ?? false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_ownMaterial = null;
    }
}

/// <summary>What the two hole shapes share: the zoom, the refresh counter, the target and the centre.</summary>
public abstract class GuideMaskController
{
    protected int _updateFrequency;
    protected float _aniDuration;
    protected float _aniScaleStart;
    protected Camera? _camera;
    protected Material? _mat;
    protected RectTransform? _target;
    protected RectTransform? _rect;
    protected Action? _onUpdate;
    protected bool _isOnClip;
    protected bool _isTween;
    protected float _aniScale = 1f;
    protected float _aniSpeed;
    protected int _updateFrequencyCounter;
    protected float _alphaEdge;

    internal bool IsOnClip => _isOnClip;
    internal bool IsTween => _isTween;
    internal float AniScale => _aniScale;

    // A destroyed target counts as none.
    protected RectTransform? LiveTarget => _target != null && !_target.IsDestroyed ? _target : null;
    protected bool HasHole => _isOnClip && LiveTarget != null && _rect != null && !_rect.IsDestroyed;

    protected void Start(GuideMaskGraphicNew overlay, Camera? camera, Material mat, RectTransform? target, float alphaEdge, Action? onUpdate)
    {
        _updateFrequency = overlay.updateFrequency;
        _aniDuration = overlay.aniDuration;
        _aniScaleStart = overlay.aniScaleStart;
        _rect = overlay.RectTransform;
        _camera = camera;
        _mat = mat;
        _target = target;
        _alphaEdge = alphaEdge;
        _onUpdate = onUpdate;
        _isOnClip = true;
        _isTween = true;
        _updateFrequencyCounter = 0;
        _aniScale = _aniScaleStart;
        // No duration: the zoom ends on the first frame (and 0 / 0 never reaches the material).
        _aniSpeed = _aniDuration > 0f ? (1f - _aniScaleStart) / _aniDuration : 0f;
        _Refresh();
        _RefreshCenter();
    }

    public void Update(float dt)
    {
        if (!_isOnClip) return;
        bool written = false;
        if (_isTween)
        {
            _aniScale += _aniSpeed * dt;
            if (_aniDuration <= 0f || _aniScale <= 1f)
            {
                _isTween = false;
                _aniScale = 1f;
            }
            _Refresh();
            written = true;
        }
        if (++_updateFrequencyCounter >= Math.Max(1, _updateFrequency))
        {
            _updateFrequencyCounter = 0;
            if (!written) _Refresh();
            _RefreshCenter();
        }
    }

    /// <summary>Writes the hole's size properties.</summary>
    public abstract void _Refresh();

    /// <summary>Writes the hole's centre, then tells the script.</summary>
    public void _RefreshCenter()
    {
        if (_mat != null && HasHole)
        {
            var c = GetCenterPos();
            _mat.SetVector("_Center", new Vector4(c.x, c.y, 0f, 0f));
        }
        if (_onUpdate == null) return;
        try { _onUpdate(); }
        catch (Exception e) { Debugger.LogException(e); }
    }

    public Vector2 GetCenterPos()
    {
        var target = LiveTarget;
        if (target == null || _rect == null || _rect.IsDestroyed) return Vector2.zero;
        return GuideMaskCalculate.GetCenterPos(_camera, _rect, target);
    }

    public abstract float GetHalfWidth();
    public abstract float GetHalfHeight();

    /// <summary>True when the overlay catches a touch at this screen point.</summary>
    public abstract bool GetRaycastResult(Vector2 screenPoint);

    protected bool TryLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (_rect == null || _rect.IsDestroyed) return false;
        GuideMaskCalculate.ScreenToRectPos(screenPoint, _rect, out local.x, out local.y);
        return true;
    }

    public virtual void ClearTarget(Material? mat)
    {
        _isOnClip = false;
        _isTween = false;
    }
}

/// <summary>The round hole: radius = offset + half the larger side of the target.</summary>
public sealed class GuideMaskGraphicCircle : GuideMaskController
{
    private float _radiusOffset;

    public void SetTarget(GuideMaskGraphicNew overlay, Camera? camera, Material mat, RectTransform? target, float alphaEdge, float radiusOffset, Action? onUpdate)
    {
        _radiusOffset = radiusOffset;
        Start(overlay, camera, mat, target, alphaEdge, onUpdate);
    }

    public float _GetRadius()
    {
        var t = LiveTarget;
        if (t == null) return 0f;
        return _radiusOffset + MathF.Max(t.GetSizeDeltaX(), t.GetSizeDeltaY()) * 0.5f;
    }

    public override void _Refresh()
    {
        if (_mat == null) return;
        _mat.SetFloat("_Radius", HasHole ? _GetRadius() * _aniScale + _alphaEdge : 0f);
        _mat.SetFloat("_TransitionRange", _alphaEdge);
    }

    public override float GetHalfWidth() => _GetRadius();
    public override float GetHalfHeight() => _GetRadius();

    /// <summary>Without a hole every touch is caught; with one, those outside the final radius.</summary>
    public override bool GetRaycastResult(Vector2 screenPoint)
    {
        if (!HasHole || !TryLocal(screenPoint, out var local)) return true;
        float r = _GetRadius();
        return (local - GetCenterPos()).sqrMagnitude > r * r;
    }

    public override void ClearTarget(Material? mat)
    {
        base.ClearTarget(mat);
        mat?.SetFloat("_Radius", 0f);
    }
}

/// <summary>The rectangular hole: the target's rect size plus offsets, with soft edges and rounded corners.</summary>
public sealed class GuideMaskGraphicRect : GuideMaskController
{
    private float _alphaEdgeParam;
    private float _widthOffset;
    private float _heightOffset;

    public void SetTarget(GuideMaskGraphicNew overlay, Camera? camera, Material mat, RectTransform? target,
        float alphaEdge, float alphaEdgeParam, float widthOffset, float heightOffset, Action? onUpdate)
    {
        _alphaEdgeParam = alphaEdgeParam;
        _widthOffset = widthOffset;
        _heightOffset = heightOffset;
        Start(overlay, camera, mat, target, alphaEdge, onUpdate);
    }

    public Vector2 _GetSize()
    {
        var t = LiveTarget;
        if (t == null) return Vector2.zero;
        t.GetRectSize(out float w, out float h);
        return new Vector2(w + _widthOffset, h + _heightOffset);
    }

    public override void _Refresh()
    {
        if (_mat == null) return;
        bool hole = HasHole;
        var size = hole ? _GetSize() : Vector2.zero;
        _mat.SetFloat("_Width", _aniScale * size.x);
        _mat.SetFloat("_Height", _aniScale * size.y);
        _mat.SetFloat("_Ellipse", hole ? _alphaEdge * _aniScale : 0f);
        _mat.SetFloat("_Rounded", hole ? _alphaEdgeParam * _aniScale : 0f);
    }

    public override float GetHalfWidth() => _GetSize().x * 0.5f;
    public override float GetHalfHeight() => _GetSize().y * 0.5f;

    /// <summary>Without a hole no touch is caught; with one, those outside it.</summary>
    public override bool GetRaycastResult(Vector2 screenPoint)
    {
        if (!HasHole || !TryLocal(screenPoint, out var local)) return false;
        var half = _GetSize() * 0.5f;
        var d = local - GetCenterPos();
        return MathF.Abs(d.x) > half.x || MathF.Abs(d.y) > half.y;
    }

    public override void ClearTarget(Material? mat)
    {
        base.ClearTarget(mat);
        if (mat == null) return;
        mat.SetFloat("_Width", 0f);
        mat.SetFloat("_Height", 0f);
        mat.SetFloat("_Ellipse", 0f);
        mat.SetFloat("_Rounded", 0f);
    }
}

/// <summary>The centre of a guide hole in the overlay's space, from the target's position on screen.</summary>
public static class GuideMaskCalculate
{
    public static float standardWidth;
    public static float standardHeight;

    static GuideMaskCalculate() => EngineLoop.Resetting += static () => { standardWidth = 0f; standardHeight = 0f; };

    public static Vector2 GetCenterPos(Camera? camera, RectTransform rect, RectTransform target)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(camera, target.Position);
        ScreenToRectPos(screen, rect, out float x, out float y);
        var size = target.Rect.size;
        var rs = rect.Rect.size;
        // The target's size in design units; an empty overlay rect leaves it as it is.
        float sw = rs.x > 0f ? size.x * standardWidth / rs.x : size.x;
        float sh = rs.y > 0f ? size.y * standardHeight / rs.y : size.y;
        var pivot = target.Pivot;
        return new Vector2(x + (0.5f - pivot.x) * sw, y + (0.5f - pivot.y) * sh);
    }

    /// <summary>A screen point in a rect's local plane as the UI camera sees it; x and y are always written.</summary>
    internal static void ScreenToRectPos(Vector2 screen, RectTransform rect, out float x, out float y)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screen, Config.Instance?.UICamera, out var local);
        x = local.x;
        y = local.y;
    }
}
