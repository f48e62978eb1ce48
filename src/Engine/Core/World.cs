namespace Vantor.Engine;

/// <summary>
/// The live set of behaviours, routines and pending destroys, and the per-frame passes over
/// them. Main thread only.
/// </summary>
internal static class World
{
    private static readonly List<Behaviour?> s_running = new();
    private static int s_runningHoles;
    private static readonly List<Behaviour> s_startQueue = new();
    private static readonly List<Routine> s_routines = new();
    // Behaviours whose routine lists hold finished routines, compacted after the routine pass.
    private static readonly List<Behaviour> s_routineOwners = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    private static readonly List<(EngineObject obj, double at)> s_delayed = new();

    public static int RunningCount => s_running.Count - s_runningHoles;

    public static void Reset()
    {
        s_running.Clear(); s_runningHoles = 0;
        s_startQueue.Clear(); s_routines.Clear(); s_routineOwners.Clear(); s_destroyQueue.Clear(); s_delayed.Clear();
    }

    public static void Guard(Behaviour b, Action call)
    {
        try { call(); }
        catch (Exception ex) { ReportException(b, ex); }
    }

    public static void ReportException(EngineObject? source, Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner }) ex = inner;
        EngineLog.Write($"{ex.GetType().FullName}: {ex.Message}" + (source is null ? "" : $" (in {source.GetType().Name} on '{source.Name}')"),
            LogKind.Exception, ex.StackTrace ?? "");
    }

    public static void Enable(Behaviour b)
    {
        b.m_running = true;
        b.m_updateSlot = s_running.Count;
        s_running.Add(b);
        if (!b.m_started) s_startQueue.Add(b);
        b.CallOnEnable();
    }

    public static void Disable(Behaviour b)
    {
        b.m_running = false;
        if (b.m_updateSlot >= 0 && b.m_updateSlot < s_running.Count && ReferenceEquals(s_running[b.m_updateSlot], b))
        {
            s_running[b.m_updateSlot] = null;
            s_runningHoles++;
        }
        b.m_updateSlot = -1;
        b.CallOnDisable();
    }

    private static void Compact()
    {
        if (s_runningHoles == 0) return;
        int w = 0;
        for (int r = 0; r < s_running.Count; r++)
        {
            var b = s_running[r];
            if (b == null) continue;
            b.m_updateSlot = w;
            s_running[w++] = b;
        }
        s_running.RemoveRange(w, s_running.Count - w);
        s_runningHoles = 0;
    }

    public static void RunStarts()
    {
        // Behaviours enabled by a Start are started in the same pass.
        for (int i = 0; i < s_startQueue.Count; i++)
        {
            var b = s_startQueue[i];
            if (b.m_started || !b.m_running || b.m_destroyed) continue;
            b.CallStart();
        }
        s_startQueue.Clear();
    }

    public static void RunFixedUpdate() => ForEachRunning(static b => b.FixedUpdate());
    public static void RunUpdate() => ForEachRunning(static b => b.Update());
    public static void RunLateUpdate() => ForEachRunning(static b => b.LateUpdate());

    private static void ForEachRunning(Action<Behaviour> call)
    {
        // Behaviours enabled during the pass wait for the next one; disabled ones are skipped.
        int n = s_running.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s_running[i];
            if (b == null || !b.m_started || b.m_destroyPending) continue;
            try { call(b); }
            catch (Exception ex) { ReportException(b, ex); }
        }
        Compact();
    }

    public static void BroadcastApplication(Action<Behaviour> call)
    {
        foreach (var b in s_running.ToArray())
        {
            if (b == null || b.m_destroyed) continue;
            try { call(b); }
            catch (Exception ex) { ReportException(b, ex); }
        }
    }

    public static void AddRoutine(Routine r) => s_routines.Add(r);

    public static void RunRoutines()
    {
        int n = s_routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = s_routines[i];
            if (!r.IsDone) r.StepFrame();
        }
        s_routines.RemoveAll(static r => r.IsDone);
        CompactRoutineOwners();
    }

    public static void NoteRoutineDone(Behaviour owner)
    {
        if (owner.m_routines == null) return;
        if (owner.m_doneRoutines++ == 0) s_routineOwners.Add(owner);
    }

    private static void CompactRoutineOwners()
    {
        foreach (var owner in s_routineOwners)
        {
            if (owner.m_doneRoutines == 0) continue; // emptied by a stop-all meanwhile
            owner.m_routines?.RemoveAll(static r => r.IsDone);
            owner.m_doneRoutines = 0;
        }
        s_routineOwners.Clear();
    }

    public static void QueueDestroy(EngineObject obj)
    {
        if (obj.m_destroyPending) return;
        obj.m_destroyPending = true;
        if (obj is SceneObject so) MarkPending(so);
        s_destroyQueue.Add(obj);
    }

    private static void MarkPending(SceneObject so)
    {
        so.m_destroyPending = true;
        foreach (var c in so.Components) c.m_destroyPending = true;
        foreach (var child in so.Transform.Children) MarkPending(child.SceneObject);
    }

    public static void DestroyLater(EngineObject obj, float delay) => s_delayed.Add((obj, Time.ScaledTime + delay));

    public static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so: so.DestroyTree(); break;
            case Transform t: t.SceneObject.DestroyTree(); break;
            case Component c:
                if (c.m_destroyed) return;
                c.HandleDestroy();
                c.MarkDestroyed();
                c.m_owner?.DetachComponent(c);
                c.OnObjectDestroyed();
                break;
            default:
                if (obj.m_destroyed) return;
                obj.MarkDestroyed();
                obj.OnObjectDestroyed();
                break;
        }
    }

    /// <summary>Runs the destroys queued during the frame (and those whose delay has run out).</summary>
    public static void RunEndOfFrame()
    {
        if (s_delayed.Count > 0)
        {
            double now = Time.ScaledTime;
            for (int i = s_delayed.Count - 1; i >= 0; i--)
                if (s_delayed[i].at <= now) { QueueDestroy(s_delayed[i].obj); s_delayed.RemoveAt(i); }
        }
        // Destroys queued by OnDestroy run in the same pass.
        for (int i = 0; i < s_destroyQueue.Count; i++)
        {
            var o = s_destroyQueue[i];
            if (!o.m_destroyed) DestroyNow(o);
        }
        s_destroyQueue.Clear();
    }
}
