using System.Globalization;
using Vantor;
using Vantor.Engine;

namespace Vexel.Tween;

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
