using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Runs an action once per frame on the main thread (early in the frame, before the behaviours'
/// updates, so events reach the scripts before they poll) until stopped. Stopped timers are not
/// called again, not even later in the same frame.
/// </summary>
internal sealed class FrameTimer
{
    private readonly Action m_action;
    private IDisposable? m_hook;

    private FrameTimer(Action action) { m_action = action; }

    public bool IsRunning => m_hook != null;

    public static FrameTimer Start(Action action)
    {
        var t = new FrameTimer(action);
        t.m_hook = EngineLoop.AddHook(FramePhase.EarlyUpdate, t.Tick);
        return t;
    }

    private void Tick()
    {
        if (m_hook != null) m_action();
    }

    public void Stop()
    {
        var h = m_hook;
        m_hook = null;
        h?.Dispose();
    }
}

/// <summary>
/// A wait object bounding an operation by a time-out in unscaled seconds: <see cref="IsDone"/> is
/// true once the operation completed or the time ran out, and <see cref="IsTimeout"/> tells which.
/// </summary>
public abstract class TimeoutWait : IWait
{
    public float BeginTime { get; }
    public float TimeoutS { get; }
    public bool IsTimeout { get; private set; }

    protected TimeoutWait(float timeoutS)
    {
        TimeoutS = timeoutS;
        BeginTime = Time.RealtimeSinceStartup;
    }

    protected abstract bool OperationDone { get; }

    public bool IsDone()
    {
        if (OperationDone)
        {
            IsTimeout = false;
            return true;
        }
        if (Time.RealtimeSinceStartup - BeginTime >= TimeoutS)
        {
            IsTimeout = true;
            return true;
        }
        return false;
    }

    public bool KeepWaiting => !IsDone();
}

/// <summary>Bounds an asynchronous socket or task operation.</summary>
public sealed class TimeoutAsynResult(IAsyncResult asynRst, float timeoutS) : TimeoutWait(timeoutS)
{
    private readonly IAsyncResult m_asynRst = asynRst;
    protected override bool OperationDone => m_asynRst.IsCompleted;
}

/// <summary>Bounds an engine asynchronous operation.</summary>
public sealed class TimeoutAsyncOperation(AsyncOperation asynRst, float timeoutS) : TimeoutWait(timeoutS)
{
    private readonly AsyncOperation m_asynRst = asynRst;
    protected override bool OperationDone => m_asynRst.IsDone;
}
