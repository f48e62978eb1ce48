using System.Linq.Expressions;
using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// Lua functions as delegates of a given signature. The glue of each delegate type is compiled
/// once; each delegate holds its own count on the function (and on the self table, passed as the
/// first argument when given). A Lua error inside surfaces as a <see cref="LuaException"/>.
/// </summary>
public static unsafe class LuaDelegates
{
    private static readonly Dictionary<Type, Func<LuaFunction, LuaTable?, Delegate>> s_factories = new();

    public static Delegate Create(Type delegateType, LuaFunction fn, LuaTable? self)
    {
        Func<LuaFunction, LuaTable?, Delegate>? make;
        lock (s_factories)
            if (!s_factories.TryGetValue(delegateType, out make))
                s_factories[delegateType] = make = Build(delegateType);
        fn.AddRef();
        self?.AddRef();
        return make(fn, self);
    }

    public static T Create<T>(LuaFunction fn, LuaTable? self = null) where T : Delegate => (T)Create(typeof(T), fn, self);

    /// <summary>
    /// The process-wide callback factory (installed by the framework's callback registry): a
    /// callback of a type for a function, or null when the type is not one it knows. A state's own
    /// <see cref="LuaState.DelegateFactory"/> comes first; <see cref="Create"/> is the last resort.
    /// </summary>
    public static Func<Type, LuaFunction, LuaTable?, Delegate?>? Factory { get; set; }

    /// <summary>
    /// Takes one entry out of a combined callback: the first whose wrapper holds the same function
    /// and self table as <paramref name="d"/>'s wrapper, queuing the function and table counts of
    /// that entry for release. A <paramref name="d"/> without a wrapper is removed by target and
    /// method. No match: <paramref name="c"/> unchanged, nothing released.
    /// </summary>
    public static Delegate? Remove(Delegate? c, Delegate? d)
    {
        if (c == null || d == null) return c;
        foreach (var part in d.GetInvocationList())
        {
            if (part.Target is not LuaDelegate w || !w.func.IsAlive && w.self == null)
            {
                c = Delegate.Remove(c, part);
                if (c == null) return null;
                continue;
            }
            c = RemoveFirst(c, e => e.SameAs(w), releaseSelf: true);
            if (c == null) return null;
        }
        return c;
    }

    /// <summary>
    /// Takes out the first entry whose wrapper holds <paramref name="fn"/> (with no self table when
    /// <paramref name="withoutSelf"/>, else whatever its table) and queues that function count for release.
    /// </summary>
    public static Delegate? Remove(Delegate? c, LuaFunction? fn, bool withoutSelf)
    {
        if (c == null || fn == null || fn.Reference <= 0) return c;
        int r = fn.Reference;
        return RemoveFirst(c, w => w.func.Reference == r && (!withoutSelf || w.self == null), releaseSelf: false);
    }

    private static Delegate? RemoveFirst(Delegate c, Func<LuaDelegate, bool> match, bool releaseSelf)
    {
        var list = c.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].Target is not LuaDelegate w || !match(w)) continue;
            w.func.State.QueueRelease(w.func);
            if (releaseSelf) w.func.State.QueueRelease(w.self);
            if (list.Length == 1) return null;
            var rest = new Delegate[list.Length - 1];
            Array.Copy(list, 0, rest, 0, i);
            Array.Copy(list, i + 1, rest, i, list.Length - i - 1);
            return Delegate.Combine(rest);
        }
        return c;
    }

    /// <summary>Pushes the function (and self) for a call; returns the stack top before them.</summary>
    public static int Begin(LuaFunction fn, LuaTable? self)
    {
        int top = fn.BeginCall();
        if (self != null) self.Push(fn.State.CurrentL);
        return top;
    }

    public static void End(LuaFunction fn, int top)
    {
        var s = fn.State;
        s.PCall(lua_gettop(s.CurrentL) - top - 1, 0);
        lua_settop(s.CurrentL, top);
    }

    public static TR EndWithResult<TR>(LuaFunction fn, int top)
    {
        var s = fn.State;
        s.PCall(lua_gettop(s.CurrentL) - top - 1, 1);
        return fn.EndCall<TR>(top);
    }

    private static Func<LuaFunction, LuaTable?, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var self = Expression.Parameter(typeof(LuaTable), "self");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var state = Expression.Property(fn, nameof(LuaRef.State));
        var L = Expression.Property(state, nameof(LuaState.CurrentL));
        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(typeof(LuaDelegates).GetMethod(nameof(Begin))!, fn, self)),
        };
        foreach (var p in ps)
        {
            if (p.IsByRef) continue;
            var pm = LuaConvFactory.PushMethod(p.Type);
            var pt = pm.GetParameters()[2].ParameterType;
            body.Add(Expression.Call(pm, state, L, pt == p.Type ? p : Expression.Convert(p, pt)));
        }
        if (invoke.ReturnType == typeof(void))
            body.Add(Expression.Call(typeof(LuaDelegates).GetMethod(nameof(End))!, fn, top));
        else
            body.Add(Expression.Call(typeof(LuaDelegates).GetMethod(nameof(EndWithResult))!.MakeGenericMethod(invoke.ReturnType), fn, top));
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, new[] { top }, body), ps);
        var outer = Expression.Lambda<Func<LuaFunction, LuaTable?, Delegate>>(Expression.Convert(inner, typeof(Delegate)), fn, self);
        return outer.Compile();
    }
}
