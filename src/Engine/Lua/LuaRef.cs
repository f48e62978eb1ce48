using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// A counted registry reference to a Lua value held by managed code. <see cref="AddRef"/>
/// takes one more count, <see cref="Dispose"/> drops one; the last drop releases the registry
/// slot, on the main thread right away and otherwise at the next main-thread pass. A reference
/// that is never disposed is queued for release by its finalizer. References die with their state.
/// </summary>
public abstract unsafe class LuaRef : IDisposable
{
    private int m_count = 1;
    private int m_ref;

    public LuaState State { get; }

    internal LuaRef(LuaState state, int reference)
    {
        State = state;
        m_ref = reference;
        state.CountRef();
    }

    /// <summary>The registry slot; 0 once released.</summary>
    public int Reference => m_ref;

    /// <summary>True while the reference and its state are usable.</summary>
    public bool IsAlive => m_ref > 0 && !State.IsClosed && !State.IsClosing;

    public int RefCount => m_count;

    public LuaRef AddRef()
    {
        if (Interlocked.Increment(ref m_count) <= 1) throw new ObjectDisposedException(GetType().Name, "the reference was released");
        return this;
    }

    /// <summary>Takes one more count unless the reference was already released.</summary>
    internal bool TryAddRef()
    {
        while (true)
        {
            int n = Volatile.Read(ref m_count);
            if (n <= 0 || m_ref <= 0) return false;
            if (Interlocked.CompareExchange(ref m_count, n + 1, n) == n) return true;
        }
    }

    public void Dispose()
    {
        int n = Interlocked.Decrement(ref m_count);
        if (n == 0) { Release(mainThread: true); GC.SuppressFinalize(this); }
        else if (n < 0) m_count = 0;
    }

    ~LuaRef() => Release(mainThread: false);

    private void Release(bool mainThread)
    {
        int r = Interlocked.Exchange(ref m_ref, 0);
        if (r > 0) State.Unref(r, mainThread);
    }

    internal void Push(IntPtr l)
    {
        if (!IsAlive) throw new ObjectDisposedException(GetType().Name, "the Lua reference was released or its state closed");
        State.PushRef(l, m_ref);
    }

    public override bool Equals(object? obj)
    {
        if (obj is not LuaRef o || o.State != State) return false;
        if (ReferenceEquals(this, o)) return true;
        if (!IsAlive || !o.IsAlive) return false;
        IntPtr l = State.CurrentL;
        Push(l);
        o.Push(l);
        bool eq = lua_rawequal(l, -1, -2) != 0;
        lua_pop(l, 2);
        return eq;
    }

    public override int GetHashCode()
    {
        if (!IsAlive) return 0;
        IntPtr l = State.CurrentL;
        Push(l);
        IntPtr p = lua_topointer(l, -1);
        lua_pop(l, 1);
        return p.GetHashCode();
    }
}
