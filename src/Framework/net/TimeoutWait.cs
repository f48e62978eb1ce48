using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Per-frame timers of the connectors: frame timers of <see cref="CTimerMgr"/> firing every frame
/// on the main thread until stopped. Ids from 1; 0 means none.
/// </summary>
internal static class NetTimer
{
    public static int Start(Action action) => CTimerMgr.Instance.AddFrameTimer(action, 1, 0);

    /// <summary>Stops the timer and forgets its id.</summary>
    public static void Stop(ref int id)
    {
        if (id > 0) CTimerMgr.Instance.StopTimerById(id);
        id = 0;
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
