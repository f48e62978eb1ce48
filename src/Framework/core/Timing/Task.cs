using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>One frame-stepped task: a step routine with running and paused flags.</summary>
public sealed class Task
{
    internal const string NOT_INIT_ERROR = "Task must be init before use!!";
    internal const string STEP_ERROR = "TaskManager CallWrapper Exception, msg:{0}, stack:{1}";

    internal static Behaviour? s_behaviour;

    private readonly IEnumerator? m_routine;
    private bool m_bRunning;
    private bool m_bPaused;
    private readonly int m_taskID;

    public Task(int taskID, IEnumerator? c)
    {
        if (s_behaviour == null)
        {
            EngineLog.LogError(NOT_INIT_ERROR);
            throw new InvalidOperationException(NOT_INIT_ERROR + " (TaskManager.Init has not set a live host)");
        }
        m_routine = c;
        m_taskID = taskID;
    }

    public int Id => m_taskID;
    public bool Running => m_bRunning;
    public bool Paused => m_bPaused;

    public void Start()
    {
        var host = s_behaviour;
        if (host == null) throw new InvalidOperationException(NOT_INIT_ERROR + " (the task host is gone)");
        m_bRunning = true;
        host.StartRoutine(CallWrapper());
    }

    public void Stop() => m_bRunning = false;
    public void Pause() => m_bPaused = true;
    public void Unpause() => m_bPaused = false;

    /// <summary>
    /// The routine the host steps. Nested routines are run here rather than by the host, so a
    /// failure anywhere in the chain is caught, logged and ends this task.
    /// </summary>
    public IEnumerator CallWrapper()
    {
        yield return null;
        var stack = m_routine == null ? null : new Stack<IEnumerator>();
        stack?.Push(m_routine!);
        while (true)
        {
            if (!m_bRunning)
            {
                TaskManager.Instance.RemoveTask(m_taskID);
                yield break;
            }
            if (m_bPaused)
            {
                yield return null;
                continue;
            }
            m_bRunning = false;
            object? current = null;
            if (stack != null)
            {
                try { m_bRunning = Advance(stack, out current); }
                catch (Exception ex)
                {
                    m_bRunning = false;
                    Debugger.LogError(STEP_ERROR, ex.Message, ex.StackTrace);
                }
            }
            if (m_bRunning) yield return current;
        }
    }

    /// <summary>
    /// Advances the innermost routine by one step. An ended nested routine hands control back to
    /// its parent in the same step; a yielded routine becomes the innermost one. False when the
    /// outermost routine ended.
    /// </summary>
    private static bool Advance(Stack<IEnumerator> stack, out object? current)
    {
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            current = top.Current;
            return true;
        }
        current = null;
        return false;
    }
}
