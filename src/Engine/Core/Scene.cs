namespace Vantor.Engine;

/// <summary>A loaded scene: its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> m_roots = new();
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public SceneObject[] GetRootObjects() => m_roots.Where(r => !r.IsDestroyed).ToArray();
    public int RootCount => m_roots.Count;

    internal void AddRoot(SceneObject o) { if (!m_roots.Contains(o)) m_roots.Add(o); o.m_scene = this; }
    internal void RemoveRoot(SceneObject o) => m_roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => m_roots.IndexOf(o);
    internal void MoveRoot(SceneObject o, int index)
    {
        m_roots.Remove(o);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), o);
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>An operation that finishes in a later frame; routines can wait on it.</summary>
public class AsyncOperation : IWait
{
    private Action<AsyncOperation>? m_completed;
    public bool IsDone { get; private set; }
    public float Progress { get; protected set; }
    public bool KeepWaiting => !IsDone;
    /// <summary>Kept for callers that set it; activation is always allowed here.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }

    /// <summary>Called once when done (at once if already done).</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else m_completed += value; }
        remove { m_completed -= value; }
    }

    protected internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = m_completed; m_completed = null;
        if (c == null) return;
        foreach (Action<AsyncOperation> h in c.GetInvocationList())
        {
            try { h(this); } catch (Exception ex) { World.ReportException(null, ex); }
        }
    }
}
