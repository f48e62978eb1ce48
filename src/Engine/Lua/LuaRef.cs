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

/// <summary>A Lua function held by managed code.</summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function with converted arguments and returns its results.</summary>
    public object?[] Call(params object?[] args)
    {
        var s = State;
        s.ReleasePending();
        int top = Begin(out IntPtr l);
        try
        {
            if (args.Length > 8) lua_checkstack(l, args.Length + 4);
            foreach (var a in args) s.PushAny(l, a);
        }
        catch { lua_settop(l, top); throw; }
        s.PCall(l, args.Length, LUA_MULTRET);
        int n = lua_gettop(l) - top;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) results[i] = s.ToAny(l, top + 1 + i);
        lua_settop(l, top);
        return results;
    }

    /// <summary>Calls the function without arguments, ignoring results.</summary>
    public void Invoke()
    {
        int top = Begin(out IntPtr l);
        State.PCall(l, 0, 0);
        lua_settop(l, top);
    }

    public void Invoke<T1>(T1 a)
    {
        int top = Begin(out IntPtr l);
        var s = State;
        LuaConv<T1>.Push(s, l, a);
        s.PCall(l, 1, 0);
        lua_settop(l, top);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        int top = Begin(out IntPtr l);
        var s = State;
        LuaConv<T1>.Push(s, l, a);
        LuaConv<T2>.Push(s, l, b);
        s.PCall(l, 2, 0);
        lua_settop(l, top);
    }

    public TR Invoke<TR>()
    {
        int top = Begin(out IntPtr l);
        State.PCall(l, 0, 1);
        return End<TR>(l, top);
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        int top = Begin(out IntPtr l);
        var s = State;
        LuaConv<T1>.Push(s, l, a);
        s.PCall(l, 1, 1);
        return End<TR>(l, top);
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        int top = Begin(out IntPtr l);
        var s = State;
        LuaConv<T1>.Push(s, l, a);
        LuaConv<T2>.Push(s, l, b);
        s.PCall(l, 2, 1);
        return End<TR>(l, top);
    }

    private int Begin(out IntPtr l)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function was released or its state closed");
        l = State.CurrentL;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    private TR End<TR>(IntPtr l, int top)
    {
        try { return LuaConv<TR>.Read(State, l, top + 1); }
        catch (LuaArgumentError e) { throw new LuaException($"bad result of a Lua function ({e.Expected} expected, got {e.Actual})"); }
        finally { lua_settop(l, top); }
    }

    /// <summary>Pushes the function on the current Lua thread and returns the stack top before it.</summary>
    public int BeginCall() => Begin(out _);

    /// <summary>Reads the one result of a call started with <see cref="BeginCall"/> and restores the stack.</summary>
    public TR EndCall<TR>(int top) => End<TR>(State.CurrentL, top);

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function (with self first when given).</summary>
    public T ToDelegate<T>(LuaTable? self = null) where T : Delegate => (T)LuaDelegates.Create(typeof(T), this, self);

    public Delegate ToDelegate(Type delegateType, LuaTable? self = null) => LuaDelegates.Create(delegateType, this, self);
}

/// <summary>A Lua table held by managed code. Access is raw (no metamethods).</summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? Get(object key)
    {
        var s = State; IntPtr l = s.CurrentL;
        Push(l);
        s.PushAny(l, key);
        lua_rawget(l, -2);
        object? v = s.ToAny(l, -1);
        lua_pop(l, 2);
        return v;
    }

    public void Set(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d)) throw new ArgumentException("a table key cannot be NaN", nameof(key));
        var s = State; IntPtr l = s.CurrentL;
        Push(l);
        s.PushAny(l, key);
        s.PushAny(l, value);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    public object? this[object key] { get => Get(key); set => Set(key, value); }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            IntPtr l = State.CurrentL;
            Push(l);
            int n = (int)lua_objlen(l, -1);
            lua_pop(l, 1);
            return n;
        }
    }

    /// <summary>A copy of the key-value pairs (keys and values converted as by <see cref="LuaState.ToAny"/>).</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var s = State; IntPtr l = s.CurrentL;
        var list = new List<KeyValuePair<object, object?>>();
        Push(l);
        int t = lua_gettop(l);
        lua_pushnil(l);
        while (lua_next(l, t) != 0)
        {
            object? k = s.ToAny(l, -2);
            object? v = s.ToAny(l, -1);
            if (k != null) list.Add(new(k, v));
            lua_pop(l, 1);
        }
        lua_pop(l, 1);
        return list;
    }
}
