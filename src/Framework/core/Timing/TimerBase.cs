using Vantor.Engine;

namespace Vantor;

/// <summary>
/// What both timer kinds share: id, callback, firing count and running flag, and the counting of
/// a firing.
/// </summary>
public abstract class TimerBase : ITimerBase
{
    private protected int m_id = -1;
    private protected Action? m_callback;
    private protected int m_loop;
    internal bool m_running;

    public int Id { get => m_id; set => m_id = value; }
    public bool IsRunning => m_running;

    public void Start() => m_running = true;
    public void Stop() => m_running = false;

    public abstract void Recycle();
    public abstract void Update();

    /// <summary>
    /// Invokes the callback and counts the firing: the last one of a count stops the timer,
    /// otherwise the timer is armed for the next. The firing counts even when the callback throws,
    /// so a failing timer is not retried every frame.
    /// </summary>
    private protected void Fire()
    {
        try { m_callback?.Invoke(); }
        finally
        {
            if (m_loop == 1) { m_loop = 0; m_running = false; }
            else
            {
                if (m_loop > 0) m_loop--;
                Rearm();
            }
        }
    }

    private protected abstract void Rearm();

    private protected void Clear()
    {
        m_callback = null;
        m_id = -1;
        m_loop = 0;
        m_running = false;
    }
}
