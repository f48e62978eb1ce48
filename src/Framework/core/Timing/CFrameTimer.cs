using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A timer counted in engine frames. Made in frame F it fires in the pass of frame F + duration
/// (or the first pass after); the next firing is measured from the frame of the actual firing.
/// </summary>
public sealed class CFrameTimer : TimerBase
{
    private static readonly ObjectPool<CFrameTimer> s_poolTimer = new(null, null);

    private int m_durationCount;
    private int m_count;

    public static CFrameTimer Create(Action? callback, int duration, int loop)
    {
        var t = s_poolTimer.Get();
        t.Reset(callback, duration, loop);
        t.Start();
        return t;
    }

    public void Reset(Action? callback, int duration, int loop)
    {
        m_callback = callback;
        m_durationCount = duration;
        m_loop = loop;
        m_id = -1;
        m_running = false;
        m_count = Time.FrameCount + duration;
    }

    public override void Recycle()
    {
        Clear();
        m_durationCount = 0;
        s_poolTimer.Release(this, true);
    }

    public override void Update()
    {
        if (!m_running) return;
        if (Time.FrameCount < m_count) return;
        Fire();
    }

    private protected override void Rearm() => m_count = Time.FrameCount + m_durationCount;
}
