namespace Vantor.Engine;

/// <summary>How a clip goes on at its end.</summary>
public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

/// <summary>A named call at a time of a clip.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string StringParameter { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    /// <summary>The clip that fired it (set when fired).</summary>
    public AnimationClip? Clip { get; internal set; }
}

/// <summary>Components on an animated object that receive its clips' events.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent e);
}

/// <summary>One float curve of a clip and what it animates.</summary>
public readonly record struct FloatCurve(CurveBinding Binding, AnimationCurve Curve);

/// <summary>One object curve of a clip (keys by time) and what it switches.</summary>
public readonly record struct ObjectCurve(CurveBinding Binding, ObjectKeyframe[] Keys);

/// <summary>
/// An animation clip: a length, a wrap mode, float curves (transforms, colours, any float, int or
/// bool member of a component), object curves (sprites) and timed events. Players sample it at
/// their time; <see cref="SampleAnimation"/> applies it to an object at once.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationEvent> m_events = new();
    private readonly List<FloatCurve> m_curves = new();
    private readonly List<ObjectCurve> m_objectCurves = new();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once) : base(name)
    {
        if (!float.IsFinite(length) || length < 0) throw new ArgumentOutOfRangeException(nameof(length), "a clip's length must be 0 or more seconds");
        Length = length;
        WrapMode = wrapMode;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; set; }
    public float FrameRate { get; set; } = 30f;
    public WrapMode WrapMode { get; set; }
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Goes up whenever a curve is set or removed (players look their targets up again).</summary>
    public int Version { get; private set; }
    public bool HasCurves => m_curves.Count > 0 || m_objectCurves.Count > 0;
    public IReadOnlyList<FloatCurve> FloatCurves => m_curves;
    public IReadOnlyList<ObjectCurve> ObjectCurves => m_objectCurves;
    internal List<FloatCurve> FloatCurveList => m_curves;
    internal List<ObjectCurve> ObjectCurveList => m_objectCurves;

    /// <summary>
    /// Sets the curve of a member of the object at <paramref name="relativePath"/> ("" for the animated
    /// object itself): "localPosition.x", "localScale.y", "localEulerAngles.z", "localRotation.w",
    /// "color.a", "alpha", "enabled", or any float, int or bool member of <paramref name="type"/>. A
    /// null curve removes it. A name the type lacks is skipped when played. On the type SceneObject the
    /// member "m_IsActive" (or "active") switches the object on and off.
    /// </summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        var b = new CurveBinding(relativePath ?? "", type, propertyName);
        m_curves.RemoveAll(c => c.Binding == b);
        if (curve != null) m_curves.Add(new FloatCurve(b, curve));
        Version++;
    }

    /// <summary>Sets the keys of an object member ("sprite" of a sprite renderer or an image); null or no keys removes it.</summary>
    public void SetObjectCurve(string relativePath, Type type, string propertyName, ObjectKeyframe[]? keys)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        var b = new CurveBinding(relativePath ?? "", type, propertyName);
        m_objectCurves.RemoveAll(c => c.Binding == b);
        if (keys is { Length: > 0 })
        {
            var sorted = (ObjectKeyframe[])keys.Clone();
            Array.Sort(sorted, static (a, c) => a.Time.CompareTo(c.Time));
            m_objectCurves.Add(new ObjectCurve(b, sorted));
        }
        Version++;
    }

    public void ClearCurves() { m_curves.Clear(); m_objectCurves.Clear(); Version++; }

    /// <summary>Play time (seconds, counting on) to a time within the clip, by its wrap mode.</summary>
    public float WrapTime(double time) => WrapTime(time, WrapMode);

    /// <summary>Play time to a time within the clip, by the given wrap mode.</summary>
    public float WrapTime(double time, WrapMode mode)
    {
        double len = Length;
        if (len <= 0) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
                double m = time % len;
                if (m < 0) m += len;
                // The end of a pass shows the last key, not the first of the next one.
                if (m == 0 && time > 0) m = len;
                return (float)m;
            case WrapMode.PingPong:
                double p = Math.Abs(time) % (2 * len);
                return (float)(p > len ? 2 * len - p : p);
            default:
                return (float)Math.Clamp(time, 0, len);
        }
    }

    internal static object? ObjectAt(ObjectKeyframe[] keys, float time)
    {
        int i = 0;
        while (i + 1 < keys.Length && keys[i + 1].Time <= time) i++;
        return keys[i].Value;
    }

    /// <summary>Applies the clip at <paramref name="time"/> seconds to <paramref name="target"/> and its children, fully.</summary>
    public void SampleAnimation(SceneObject target, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mixer = new AnimationMixer(target);
        mixer.Begin();
        mixer.Add(this, time, 1f);
        mixer.End();
    }

    /// <summary>The events, by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => m_events;

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = m_events.Count;
        while (i > 0 && m_events[i - 1].Time > e.Time) i--;
        m_events.Insert(i, e);
    }

    public AnimationEvent AddEvent(float time, string functionName, string stringParameter = "", int intParameter = 0, float floatParameter = 0)
    {
        var e = new AnimationEvent { Time = time, FunctionName = functionName, StringParameter = stringParameter, IntParameter = intParameter, FloatParameter = floatParameter };
        AddEvent(e);
        return e;
    }

    /// <summary>
    /// Fires the events passed while the play time went from <paramref name="from"/> to
    /// <paramref name="to"/> seconds (from ≤ to; times beyond the length wrap when looping).
    /// An event fires when from ≤ its time &lt; to; the end of a clip that does not loop fires
    /// events at its very end.
    /// </summary>
    internal void FireEvents(double from, double to, bool loop, SceneObject owner, Action<AnimationEvent>? extra)
    {
        if (m_events.Count == 0 || to <= from) return;
        double len = Length;
        if (!loop || len <= 0)
        {
            // Past the end the time holds at the length; events at (or beyond) the end fire once, on arrival.
            double a = Math.Min(from, len), b = Math.Min(to, len);
            bool arrives = to >= len && (from < len || (len == 0 && from == 0));
            foreach (var e in m_events)
                if ((e.Time >= a && e.Time < b) || (arrives && e.Time >= len)) Fire(e, owner, extra);
            return;
        }
        long c0 = (long)Math.Floor(from / len), c1 = (long)Math.Floor(to / len);
        // Bound the work for huge jumps: at most a few cycles' events.
        if (c1 - c0 > 4) c0 = c1 - 4;
        for (long c = c0; c <= c1; c++)
        {
            double baseT = c * len;
            foreach (var e in m_events)
            {
                double t = baseT + e.Time;
                if (t >= from && t < to) Fire(e, owner, extra);
            }
        }
    }

    private void Fire(AnimationEvent e, SceneObject owner, Action<AnimationEvent>? extra)
    {
        e.Clip = this;
        try { extra?.Invoke(e); }
        catch (Exception ex) { EngineLog.LogException(ex); }
        foreach (var r in owner.GetComponents<IAnimationEventReceiver>())
        {
            if (r is Behaviour b && !b.IsActiveAndEnabled) continue;
            try { r.OnAnimationEvent(e); }
            catch (Exception ex) { EngineLog.LogException(ex); }
        }
        AnimationEventMethods.Send(owner, e);
    }
}
