namespace Vantor.Engine;

/// <summary>
/// The live set of behaviours, routines and pending destroys, and the per-frame passes over
/// them. Main thread only.
/// </summary>
internal static class World
{
    // Every running behaviour, and those of each per-frame pass: only the behaviours whose type
    // overrides that pass's method are on its list, so a frame does not call empty methods.
    private static readonly Pass s_running = new(0), s_update = new(1), s_late = new(2), s_fixed = new(3);
    private static readonly Dictionary<Type, int> s_passMask = new();
    private static readonly List<Behaviour> s_startQueue = new();
    private static readonly List<Routine> s_routines = new();
    // Behaviours whose routine lists hold finished routines, compacted after the routine pass.
    private static readonly List<Behaviour> s_routineOwners = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    private static readonly List<(EngineObject obj, double at)> s_delayed = new();

    public static int RunningCount => s_running.Items.Count - s_running.Holes;

    public static void Reset()
    {
        s_running.Clear(); s_update.Clear(); s_late.Clear(); s_fixed.Clear();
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
        s_running.Add(b);
        int mask = PassMask(b.GetType());
        if ((mask & 1) != 0) s_update.Add(b);
        if ((mask & 2) != 0) s_late.Add(b);
        if ((mask & 4) != 0) s_fixed.Add(b);
        if (!b.m_started) s_startQueue.Add(b);
        b.CallOnEnable();
    }

    public static void Disable(Behaviour b)
    {
        b.m_running = false;
        s_running.Remove(b); s_update.Remove(b); s_late.Remove(b); s_fixed.Remove(b);
        b.CallOnDisable();
    }

    /// <summary>Which of Update (1), LateUpdate (2) and FixedUpdate (4) a behaviour type overrides.</summary>
    private static int PassMask(Type type)
    {
        if (s_passMask.TryGetValue(type, out int mask)) return mask;
        mask = (Overrides(type, nameof(Behaviour.Update)) ? 1 : 0) | (Overrides(type, nameof(Behaviour.LateUpdate)) ? 2 : 0)
            | (Overrides(type, nameof(Behaviour.FixedUpdate)) ? 4 : 0);
        s_passMask[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        // Asked by name: a type's whole method list would stay cached behind any of its methods
        // published to scripts.
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMember(name, System.Reflection.MemberTypes.Method, Declared))
                if (m is System.Reflection.MethodInfo mi && mi.GetParameters().Length == 0 && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }

    /// <summary>
    /// The behaviours of one pass in enable order; a disabled one leaves a hole (its slot in
    /// <see cref="Behaviour.m_passSlots"/> says where) until the list is compacted after a pass.
    /// </summary>
    private sealed class Pass(int kind)
    {
        public readonly List<Behaviour?> Items = new();
        public int Holes;

        public void Clear() { Items.Clear(); Holes = 0; }

        public void Add(Behaviour b)
        {
            b.m_passSlots[kind] = Items.Count;
            Items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int slot = b.m_passSlots[kind];
            if (slot >= 0 && slot < Items.Count && ReferenceEquals(Items[slot], b))
            {
                Items[slot] = null;
                Holes++;
            }
            b.m_passSlots[kind] = -1;
        }

        public void Compact()
        {
            if (Holes == 0) return;
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var b = Items[r];
                if (b == null) continue;
                b.m_passSlots[kind] = w;
                Items[w++] = b;
            }
            Items.RemoveRange(w, Items.Count - w);
            Holes = 0;
        }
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

    public static void RunFixedUpdate() => ForEachRunning(s_fixed, static b => b.FixedUpdate());
    public static void RunUpdate() => ForEachRunning(s_update, static b => b.Update());
    public static void RunLateUpdate() => ForEachRunning(s_late, static b => b.LateUpdate());

    private static void ForEachRunning(Pass pass, Action<Behaviour> call)
    {
        // Behaviours enabled during the pass wait for the next one; disabled ones are skipped.
        var items = pass.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.m_started || b.m_destroyPending) continue;
            try { call(b); }
            catch (Exception ex) { ReportException(b, ex); }
        }
        pass.Compact();
        s_running.Compact();
    }

    public static void BroadcastApplication(Action<Behaviour> call)
    {
        foreach (var b in s_running.Items.ToArray())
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
