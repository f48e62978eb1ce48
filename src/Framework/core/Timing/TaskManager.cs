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
