using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

// One reference per Lua function or table: while managed code holds a value, reading the same
// value again hands out the same reference object (one more count) with the same registry number.
// The callback factory's reuse table rests on that number.
public sealed unsafe partial class LuaState
{
    private int m_refMapRef;                                              // registry table: value -> number
    private readonly Dictionary<int, WeakReference<LuaRef>> m_refObjects = new();
    private readonly Queue<LuaRef> m_delayedReleases = new();
    private readonly Dictionary<(long key, Type wrapper), WeakReference<LuaDelegate>> m_delegates = new();

    private void InitRefMap()
    {
        lua_createtable(L, 0, 0);
        m_refMapRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal LuaFunction FunctionAt(IntPtr l, int idx) => (LuaFunction)RefAt(l, idx, isTable: false);
    internal LuaTable TableAt(IntPtr l, int idx) => (LuaTable)RefAt(l, idx, isTable: true);

    private LuaRef RefAt(IntPtr l, int idx, bool isTable)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(l) + idx + 1;
        lua_rawgeti(l, LUA_REGISTRYINDEX, m_refMapRef);
        lua_pushvalue(l, idx);
        lua_rawget(l, -2);
        if (lua_type(l, -1) == LUA_TNUMBER)
        {
            int known = (int)lua_tonumber(l, -1);
            lua_pop(l, 2);
            if (m_refObjects.TryGetValue(known, out var weak) && weak.TryGetTarget(out var held) && held.TryAddRef()) return held;
        }
        else lua_pop(l, 2);

        int r = Ref(l, idx);
        LuaRef made = isTable ? new LuaTable(this, r) : new LuaFunction(this, r);
        m_refObjects[r] = new WeakReference<LuaRef>(made);
        lua_rawgeti(l, LUA_REGISTRYINDEX, m_refMapRef);
        lua_pushvalue(l, idx);
        lua_pushnumber(l, r);
        lua_rawset(l, -3);
        lua_pop(l, 1);
        return made;
    }

    // Frees a registry slot and forgets the value's number if it still maps to this slot (a
    // finalised reference may have been replaced by a newer one meanwhile).
    private void UnrefNow(int reference)
    {
        IntPtr l = L;
        m_refObjects.Remove(reference);
        lua_rawgeti(l, LUA_REGISTRYINDEX, m_refMapRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
        lua_pushvalue(l, -1);
        lua_rawget(l, -3);
        if (lua_type(l, -1) == LUA_TNUMBER && (int)lua_tonumber(l, -1) == reference)
        {
            lua_pop(l, 1);
            lua_pushnil(l);
            lua_rawset(l, -3);
        }
        else lua_pop(l, 2);
        lua_pop(l, 1);
        luaL_unref(l, LUA_REGISTRYINDEX, reference);
        m_liveRefs--;
        m_unrefsSincePrune++;
    }

    /// <summary>
    /// Gives back one count of a reference at the next collection pass (<see cref="Collect"/>)
    /// instead of now: a callback removed while it may still be running keeps its function.
    /// </summary>
    public void QueueRelease(LuaRef? reference)
    {
        if (reference == null || IsClosed) return;
        lock (m_delayedReleases) m_delayedReleases.Enqueue(reference);
    }

    /// <summary>Counts queued by <see cref="QueueRelease"/> and not yet given back.</summary>
    public int QueuedReleaseCount { get { lock (m_delayedReleases) return m_delayedReleases.Count; } }

    /// <summary>
    /// The collection pass (main thread, after the update beat): gives back the queued counts and
    /// frees the slots of references that finalizers or other threads dropped.
    /// </summary>
    public void Collect()
    {
        if (IsClosed || m_closing || Environment.CurrentManagedThreadId != m_ownerThread) return;
        while (true)
        {
            LuaRef r;
            lock (m_delayedReleases) { if (!m_delayedReleases.TryDequeue(out r!)) break; }
            r.Dispose();
        }
        ReleasePending();
    }

    // ---- the callback factory's reuse table --------------------------------------------------

    /// <summary>The live wrapper kept under a key and wrapper type; a dead entry is dropped here.</summary>
    public LuaDelegate? FindDelegate(long key, Type wrapperType)
    {
        if (!m_delegates.TryGetValue((key, wrapperType), out var weak)) return null;
        if (weak.TryGetTarget(out var w) && w.func is { IsAlive: true }) return w;
        m_delegates.Remove((key, wrapperType));
        return null;
    }

    /// <summary>Keeps a wrapper (weakly) under its key, for later requests of the same function.</summary>
    public void KeepDelegate(long key, LuaDelegate wrapper)
    {
        if (m_delegates.Count >= m_delegatePruneAt) PruneDelegates();
        m_delegates[(key, wrapper.GetType())] = new WeakReference<LuaDelegate>(wrapper);
    }

    private int m_delegatePruneAt = 64;
    private int m_unrefsSincePrune;

    // After many releases a good part of the reuse table may point at released functions (the
    // callbacks of destroyed objects): sweep it then, not only when it grows.
    private void PruneDelegatesIfStale()
    {
        if (m_unrefsSincePrune >= 32 && m_unrefsSincePrune * 2 >= m_delegates.Count) PruneDelegates();
    }

    // Drops the entries whose wrapper was collected or whose function was released; the next sweep
    // comes when the table has doubled again, so keeping a wrapper stays amortised constant time.
    private void PruneDelegates()
    {
        List<(long, Type)>? dead = null;
        foreach (var (k, weak) in m_delegates)
            if (!weak.TryGetTarget(out var w) || !w.func.IsAlive) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) m_delegates.Remove(k);
        m_delegatePruneAt = Math.Max(64, m_delegates.Count * 2);
        m_unrefsSincePrune = 0;
    }

    /// <summary>Entries of the reuse table (dead ones included until the next sweep or a lookup of their key).</summary>
    public int DelegateTableCount => m_delegates.Count;

    private void ClearRefMaps()
    {
        m_refObjects.Clear();
        m_delegates.Clear();
        m_delegatePruneAt = 64;
        lock (m_delayedReleases) m_delayedReleases.Clear();
    }
}
