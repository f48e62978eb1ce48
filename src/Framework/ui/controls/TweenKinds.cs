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

/// <summary>Transform, rect and colour tweens (pooled in <see cref="VexelTween.TweenRtPosPool"/>).</summary>
public sealed class TweenRtPosObj : TweenObjectBase
{
    public RectTransform? _rectTransform;
    public Transform? _transform;
    public Vector3 _startV3, _targetV3;
    public SpriteRenderer? _spriteRenderer;
    public Graphic? _graphic;
    public Color _startColor, _targetColor;
    public float _time;
    public MoveType _moveType;

    /// <summary>Also ended when the driven component was removed while its object lives on.</summary>
    public override bool IsDestroy => base.IsDestroy || _moveType switch
    {
        MoveType.Anchored or MoveType.RectTransSizeDelta => EngineObject.IsNull(_rectTransform),
        MoveType.ImageColor => EngineObject.IsNull(_graphic),
        MoveType.SpriteRendererColor => EngineObject.IsNull(_spriteRenderer),
        _ => EngineObject.IsNull(_transform),
    };

    public override bool Excute(float dt)
    {
        _dt += dt;
        float e = _dt, f = Fraction(e, _time);
        switch (_moveType)
        {
            case MoveType.ImageColor: _graphic!.Color = VexelMath.Lerp(_startColor, _targetColor, f); break;
            case MoveType.SpriteRendererColor: _spriteRenderer!.Color = VexelMath.Lerp(_startColor, _targetColor, f); break;
            default:
                {
                    var v = VexelMath.Lerp(_startV3, _targetV3, f);
                    switch (_moveType)
                    {
                        case MoveType.Anchored: _rectTransform!.AnchoredPosition = new Vector2(v.x, v.y); break;
                        case MoveType.Position: _transform!.Position = v; break;
                        case MoveType.LocalPosition: _transform!.LocalPosition = v; break;
                        case MoveType.LocalPositionLookAt:
                            if (e < _time)
                            {
                                // The point a moment ahead on the path, from the parent's space into the world.
                                var ahead = VexelMath.Lerp(_startV3, _targetV3, Mathf.Clamp01((e + 0.01f) / _time));
                                var parent = _transform!.Parent;
                                _transform.LookAt(parent != null ? parent.TransformPoint(ahead) : ahead);
                            }
                            _transform!.LocalPosition = v;
                            break;
                        case MoveType.Scale: _transform!.LocalScale = v; break;
                        case MoveType.Rotate: _transform!.EulerAngles = v; break;
                        case MoveType.LocalRotate: _transform!.LocalEulerAngles = v; break;
                        case MoveType.RectTransSizeDelta: _rectTransform!.SizeDelta = new Vector2(v.x, v.y); break;
                    }
                    break;
                }
        }
        return e >= _time;
    }

    public override void DoPingPong()
    {
        if (_moveType is MoveType.ImageColor or MoveType.SpriteRendererColor) (_startColor, _targetColor) = (_targetColor, _startColor);
        else (_startV3, _targetV3) = (_targetV3, _startV3);
    }

    public override void Destroy()
    {
        _transform = null;
        _rectTransform = null;
        _spriteRenderer = null;
        _graphic = null;
        gameObject = null;
        VexelTween.Instance.TweenRtPosPool.Recycle(this);
    }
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

/// <summary>
/// A slider that moves one way only and wraps at the ends of 0–1: rising (direct) or falling. A
/// target behind the start takes two legs: to the end of the range, then on from the other end.
/// </summary>
public sealed class TweenSliderDirectObj : TweenObjectBase
{
    public Slider? _slider;
    public float _startVal, _targetVal, _time, _remainTime, _curTargetVal;
    public bool _direct, _twice;

    public override bool IsDestroy => base.IsDestroy || EngineObject.IsNull(_slider);

    /// <summary>Plans the legs from the current value <paramref name="s"/> to <paramref name="t"/>.</summary>
    public void Setup(float s, float t, float time, bool direct)
    {
        _startVal = s;
        _targetVal = t;
        _direct = direct;
        _twice = direct ? t < s : s < t;
        if (_twice)
        {
            _curTargetVal = direct ? 1f : 0f;
            _time = direct ? time * (1 - s) / (t + 1 - s) : time * s / (s + 1 - t);
            _remainTime = time - _time;
        }
        else
        {
            _curTargetVal = t;
            _time = time;
            _remainTime = 0;
        }
    }

    public override bool Excute(float dt)
    {
        _dt += dt;
        float e = _dt;
        _slider!.Value = _startVal + (_curTargetVal - _startVal) * Fraction(e, _time);
        if (_twice && e >= _time)
        {
            bool done = _remainTime <= 0;
            _dt = 0;
            _twice = false;
            _time = _remainTime;
            _remainTime = 0;
            _curTargetVal = _targetVal;
            _startVal = _direct ? 0f : 1f;
            return done;
        }
        return e >= _time;
    }
}

/// <summary>
/// A rolling number on a text: the value between start and target shown as a whole number,
/// grouped by thousands ("1,234,567"; a negative number groups its digits only, "-1,234"), or in
/// a number format, optionally inside a composite format with "{0}". The number is 64-bit.
/// </summary>
public class TweenJumpObj : TweenObjectBase
{
    public Text? _text;
    public double _startVal, _targetVal;
    public float _time;
    public string? _toString;
    public string? _format;
    private long m_shown;
    private bool m_hasShown;

    public override bool IsDestroy => base.IsDestroy || EngineObject.IsNull(_text);

    public override bool Excute(float dt)
    {
        _dt += dt;
        double factor = _time > 0f ? _dt / (double)_time : 1.0;
        long n = ToLong(VexelMath.Lerp(_startVal, _targetVal, factor));
        // The text is only rebuilt when the number changed.
        if (!m_hasShown || n != m_shown)
        {
            m_shown = n;
            m_hasShown = true;
            _text!.TextValue = Compose(n, _toString, _format);
        }
        return _dt >= _time;
    }

    /// <summary>Truncation toward zero, saturating at the ends of the 64-bit range (NaN shows 0).</summary>
    public static long ToLong(double v)
    {
        if (double.IsNaN(v)) return 0;
        if (v >= 9.2233720368547758E18) return long.MaxValue;
        if (v <= -9.2233720368547758E18) return long.MinValue;
        return (long)v;
    }

    /// <summary>The text of <paramref name="n"/>; a pattern the formatter rejects falls back to the grouped digits.</summary>
    public static string Compose(long n, string? toString, string? format)
    {
        string text;
        if (!string.IsNullOrEmpty(toString))
        {
            try { text = n.ToString(toString, CultureInfo.CurrentCulture); }
            catch (FormatException) { text = Group(n); }
        }
        else text = Group(n);
        if (!string.IsNullOrEmpty(format))
        {
            try { text = string.Format(CultureInfo.CurrentCulture, format, text); }
            catch (FormatException) { }
        }
        return text;
    }

    /// <summary>Invariant digits with "," before every third digit from the right.</summary>
    public static string Group(long n)
    {
        Span<char> digits = stackalloc char[20];
        ulong u = n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        int len = 0;
        do { digits[len++] = (char)('0' + (int)(u % 10)); u /= 10; } while (u != 0);
        int commas = (len - 1) / 3;
        Span<char> buf = stackalloc char[28];
        int w = 0;
        if (n < 0) buf[w++] = '-';
        for (int i = len - 1; i >= 0; i--)
        {
            buf[w++] = digits[i];
            if (i > 0 && i % 3 == 0) buf[w++] = ',';
        }
        return new string(buf[..w]);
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
