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

/// <summary>
/// An animation clip: a length, a wrap mode and timed events. It animates no properties (the
/// world renderer is not here yet); players keep its time exactly.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationEvent> m_events = new();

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
    }
}
