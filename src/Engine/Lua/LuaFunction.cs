using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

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

    // The typed calls push the traceback handler under the function (no stack shuffling around the
    // call) and drop both with the results.

    /// <summary>Calls the function without arguments, ignoring results.</summary>
    public void Invoke()
    {
        int top = BeginTyped(out IntPtr l);
        Call(l, top, 0, 0);
        lua_settop(l, top);
    }

    public void Invoke<T1>(T1 a)
    {
        int top = BeginTyped(out IntPtr l);
        var s = State;
        LuaConv<T1>.Push(s, l, a);
        Call(l, top, 1, 0);
        lua_settop(l, top);
    }

    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        int top = BeginTyped(out IntPtr l);
        var s = State;
        LuaConv<T1>.Push(s, l, a);
        LuaConv<T2>.Push(s, l, b);
        Call(l, top, 2, 0);
        lua_settop(l, top);
    }

    public TR Invoke<TR>()
    {
        int top = BeginTyped(out IntPtr l);
        Call(l, top, 0, 1);
        return End<TR>(l, top, top + 2);
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        int top = BeginTyped(out IntPtr l);
        var s = State;
        LuaConv<T1>.Push(s, l, a);
        Call(l, top, 1, 1);
        return End<TR>(l, top, top + 2);
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        int top = BeginTyped(out IntPtr l);
        var s = State;
        LuaConv<T1>.Push(s, l, a);
        LuaConv<T2>.Push(s, l, b);
        Call(l, top, 2, 1);
        return End<TR>(l, top, top + 2);
    }

    private int Begin(out IntPtr l)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function was released or its state closed");
        l = State.CurrentL;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    /// <summary>Pushes the traceback handler and the function; returns the stack top before them.</summary>
    private int BeginTyped(out IntPtr l)
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(LuaFunction), "the Lua function was released or its state closed");
        var s = State;
        l = s.CurrentL;
        return vl_begincall(l, s.TracebackRef, Reference);
    }

    /// <summary>The protected call of a typed call; an error restores the stack and is thrown.</summary>
    private static void Call(IntPtr l, int top, int nargs, int nresults)
    {
        int status = lua_pcall(l, nargs, nresults, top + 1);
        if (status == LUA_OK) return;
        string msg = ToStringValue(l, -1) ?? (status == LUA_ERRMEM ? "not enough memory" : "unknown Lua error");
        lua_settop(l, top);
        throw new LuaException(msg);
    }

    private TR End<TR>(IntPtr l, int top, int at)
    {
        try { return LuaConv<TR>.Read(State, l, at); }
        catch (LuaArgumentError e) { throw new LuaException($"bad result of a Lua function ({e.Expected} expected, got {e.Actual})"); }
        finally { lua_settop(l, top); }
    }

    /// <summary>Pushes the function on the current Lua thread and returns the stack top before it.</summary>
    public int BeginCall() => Begin(out _);

    /// <summary>Reads the one result of a call started with <see cref="BeginCall"/> and restores the stack.</summary>
    public TR EndCall<TR>(int top) => End<TR>(State.CurrentL, top, top + 1);

    /// <summary>A delegate of type <typeparamref name="T"/> that calls this function (with self first when given).</summary>
    public T ToDelegate<T>(LuaTable? self = null) where T : Delegate => (T)LuaDelegates.Create(typeof(T), this, self);

    public Delegate ToDelegate(Type delegateType, LuaTable? self = null) => LuaDelegates.Create(delegateType, this, self);
}
