using System.Collections;

namespace Vantor.Engine;

/// <summary>Something a routine can wait on: polled once per frame until it stops waiting.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given scaled seconds (resumes in the first frame at or past the end).</summary>
public sealed class WaitSeconds : IWait
{
    public readonly float Seconds;
    internal double m_until = double.NaN;
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public bool KeepWaiting
    {
        get
        {
            if (double.IsNaN(m_until)) m_until = Time.ScaledTime + Seconds;
            return Time.ScaledTime < m_until;
        }
    }
    internal void Arm() => m_until = Time.ScaledTime + Seconds;
}

/// <summary>Waits the given unscaled (real) seconds.</summary>
public sealed class WaitRealSeconds : IWait
{
    public readonly float Seconds;
    internal double m_until = double.NaN;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
    public bool KeepWaiting
    {
        get
        {
            if (double.IsNaN(m_until)) m_until = Time.UnscaledTime + Seconds;
            return Time.UnscaledTime < m_until;
        }
    }
    internal void Arm() => m_until = Time.UnscaledTime + Seconds;
}

/// <summary>Waits until the condition is true (polled once per frame).</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> m_condition;
    public WaitUntil(Func<bool> condition) { m_condition = condition; }
    public bool KeepWaiting => !m_condition();
}

/// <summary>Waits while the condition is true (polled once per frame).</summary>
public sealed class WaitWhile : IWait
{
    private readonly Func<bool> m_condition;
    public WaitWhile(Func<bool> condition) { m_condition = condition; }
    public bool KeepWaiting => m_condition();
}

/// <summary>
/// A running frame-stepped routine. Resumed once per frame after Update; nested enumerators run
/// to completion before the outer one goes on.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> m_stack = new();
    private IWait? m_wait;
    private int m_lastFrame = -1;
    private bool m_inMoveNext;

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        m_stack.Push(body);
    }

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        // A routine stopped from inside its own step is closed once that step returns.
        if (!m_inMoveNext) CloseStack();
        m_wait = null;
        // The owner's list drops finished routines once per frame, not one search per routine.
        World.NoteRoutineDone(Owner);
    }

    /// <summary>Disposes the enumerators still open, so the finally and using blocks of a stopped routine run.</summary>
    private void CloseStack()
    {
        while (m_stack.Count > 0)
        {
            if (m_stack.Pop() is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception ex) { World.ReportException(Owner, ex); }
        }
    }

    internal void StepNow()
    {
        // Started inside a frame: the first resume is in the next one.
        m_lastFrame = EngineLoop.InFrame ? Time.FrameCount : -1;
        Advance();
    }

    internal void StepFrame()
    {
        if (IsDone || m_lastFrame == Time.FrameCount) return;
        if (Owner.IsDestroyed) { Stop(); return; }
        if (m_wait != null && m_wait.KeepWaiting) return;
        m_lastFrame = Time.FrameCount;
        m_wait = null;
        Advance();
    }

    private void Advance()
    {
        while (!IsDone && m_stack.Count > 0)
        {
            var top = m_stack.Peek();
            bool more;
            m_inMoveNext = true;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                m_inMoveNext = false;
                World.ReportException(Owner, ex);
                Stop();
                return;
            }
            m_inMoveNext = false;
            if (IsDone) { CloseStack(); return; } // stopped from inside
            if (!more)
            {
                m_stack.Pop();
                if (m_stack.Count == 0) { Stop(); return; }
                continue; // the outer routine goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    m_stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    ws.Arm(); m_wait = ws; return;
                case WaitRealSeconds wr:
                    wr.Arm(); m_wait = wr; return;
                case IWait w:
                    if (w.KeepWaiting) { m_wait = w; return; }
                    return; // already satisfied: resume next frame
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
