using System.Globalization;
using Vantor;
using Vantor.Engine;

namespace Vexel.Tween;

/// <summary>Which property a pooled tween object drives (0–9 transform, rect and colour; 10–12 slider and fill).</summary>
public enum MoveType
{
    Anchored = 0, Position = 1, LocalPosition = 2, LocalPositionLookAt = 3, Scale = 4, Rotate = 5,
    LocalRotate = 6, ImageColor = 7, RectTransSizeDelta = 8, SpriteRendererColor = 9,
    SliderMove = 10, SubtendSliderMove = 11, ImageFillAmount = 12,
}

/// <summary>Slider, split-bar and fill tweens (pooled in <see cref="VexelTween.TweenSliderPool"/>).</summary>
public sealed class TweenSliderObj : TweenObjectBase
{
    public Slider? _slider;
    public SubtendSlider? _subtendSlider;
    public Image? _image;
    public float _startVal, _targetVal, _time;
    public MoveType _moveType;

    public override bool IsDestroy => base.IsDestroy || _moveType switch
    {
        MoveType.SliderMove => EngineObject.IsNull(_slider),
        MoveType.SubtendSliderMove => EngineObject.IsNull(_subtendSlider),
        _ => EngineObject.IsNull(_image),
    };

    public override bool Excute(float dt)
    {
        _dt += dt;
        float v = _startVal + (_targetVal - _startVal) * Fraction(_dt, _time);
        switch (_moveType)
        {
            case MoveType.SliderMove: _slider!.Value = v; break;
            case MoveType.SubtendSliderMove: _subtendSlider!.SetValue(v); break;
            case MoveType.ImageFillAmount: _image!.FillAmount = v; break;
        }
        return _dt >= _time;
    }

    public override void Destroy()
    {
        gameObject = null;
        _slider = null;
        _subtendSlider = null;
        _image = null;
        VexelTween.Instance.TweenSliderPool.Recycle(this);
    }
}

/// <summary>The rolling number started from 64-bit integers (beyond 2^53 they lose precision as doubles).</summary>
public sealed class TweenJumpObjLong : TweenJumpObj { }

/// <summary>A rect moved along y by script mappings: y → anchored position and y → canvas-group alpha.</summary>
public sealed class TweenFuncPosObj : TweenObjectBase
{
    public RectTransform? _rectTransform;
    public CanvasGroup? _canvasGroup;
    public float _startY, _targetY, _time;
    public VexelTween.PositionDelegate? _posResult;
    public VexelTween.AlphaDelegate? _alphaResult;

    public override bool IsDestroy => base.IsDestroy || EngineObject.IsNull(_rectTransform);

    public override bool Excute(float dt)
    {
        _dt += dt;
        float y = _startY + (_targetY - _startY) * Fraction(_dt, _time);
        // Without a canvas group there is no alpha to write.
        if (_alphaResult != null && !EngineObject.IsNull(_canvasGroup)) _canvasGroup!.Alpha = _alphaResult(y);
        if (_posResult != null) _rectTransform!.AnchoredPosition = _posResult(y);
        return _dt >= _time;
    }
}

/// <summary>An endless spin about local y with a bob along local y; ends only when cancelled.</summary>
public sealed class TweenCrystalObj : TweenObjectBase
{
    public Transform? _transform;
    public float _rotateY, _startPosY, _targetPosY, _rotateYSpeed, _time;

    public override bool IsDestroy => base.IsDestroy || EngineObject.IsNull(_transform);

    public override bool Excute(float dt)
    {
        _dt += dt;
        _rotateY += _rotateYSpeed * dt;
        _rotateY = VexelMath.WrapAngle(_rotateY);
        var p = _transform!.LocalPosition;
        p.y = _startPosY + (_targetPosY - _startPosY) * Fraction(_dt, _time);
        _transform.LocalPosition = p;
        var r = _transform.LocalEulerAngles;
        r.y = _rotateY;
        _transform.LocalEulerAngles = r;
        if (_dt >= _time)
        {
            _dt = 0;
            (_startPosY, _targetPosY) = (_targetPosY, _startPosY);
        }
        return false;
    }
}

/// <summary>
/// A roulette wheel turning towards decreasing angles: speed-up, cruise, then an ease-out cubic
/// stop that makes at least one more full turn and lands on the target angle.
/// </summary>
public sealed class GoldRouletteObj : TweenObjectBase
{
    public Transform? _transform;
    public float _startRotate, _targetRotate, _speed, _addSpeed, _addTime, _normalTime, _findStart, _findTime, _time;
    public bool _inFind;

    public override bool IsDestroy => base.IsDestroy || EngineObject.IsNull(_transform);

    public override bool Excute(float dt)
    {
        _dt += dt;
        float e = _dt;
        if (e <= _addTime)
        {
            _speed = _addSpeed * Fraction(e, _addTime);
            _startRotate -= _speed * dt;
        }
        else if (e <= _addTime + _normalTime) _startRotate -= _speed * dt;
        else
        {
            if (!_inFind)
            {
                _findStart = _startRotate;
                float below = _targetRotate + 360f - _findStart;
                if (below > 0f) _findStart += MathF.Ceiling(below / 360f) * 360f;
                _inFind = true;
            }
            float u = Fraction(e - _addTime - _normalTime, _findTime) - 1f;
            _startRotate = _findStart + (_targetRotate - _findStart) * (u * u * u + 1f);
        }
        _startRotate = VexelMath.WrapAngle(_startRotate);
        var r = _transform!.LocalEulerAngles;
        r.z = _startRotate;
        _transform.LocalEulerAngles = r;
        return e > _time;
    }
}
