using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>Result of every completion callback of downloads, web requests and background works.</summary>
public enum ErrorCode
{
    SUCCESS = 0,
    ERROR = 1,
    TIME_OUT = 2,
    DISK_FULL = 3,
}

/// <summary>The callback types with which downloads, requests and works report.</summary>
public static class HandlerDef
{
    /// <summary>Streaming progress: fraction done, bytes so far, total bytes, bytes in the last chunk.</summary>
    public delegate void ProgressHandler(float progress, int index, int count, int diff);
    public delegate void CompletedHandler(ErrorCode code, string msg, byte[]? bytes);
    public delegate void CompletedTextHandler(ErrorCode code, string msg, string? text);
    public delegate void KeyProgressHandler(string strKey, float progress, int index, int count, int diff);
    public delegate void KeyCompleteHandler(WorkBase work, ErrorCode code, string msg, byte[]? bytes);
    public delegate void DownloadResult(bool rst);
    public delegate void AnimateEndHandler(string name);
}

/// <summary>
/// One unit of background work driven by a <see cref="UpdateTaskBase"/>: started by
/// <see cref="Run"/>, reporting exactly once through its completion callback, then disposed
/// (reset so it can run again). Works never throw; they report failures.
/// </summary>
public abstract class WorkBase
{
    protected string m_strKey;
    private int m_generation;

    /// <summary>Set once the work has reported its completion; cleared by <see cref="Dispose"/>.</summary>
    public bool IsFinish { get; set; }

    public string KEY => m_strKey;

    protected WorkBase(string key) { m_strKey = key; }

    /// <summary>
    /// Bumped by every dispose. A pool-thread job captures it when it starts; a completion that
    /// arrives for an older generation belongs to a run that was reset and is dropped.
    /// </summary>
    protected int Generation => Volatile.Read(ref m_generation);
    protected void NextGeneration() => Interlocked.Increment(ref m_generation);

    public virtual void Update() { }
    public virtual void Dispose() { }
    public virtual bool IsReady() => true;
    public virtual void Run() { }
}
