/*
 * Drives one property of a transform, rect, graphic or sprite renderer from a start to a target
 * value, chosen by _moveType. Each Excute call adds dt to the elapsed time, writes the
 * interpolated value and returns true once _time is reached. DoPingPong swaps the ends for a run
 * back, and Destroy clears the references and returns the object to its pool. The component
 * matching _moveType must be set, since Excute uses it without a null check and IsDestroy tests
 * that one only.
 */
using System.Globalization;
using Vantor;
using Vantor.Engine;

namespace Vexel.Tween;

/// <summary>Transform, rect and colour tweens (pooled in <see cref="VexelTween.TweenRtPosPool"/>).</summary>
public sealed class TweenRtPosObj : TweenObjectBase
{
    public RectTransform? _rectTransform;
    public Transform? _transform;
    /// <summary>
    /// Holds positions, scales, Euler angles or sizes by kind; the anchored and size kinds use x
    /// and y only.
    /// </summary>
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
                            // The last step skips the turn and keeps the previous facing, as no
                            // path lies ahead; this also keeps a zero _time out of the division
                            // below.
                            if (e < _time)
                            {
                                // The point a moment ahead on the path, from the parent's space into the world.
                                var ahead = VexelMath.Lerp(_startV3, _targetV3, Mathf.Clamp01((e + 0.01f) / _time));
                                var parent = _transform!.Parent;
                                _transform.LookAt(parent != null ? parent.TransformPoint(ahead) : ahead);
                            }
                            // Written after LookAt, so the turn is taken from the position of the
                            // previous step.
                            _transform!.LocalPosition = v;
                            break;
                        case MoveType.Scale: _transform!.LocalScale = v; break;
                        // Angles are interpolated as plain numbers: 350 to 10 passes 180 halfway
                        // instead of crossing 0.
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
        // Only the pair this kind reads is swapped: 0 to 10 becomes 10 to 0.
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
        // Recycled last, with the references already cleared, so the pooled object holds no scene
        // objects; times, values and kind stay and must be set again on reuse.
        VexelTween.Instance.TweenRtPosPool.Recycle(this);
    }
}
