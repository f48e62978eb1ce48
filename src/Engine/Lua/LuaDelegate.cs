using System.Globalization;
using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// The target of a callback made from a Lua function: the function, the self table passed in
/// front of the arguments (the self form), and the call method its first callback was bound to.
/// Callbacks hold their wrapper strongly, the state's reuse table weakly.
/// </summary>
public abstract unsafe class LuaDelegate
{
    public readonly LuaFunction func;
    public readonly LuaTable? self;
    /// <summary>The bound callback this wrapper was made for (its method is <see cref="method"/>).</summary>
    private Delegate? m_first;

    protected LuaDelegate(LuaFunction func, LuaTable? self)
    {
        this.func = func;
        this.self = self;
    }

    /// <summary>True when the wrapper calls through <c>CallWithSelf</c>.</summary>
    public bool WithSelf { get; internal set; }

    /// <summary>The call method (Call or CallWithSelf) that a reused wrapper is bound to again.</summary>
    public MethodInfo? method => m_first?.Method;

    public void Bound(Delegate first, bool withSelf)
    {
        m_first ??= first;
        WithSelf = withSelf;
    }

    /// <summary>The reuse key: the function's number, or with self the function's number in the
    /// high half and the table's number (0 for none) in the low half.</summary>
    public static long Key(LuaFunction func, LuaTable? self, bool withSelf)
    {
        long f = func.Reference;
        if (!withSelf) return f;
        int s = self?.Reference ?? 0;
        return (f << 32) | (uint)(s < 0 ? 0 : s);
    }

    /// <summary>Same function, same self table, and a live function.</summary>
    public bool SameAs(LuaDelegate other)
        => func.Reference > 0 && func.Reference == other.func.Reference
           && (self?.Reference ?? 0) == (other.self?.Reference ?? 0);

    // ---- the call pattern: push the function (and self), the arguments, one protected call ----

    protected IntPtr Begin(out int top, bool withSelf)
    {
        var f = func;
        if (!f.IsAlive) throw new LuaException(LuaMessages.FunctionDisposed);
        IntPtr l = f.State.CurrentL;
        top = lua_gettop(l);
        f.State.PushRef(l, f.Reference);
        if (withSelf)
        {
            if (self is { IsAlive: true } t) t.State.PushRef(l, t.Reference);
            else lua_pushnil(l);
        }
        return l;
    }

    protected void End(IntPtr l, int top)
    {
        try { func.State.PCall(l, lua_gettop(l) - top - 1, 0); }
        finally { lua_settop(l, top); }
    }

    protected TR End<TR>(IntPtr l, int top)
    {
        try
        {
            func.State.PCall(l, lua_gettop(l) - top - 1, 1);
            return LuaResult<TR>.Read(func.State, l, top + 1);
        }
        finally { lua_settop(l, top); }
    }

    protected LuaState State => func.State;
}

// Call forms by arity. Each callback type has a sealed wrapper deriving from one of these; its
// Call and CallWithSelf have exactly the callback's signature, so a callback is a plain delegate
// bound to the wrapper (no argument array, no reflection).

public abstract class LuaAction_Event(LuaFunction func, LuaTable? self) : LuaDelegate(func, self)
{
    public void Call() { var l = Begin(out int top, false); End(l, top); }
    public void CallWithSelf() { var l = Begin(out int top, true); End(l, top); }
}

public abstract class LuaAction_Event<T1>(LuaFunction func, LuaTable? self) : LuaDelegate(func, self)
{
    public void Call(T1 a) => Run(a, false);
    public void CallWithSelf(T1 a) => Run(a, true);
    private void Run(T1 a, bool withSelf)
    {
        var l = Begin(out int top, withSelf);
        LuaConv<T1>.Pusher(State, l, a);
        End(l, top);
    }
}

public abstract class LuaAction_Event<T1, T2>(LuaFunction func, LuaTable? self) : LuaDelegate(func, self)
{
    public void Call(T1 a, T2 b) => Run(a, b, false);
    public void CallWithSelf(T1 a, T2 b) => Run(a, b, true);
    private void Run(T1 a, T2 b, bool withSelf)
    {
        var l = Begin(out int top, withSelf);
        var s = State;
        LuaConv<T1>.Pusher(s, l, a);
        LuaConv<T2>.Pusher(s, l, b);
        End(l, top);
    }
}

public abstract class LuaAction_Event<T1, T2, T3>(LuaFunction func, LuaTable? self) : LuaDelegate(func, self)
{
    public void Call(T1 a, T2 b, T3 c) => Run(a, b, c, false);
    public void CallWithSelf(T1 a, T2 b, T3 c) => Run(a, b, c, true);
    private void Run(T1 a, T2 b, T3 c, bool withSelf)
    {
        var l = Begin(out int top, withSelf);
        var s = State;
        LuaConv<T1>.Pusher(s, l, a);
        LuaConv<T2>.Pusher(s, l, b);
        LuaConv<T3>.Pusher(s, l, c);
        End(l, top);
    }
}

public abstract class LuaFunc_Event<TR>(LuaFunction func, LuaTable? self) : LuaDelegate(func, self)
{
    public TR Call() { var l = Begin(out int top, false); return End<TR>(l, top); }
    public TR CallWithSelf() { var l = Begin(out int top, true); return End<TR>(l, top); }
}

public abstract class LuaFunc_Event<T1, TR>(LuaFunction func, LuaTable? self) : LuaDelegate(func, self)
{
    public TR Call(T1 a) => Run(a, false);
    public TR CallWithSelf(T1 a) => Run(a, true);
    private TR Run(T1 a, bool withSelf)
    {
        var l = Begin(out int top, withSelf);
        LuaConv<T1>.Pusher(State, l, a);
        return End<TR>(l, top);
    }
}

public abstract class LuaFunc_Event<T1, T2, TR>(LuaFunction func, LuaTable? self) : LuaDelegate(func, self)
{
    public TR Call(T1 a, T2 b) => Run(a, b, false);
    public TR CallWithSelf(T1 a, T2 b) => Run(a, b, true);
    private TR Run(T1 a, T2 b, bool withSelf)
    {
        var l = Begin(out int top, withSelf);
        var s = State;
        LuaConv<T1>.Pusher(s, l, a);
        LuaConv<T2>.Pusher(s, l, b);
        return End<TR>(l, top);
    }
}

public abstract class LuaFunc_Event<T1, T2, T3, TR>(LuaFunction func, LuaTable? self) : LuaDelegate(func, self)
{
    public TR Call(T1 a, T2 b, T3 c) => Run(a, b, c, false);
    public TR CallWithSelf(T1 a, T2 b, T3 c) => Run(a, b, c, true);
    private TR Run(T1 a, T2 b, T3 c, bool withSelf)
    {
        var l = Begin(out int top, withSelf);
        var s = State;
        LuaConv<T1>.Pusher(s, l, a);
        LuaConv<T2>.Pusher(s, l, b);
        LuaConv<T3>.Pusher(s, l, c);
        return End<TR>(l, top);
    }
}

/// <summary>
/// Per callback type, what the callback factory installs: the creator with its reuse rule
/// (function alone), the type check and the push. Empty until the factory registers the type.
/// </summary>
public static class LuaDelegateSlot<T> where T : Delegate
{
    /// <summary>A callback of T for a Lua function (none: the type's do-nothing callback).</summary>
    public static Func<LuaFunction?, T>? Create;
    /// <summary>True for nil and for a callback of exactly T.</summary>
    public static LuaTester? Check;
    public static LuaPusher<T>? Push;
}
