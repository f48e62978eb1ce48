using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A long job run as works polled once per frame on the main thread, with at most
/// <c>m_maxThread</c> of them running: the number queued when the pass starts, capped at
/// <see cref="Relay.maxThreads"/>, at least one.
/// </summary>
public abstract class UpdateTaskBase
{
    protected int m_totalCnt;
    protected int m_maxThread = 1;
    protected int m_doneNum;
    protected int m_taskID;
    protected readonly List<WorkBase> m_works = new();
    protected readonly List<WorkBase> m_working = new();
    private bool m_firstStep;

    public bool IsFail { get; set; }

    public int TotalCount => m_totalCnt;
    public int DoneCount => m_doneNum;
    public int MaxThread => m_maxThread;
    public int RunningCount => m_working.Count;
    public int PendingCount => m_works.Count;
    public bool IsWorking => m_taskID != 0;

    public void AddWork(WorkBase work, bool toHead = false)
    {
        m_totalCnt++;
        if (toHead) m_works.Insert(0, work); else m_works.Add(work);
    }

    /// <summary>Starts the pass; its first step runs in the next frame.</summary>
    public void StartWork()
    {
        IsFail = false;
        m_maxThread = Math.Clamp(m_totalCnt, 1, Math.Max(1, Relay.maxThreads));
        m_firstStep = true;
        m_taskID = TaskManager.Instance.Create(Working(), true);
    }

    /// <summary>Empties the queue and stops the routine. Running works are disposed, pending ones dropped.</summary>
    public void ResetWorks()
    {
        foreach (var w in m_working) SafeDispose(w);
        m_working.Clear();
        m_works.Clear();
        m_totalCnt = 0;
        m_maxThread = 1;
        m_doneNum = 0;
        if (m_taskID != 0) TaskManager.Instance.StopTask(m_taskID);
        m_taskID = 0;
    }

    public virtual void Reset() => ResetWorks();
    public virtual void OnWorkProgress(float value) { }
    public virtual void OnWorkDone() { }

    private IEnumerator Working()
    {
        while (true)
        {
            if (m_firstStep)
            {
                m_firstStep = false;
                Debugger.Log("Working, works count:{0}", m_works.Count);
            }
            for (int i = m_working.Count - 1; i >= 0; i--)
            {
                var w = m_working[i];
                if (w.IsFinish)
                {
                    m_doneNum++;
                    SafeDispose(w);
                    m_working.RemoveAt(i);
                }
                else
                {
                    try { w.Update(); }
                    catch (Exception ex) { Fail(w, "update", ex); }
                }
            }
            OnWorkProgress((float)m_doneNum / m_totalCnt);
            if (IsFail)
            {
                Debugger.Log("----有失败任务 停止后续处理----");
                // Nothing of a stopped pass may run into the next one: its running works are
                // stopped now (downloads aborted, late pool-job completions ignored).
                foreach (var w in m_working) SafeDispose(w);
                m_working.Clear();
                m_taskID = 0;
                OnWorkDone();
                yield break;
            }
            if (m_works.Count == 0 && m_working.Count == 0)
            {
                m_taskID = 0;
                OnWorkDone();
                yield break;
            }
            int free = m_maxThread - m_working.Count;
            for (int i = 0; free > 0 && i < m_works.Count;)
            {
                var w = m_works[i];
                bool ready;
                try { ready = w.IsReady(); }
                catch (Exception ex) { Debugger.LogError("work {0} readiness check failed: {1}", w.KEY, ex.Message); ready = false; }
                if (!ready) { i++; continue; }
                if (m_working.Contains(w)) { i++; continue; } // still being swept: starts next step
                m_works.RemoveAt(i);
                m_working.Add(w);
                free--;
                try { w.Run(); }
                catch (Exception ex) { Fail(w, "start", ex); }
            }
            yield return null;
        }
    }

    /// <summary>
    /// A work that throws cannot report; it ends here instead of hanging the queue, and the pass
    /// stops as for any failure its owner did not get to handle.
    /// </summary>
    private void Fail(WorkBase w, string step, Exception ex)
    {
        Debugger.LogError("work {0} failed to {1}: {2}\n{3}", w.KEY, step, ex.Message, ex.StackTrace);
        w.IsFinish = true;
        IsFail = true;
    }

    private static void SafeDispose(WorkBase w)
    {
        try { w.Dispose(); }
        catch (Exception ex) { Debugger.LogError("work {0} dispose failed: {1}", w.KEY, ex.Message); }
    }

    /// <summary>Deletes the preference <paramref name="key"/>, then the folder tree <paramref name="path"/>.</summary>
    public static void ClearDirectory(string path, string key)
    {
        try
        {
            Preferences.DeleteKey(key);
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (Exception ex)
        {
            Debugger.LogError("删除数据失败: {0}, {1}", path, ex.Message);
        }
    }

    public static bool IsValueEqualPrefs(string key, string value)
    {
        var stored = Preferences.GetString(key, "");
        Debugger.Log("IsValueEqualPrefs, key:{0}, val:{1}, compare val:{2}", key, stored, value);
        return string.Equals(stored, value, StringComparison.Ordinal);
    }
}
