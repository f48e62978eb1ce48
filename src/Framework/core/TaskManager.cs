using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Runs step routines as frame-stepped tasks on one host component (the boot object), addressed by
/// id. Ids start at 1 and are never reused; 0 means no task. Main thread only.
/// </summary>
/// <remarks>
/// A step routine yields nothing (resume next frame), a wait object (resume when it is over) or
/// another routine (run it to its end first). A step that throws is logged and ends its task;
/// other tasks go on.
/// </remarks>
public sealed class TaskManager
{
    private static TaskManager? s_instance;

    private int m_seq = 1;
    private readonly Dictionary<int, Task> m_dicTask = new();

    static TaskManager() => EngineLoop.Resetting += static () => { s_instance = null; Task.s_behaviour = null; };

    public static TaskManager Instance => s_instance ??= new TaskManager();

    /// <summary>Sets the component on which every task is stepped. Call before the first <see cref="Create"/>.</summary>
    public void Init(Behaviour host) => Task.s_behaviour = host;

    /// <summary>
    /// Creates a task for <paramref name="c"/> and returns its id. Before <see cref="Init"/> this
    /// throws <see cref="InvalidOperationException"/> and registers nothing.
    /// </summary>
    public int Create(IEnumerator? c, bool autoStart = true)
    {
        int id = m_seq;
        var task = new Task(id, c);
        m_seq++;
        if (autoStart) task.Start();
        m_dicTask[id] = task;
        return id;
    }

    /// <summary>Stops the task at its next resumption; unknown ids are ignored.</summary>
    public void StopTask(int taskID)
    {
        if (m_dicTask.TryGetValue(taskID, out var t)) t.Stop();
    }

    /// <summary>Holds the task's routine until <see cref="UnpauseTask"/>; unknown ids are ignored.</summary>
    public void PauseTask(int taskID)
    {
        if (m_dicTask.TryGetValue(taskID, out var t)) t.Pause();
    }

    public void UnpauseTask(int taskID)
    {
        if (m_dicTask.TryGetValue(taskID, out var t)) t.Unpause();
    }

    public void RemoveTask(int taskID) => m_dicTask.Remove(taskID);

    public bool HasTask(int taskID) => m_dicTask.ContainsKey(taskID);

    internal int TaskCount => m_dicTask.Count;
}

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

/// <summary>A component without behaviour of its own, available as a task host.</summary>
public sealed class TaskBehaviour : Behaviour { }

/// <summary>An integer id generator: the first <see cref="Next"/> gives start + step.</summary>
public sealed class Sequence
{
    private readonly int m_iStart;
    private readonly int m_iStep;
    private int m_iCurrent;

    public Sequence(int start, int step)
    {
        m_iStart = start;
        m_iStep = step;
        m_iCurrent = start;
    }

    public int Next() => m_iCurrent += m_iStep;
    public int Current() => m_iCurrent;
    public void Reset() => m_iCurrent = m_iStart;
}
