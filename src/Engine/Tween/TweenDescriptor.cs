namespace Vantor.Engine;

/// <summary>The record handed to a tween's event listeners: the tween, the event's id and its data.</summary>
public sealed class TweenEvent
{
    public TweenEvent(TweenDescriptor? tween, int id, object? data = null)
    {
        Tween = tween;
        Id = id;
        Data = data;
    }

    public TweenDescriptor? Tween { get; }
    public int Id { get; }
    public object? Data { get; }
}

/// <summary>How a tween goes on once it reached its end.</summary>
public enum TweenLoopType
{
    /// <summary>Plays once.</summary>
    Once = 0,
    /// <summary>Starts again from the start value.</summary>
    Clamp = 1,
    /// <summary>Plays back to the start value, then forward again.</summary>
    PingPong = 2,
}

internal enum TweenKind : byte
{
    Move, MoveLocal, MoveX, MoveY, MoveZ, MoveLocalX, MoveLocalY, MoveLocalZ,
    Scale, ScaleX, ScaleY, ScaleZ,
    Rotate, RotateLocal, RotateZ,
    Bezier, BezierLocal,
    AnchoredX, AnchoredY, AnchoredPosition,
    Alpha, Color,
    ValueFloat, ValueColor, ValueVector3,
    DelayedCall,
}

/// <summary>
/// A running tween. Made by the <see cref="Tween"/> operations; the setters return the tween so
/// they chain. Once the tween has ended (completed or cancelled) the setters do nothing and
/// <see cref="IsAlive"/> is false; its id is then free again.
/// </summary>
public sealed class TweenDescriptor
{
    /// <summary>A custom ease: the current value as a 3D vector.</summary>
    public delegate Vector3 EaseFunction();
    /// <summary>A method the tween calls (its delayed call or a step of a sequence).</summary>
    public delegate void ActionMethod();

    internal int m_id;
    internal TweenKind m_kind;
    internal SceneObject? m_object;
    internal Transform? m_transform;
    internal RectTransform? m_rect;
    internal Graphic? m_graphic;
    internal Vector4 m_from, m_to;
    internal Vector3[]? m_path;
    internal float m_duration, m_delay, m_elapsed, m_wait;
    internal EaseType m_ease;
    internal AnimationCurve? m_curve;
    internal TweenLoopType m_loop;
    internal int m_loopCount = 1, m_passesDone;
    internal bool m_started, m_backward, m_paused, m_unscaled, m_hasExplicitFrom, m_dead, m_completeOnRepeat;
    internal Action? m_onComplete, m_onStart;
    internal Action<float>? m_onUpdateFloat;
    internal Action<Color>? m_onUpdateColor;
    internal Action<Vector3>? m_onUpdateVector;
    internal Action<float>? m_onUpdateRatio;

    internal TweenDescriptor() { }

    /// <summary>The tween's id: unique among live tweens, never 0.</summary>
    public int Id => m_id;
    /// <summary>True until the tween completes or is cancelled.</summary>
    public bool IsAlive => !m_dead;
    public bool IsPaused => m_paused;
    /// <summary>Seconds of one pass.</summary>
    public float Duration => m_duration;
    /// <summary>The scene object the tween acts on or is attached to, if any.</summary>
    public SceneObject? Target => m_object;

    public TweenDescriptor SetEase(EaseType ease) { if (!m_dead) m_ease = ease; return this; }

    /// <summary>Eases by a curve over 0..1 (the curve's value at the pass ratio is the progress).</summary>
    public TweenDescriptor SetEase(AnimationCurve curve)
    {
        if (m_dead) return this;
        m_curve = curve; m_ease = EaseType.AnimationCurve;
        return this;
    }

    /// <summary>Seconds before the tween starts; its start value is read when the delay ends.</summary>
    /// <remarks>Set while the tween runs (from a completion action at a repeat, say), the tween waits that long before its next pass.</remarks>
    public TweenDescriptor SetDelay(float seconds)
    {
        if (m_dead) return this;
        if (!m_started) m_delay = MathF.Max(0f, seconds);
        else m_wait = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs the completion action at the end of every pass as well, not only at the end of the last.</summary>
    public TweenDescriptor SetOnCompleteOnRepeat(bool onRepeat) { if (!m_dead) m_completeOnRepeat = onRepeat; return this; }

    /// <summary>Restarts from the start value; <paramref name="count"/> passes in all, −1 endless.</summary>
    public TweenDescriptor SetLoopClamp(int count = -1) { if (!m_dead) { m_loop = TweenLoopType.Clamp; m_loopCount = count; } return this; }

    /// <summary>Plays forth and back; each direction is one pass; <paramref name="count"/> passes in all, −1 endless.</summary>
    public TweenDescriptor SetLoopPingPong(int count = -1) { if (!m_dead) { m_loop = TweenLoopType.PingPong; m_loopCount = count; } return this; }

    public TweenDescriptor SetLoopType(TweenLoopType type)
    {
        if (m_dead) return this;
        m_loop = type;
        if (type == TweenLoopType.Once) m_loopCount = 1;
        else if (m_loopCount == 1) m_loopCount = -1;
        return this;
    }

    /// <summary>Number of passes (−1 endless). With a count above 1 and no loop type set, the tween clamps.</summary>
    public TweenDescriptor SetRepeat(int count)
    {
        if (m_dead) return this;
        m_loopCount = count;
        if (m_loop == TweenLoopType.Once && count != 1) m_loop = TweenLoopType.Clamp;
        return this;
    }

    /// <summary>Runs on real (unscaled) time, unaffected by the time scale.</summary>
    public TweenDescriptor SetIgnoreTimeScale(bool ignore = true) { if (!m_dead) m_unscaled = ignore; return this; }

    public TweenDescriptor SetOnComplete(Action? action) { if (!m_dead) m_onComplete = action; return this; }
    public TweenDescriptor SetOnStart(Action? action) { if (!m_dead) m_onStart = action; return this; }

    /// <summary>Per update: the current value of a float tween, or the eased progress of any other.</summary>
    public TweenDescriptor SetOnUpdate(Action<float>? action)
    {
        if (m_dead) return this;
        if (m_kind == TweenKind.ValueFloat) m_onUpdateFloat = action; else m_onUpdateRatio = action;
        return this;
    }

    public TweenDescriptor SetOnUpdate(Action<Color>? action) { if (!m_dead) m_onUpdateColor = action; return this; }
    public TweenDescriptor SetOnUpdate(Action<Vector3>? action) { if (!m_dead) m_onUpdateVector = action; return this; }

    /// <summary>Attaches the tween to a scene object: it ends when the object is destroyed and is cancelled with it.</summary>
    public TweenDescriptor SetTarget(SceneObject? obj)
    {
        if (m_dead) return this;
        m_object = obj;
        return this;
    }

    public TweenDescriptor Pause() { if (!m_dead) m_paused = true; return this; }
    public TweenDescriptor Resume() { if (!m_dead) m_paused = false; return this; }

    /// <summary>Ends the tween; with <paramref name="callOnComplete"/> its completion runs first.</summary>
    public void Cancel(bool callOnComplete = false) => Tween.End(this, callOnComplete);

    public override string ToString() => $"tween {m_id} ({m_kind}{(m_dead ? ", ended" : "")})";
}
