using Vantor.Engine;

namespace UITween;

public enum MatrixTweenComponentType { Unset = 0, Transform = 1, RectTransform = 2, Image = 3, Text = 4, CanvasGroup = 5, SpriteRender = 6 }

public enum MatrixTweenLoopType { Repeat = 0, PingPong = 1 }

/// <summary>Names the kinds; nothing branches on it.</summary>
public enum MatrixTweenType { Unset = 0, Scale = 1, Position = 2, Rotation = 3, Alpha = 4, Color = 5 }

/// <summary>
/// An entry or exit animation that designers place on a UI object: a forward and a backward
/// play, each with its delay, duration, ease and end behaviour, on the engine's tween library.
/// The forward play starts whenever the component is enabled (when asked) and stops when it is
/// disabled.
/// </summary>
public abstract class MatrixTween : ScriptBehaviour
{
    public Component? TargetComponent;
    public MatrixTweenComponentType TargetComponentType = MatrixTweenComponentType.Unset;
    public int GroupSign;
    public bool AutoActiveForwardAnimation = true;
    public bool IgnoreTimeScale = true;
    /// <summary>Apply the delay again before every repeat.</summary>
    public bool EachTweenDelay;
    public MatrixTweenLoopType LoopType = MatrixTweenLoopType.Repeat;
    public int LoopCount = 1;

    public float ForwardDelay;
    public float ForwardDuration = 0.5f;
    public bool InactiveWhenForwardAnimCompleted;
    public EaseType ForwardEase = EaseType.Linear;
    public AnimationCurve ForwardAnimCurve = AnimationCurve.Linear(0, 0, 1, 1);

    public float BackwardsDelay;
    public float BackwardsDuration = 0.5f;
    public bool InactiveWhenBackwardsAnimCompleted;
    public EaseType BackwardsEase = EaseType.Linear;
    public AnimationCurve BackwardsAnimCurve = AnimationCurve.Linear(0, 0, 1, 1);

    private bool m_tweening;
    private TweenDescriptor? m_innerTween;
    // The caller's completion action of the running play, run once at its first completion.
    private Action? m_pendingAction;

    internal bool IsTweening => m_tweening;
    internal TweenDescriptor? InnerTween => m_innerTween;

    /// <summary>Starts the forward library tween, or answers null when this kind cannot animate its target.</summary>
    protected abstract TweenDescriptor? PlayForwardInner(float duration);

    protected abstract TweenDescriptor? PlayBackwardsInner(float duration);

    public void PlayForward(Action? action) => Play(true, action);

    public void PlayBackwards(Action? action) => Play(false, action);

    /// <summary>True when a library tween started.</summary>
    internal bool Play(bool forward, Action? action)
    {
        if (m_tweening) Clean();
        var t = forward ? PlayForwardInner(ForwardDuration) : PlayBackwardsInner(BackwardsDuration);
        m_innerTween = t;
        if (t == null) return false;
        m_tweening = true;
        float delay = forward ? ForwardDelay : BackwardsDelay;
        var ease = forward ? ForwardEase : BackwardsEase;
        bool inactive = forward ? InactiveWhenForwardAnimCompleted : InactiveWhenBackwardsAnimCompleted;
        bool each = EachTweenDelay;
        t.SetIgnoreTimeScale(IgnoreTimeScale);
        t.SetDelay(delay);
        // A ping-pong count is of there-and-back cycles; the library counts each direction.
        if (LoopType == MatrixTweenLoopType.PingPong) t.SetLoopPingPong(LoopCount < 0 ? -1 : LoopCount * 2);
        else t.SetLoopClamp(LoopCount);
        if (each) t.SetOnCompleteOnRepeat(true);
        if (ease == EaseType.AnimationCurve) t.SetEase(forward ? ForwardAnimCurve : BackwardsAnimCurve);
        else t.SetEase(ease);
        m_pendingAction = action;
        t.SetOnComplete(() =>
        {
            m_tweening = false;
            if (each) t.SetDelay(delay);
            if (m_pendingAction is { } a)
            {
                m_pendingAction = null;
                a();
            }
            if (inactive) SceneObject.SetActive(false);
        });
        return true;
    }

    /// <summary>Gives the running play a completion action (a group's, when its chosen member could not start).</summary>
    internal void TakeAction(Action action) => m_pendingAction = action;

    /// <summary>
    /// Stops the animation: every library tween on this component's own scene object ends without
    /// its completion action (so other matrix tweens there lose theirs too), and so does this
    /// component's own tween when its target sits on another object.
    /// </summary>
    public void Clean()
    {
        m_tweening = false;
        m_pendingAction = null;
        if (m_innerTween != null)
        {
            Tween.Cancel(SceneObject, false);
            m_innerTween.Cancel(false);
            m_innerTween = null;
        }
    }

    protected override void OnEnable()
    {
        if (AutoActiveForwardAnimation) PlayForward(null);
    }

    protected override void OnDisable() => Clean();

    /// <summary>The target as a UI graphic, when the type says it is an image or a text.</summary>
    protected Graphic? TargetGraphic
        => TargetComponentType is MatrixTweenComponentType.Image or MatrixTweenComponentType.Text ? TargetComponent as Graphic : null;

    protected SpriteRenderer? TargetSprite
        => TargetComponentType == MatrixTweenComponentType.SpriteRender ? TargetComponent as SpriteRenderer : null;

    protected Transform? TargetTransform => EngineObject.IsNull(TargetComponent) ? null : TargetComponent!.Transform;

    /// <summary>The vector kinds: the start goes on the target's transform at once, then a value tween writes it.</summary>
    protected TweenDescriptor? RunVector(Vector3 from, Vector3 to, float duration, Action<Transform, Vector3> write)
    {
        var tr = TargetTransform;
        if (tr == null) return null;
        write(tr, from);
        return Tween.Value(tr.SceneObject, from, to, duration, v => write(tr, v));
    }
}

/// <summary>A fade of a UI graphic, a canvas group or a sprite.</summary>
public sealed class MatrixTweenAlpha : MatrixTween
{
    public float AlphaFrom = 1f;
    public float AlphaTo = 1f;

    protected override TweenDescriptor? PlayForwardInner(float duration) => Fade(AlphaFrom, AlphaTo, duration);

    protected override TweenDescriptor? PlayBackwardsInner(float duration) => Fade(AlphaTo, AlphaFrom, duration);

    private TweenDescriptor? Fade(float from, float to, float duration)
    {
        if (TargetGraphic is { } g)
        {
            // The red, green and blue of the start are kept, whatever changes the colour meanwhile.
            var c = g.Color;
            g.Color = new Color(c.r, c.g, c.b, from);
            return Tween.Value(g.SceneObject, from, to, duration, a => g.Color = new Color(c.r, c.g, c.b, a));
        }
        if (TargetComponentType == MatrixTweenComponentType.CanvasGroup && TargetComponent is CanvasGroup cg)
        {
            cg.Alpha = from;
            return Tween.Value(cg.SceneObject, from, to, duration, a => cg.Alpha = a);
        }
        if (TargetSprite is { } sr)
        {
            var c = sr.Color;
            sr.Color = new Color(c.r, c.g, c.b, from);
            return Tween.Value(sr.SceneObject, from, to, duration, a => { var now = sr.Color; sr.Color = new Color(now.r, now.g, now.b, a); });
        }
        return null;
    }
}

/// <summary>A colour change of a UI graphic or a sprite.</summary>
public sealed class MatrixTweenColor : MatrixTween
{
    public Color ColorFrom = new(0, 0, 0, 0);
    public Color ColorTo = new(0, 0, 0, 0);

    protected override TweenDescriptor? PlayForwardInner(float duration) => Tint(ColorFrom, ColorTo, duration);

    protected override TweenDescriptor? PlayBackwardsInner(float duration) => Tint(ColorTo, ColorFrom, duration);

    private TweenDescriptor? Tint(Color from, Color to, float duration)
    {
        if (TargetGraphic is { } g)
        {
            g.Color = from;
            return Tween.Value(g.SceneObject, from, to, duration, c => g.Color = c);
        }
        if (TargetSprite is { } sr)
        {
            sr.Color = from;
            return Tween.Value(sr.SceneObject, from, to, duration, c => sr.Color = c);
        }
        return null;
    }
}

/// <summary>Local position.</summary>
public sealed class MatrixTweenPosition : MatrixTween
{
    public Vector3 PositionFrom;
    public Vector3 PositionTo;
    private static readonly Action<Transform, Vector3> s_write = static (t, v) => t.LocalPosition = v;

    protected override TweenDescriptor? PlayForwardInner(float duration) => RunVector(PositionFrom, PositionTo, duration, s_write);

    protected override TweenDescriptor? PlayBackwardsInner(float duration) => RunVector(PositionTo, PositionFrom, duration, s_write);
}

/// <summary>Local Euler angles.</summary>
public sealed class MatrixTweenRotation : MatrixTween
{
    public Vector3 RotationFrom;
    public Vector3 RotationTo;
    private static readonly Action<Transform, Vector3> s_write = static (t, v) => t.LocalEulerAngles = v;

    protected override TweenDescriptor? PlayForwardInner(float duration) => RunVector(RotationFrom, RotationTo, duration, s_write);

    protected override TweenDescriptor? PlayBackwardsInner(float duration) => RunVector(RotationTo, RotationFrom, duration, s_write);
}

/// <summary>Local scale.</summary>
public sealed class MatrixTweenScale : MatrixTween
{
    public Vector3 ScaleFrom = Vector3.one;
    public Vector3 ScaleTo = Vector3.one;
    private static readonly Action<Transform, Vector3> s_write = static (t, v) => t.LocalScale = v;

    protected override TweenDescriptor? PlayForwardInner(float duration) => RunVector(ScaleFrom, ScaleTo, duration, s_write);

    protected override TweenDescriptor? PlayBackwardsInner(float duration) => RunVector(ScaleTo, ScaleFrom, duration, s_write);
}

/// <summary>One axis of the local position; the start is not applied before the first update.</summary>
public sealed class MatrixTweenValue : MatrixTween
{
    public enum AxisType { AxisX = 0, AxisY = 1, AxisZ = 2 }

    public AxisType Type = AxisType.AxisX;
    public float ValueFrom;
    public float ValueTo;

    protected override TweenDescriptor? PlayForwardInner(float duration) => Run(ValueFrom, ValueTo, duration);

    protected override TweenDescriptor? PlayBackwardsInner(float duration) => Run(ValueTo, ValueFrom, duration);

    private TweenDescriptor? Run(float from, float to, float duration)
    {
        var tr = TargetTransform;
        if (tr == null) return null;
        var axis = Type;
        return Tween.Value(tr.SceneObject, from, to, duration, v =>
        {
            var p = tr.LocalPosition;
            if (axis == AxisType.AxisX) p.x = v; else if (axis == AxisType.AxisY) p.y = v; else p.z = v;
            tr.LocalPosition = p;
        });
    }
}

/// <summary>The groups of matrix tweens of a view, played by sign.</summary>
public sealed class MatrixTweenManager : ScriptBehaviour
{
    public int DefaultActionGroupSign = 1;
    public List<MatrixTweenGroup> TweenGroups = new();

    private MatrixTweenGroup? Find(int sign)
    {
        foreach (var g in TweenGroups)
            if (g != null && g.GroupSign == sign) return g;
        return null;
    }

    public void PlayForward(int groupSign, Action? action) => Find(groupSign)?.PlayForward(action);

    public void PlayForward(Action? action) => PlayForward(DefaultActionGroupSign, action);

    public void PlayBackwards(int groupSign, Action? action) => Find(groupSign)?.PlayBackwards(action);

    public void PlayBackwards(Action? action) => PlayBackwards(DefaultActionGroupSign, action);

    public void Clean()
    {
        foreach (var g in TweenGroups) g?.Clean();
    }
}
