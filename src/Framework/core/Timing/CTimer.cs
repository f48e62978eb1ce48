using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A timer counted in seconds of scaled or unscaled game time. The overshoot carries over, so the
/// n-th firing happens in the first pass at which the summed deltas reach n × duration; it fires
/// at most once per pass.
/// </summary>
public sealed class CTimer : TimerBase
{
    private static readonly ObjectPool<CTimer> s_poolTimer = new(null, null);

    private float m_duration;
    private bool m_unscaled;
    private float m_remainTime;

    public static CTimer Create(Action? callback, float duration, int loop, bool unscaled)
    {
        var t = s_poolTimer.Get();
        t.Reset(callback, duration, loop, unscaled);
        t.Start();
        return t;
    }

    public void Reset(Action? callback, float duration, int loop, bool unscaled)
    {
        m_callback = callback;
        m_duration = duration;
        m_loop = loop;
        m_unscaled = unscaled;
        m_id = -1;
        m_running = false;
        m_remainTime = duration;
    }

    public override void Recycle()
    {
        Clear();
        m_duration = 0;
        s_poolTimer.Release(this, true);
    }

    public override void Update()
    {
        if (!m_running) return;
        m_remainTime -= m_unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_remainTime > 0) return;
        Fire();
    }

    private protected override void Rearm() => m_remainTime += m_duration;
}
