/*
 * Drives one hole in an overlay's material: it shrinks from an enlarged scale onto the target and
 * is rewritten at intervals as the target moves. A subclass stores its own offsets and calls
 * Start, which copies the overlay's settings and writes the first state; Update then advances the
 * zoom and refreshes size and centre. Subclasses supply the size, its material properties and the
 * touch test. ClearTarget halts the updates until the next Start.
 */
using Vantor.Engine;

namespace Vantor;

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
        // These come last because they read the fields set above; the second also runs the
        // callback, so it fires during Start.
        _Refresh();
        _RefreshCenter();
    }

    public void Update(float dt)
    {
        if (!_isOnClip) return;
        bool written = false;
        if (_isTween)
        {
            // With a start of 2 and a duration of 0.5 the speed is -2 per second, so a dt of 0.1
            // takes the scale from 2 to 1.8. The zoom ends on reaching 1 from above, so the start
            // is expected to exceed 1.
            _aniScale += _aniSpeed * dt;
            if (_aniDuration <= 0f || _aniScale <= 1f)
            {
                _isTween = false;
                _aniScale = 1f;
            }
            _Refresh();
            written = true;
        }
        // A frequency of 3 refreshes on every third Update, 0 or less on each one. The size is
        // skipped if the zoom step has just written it.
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
        // The callback runs even when no centre was written above, and its exceptions are logged
        // so that they don't break the update.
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
        // The target is kept, so the centre and half sizes still answer for it, while HasHole
        // turns false.
        _isOnClip = false;
        _isTween = false;
    }
}
