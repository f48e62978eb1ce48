using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// Builds the compiled glue of published members. Glue holds no state of a machine, so each
/// member is compiled once per process and shared by every machine (a restart pays nothing again).
/// </summary>
public static unsafe class LuaGlue
{
    private static readonly MethodInfo s_checkCount = typeof(LuaGlue).GetMethod(nameof(CheckCount))!;
    private static readonly ConcurrentDictionary<(MemberInfo, int), LuaCFunction> s_glue = new();
    private static readonly ConcurrentDictionary<MethodBase, LuaTester[]> s_testers = new();

    /// <summary>Number of members compiled in this process (each once, whatever the number of machines).</summary>
    public static int CompiledCount => s_glue.Count;

    /// <summary>The compiled glue of a method or constructor, compiled on first request.</summary>
    public static LuaCFunction Cached(MethodBase m, bool checkCount)
        => s_glue.GetOrAdd((m, checkCount ? 1 : 0), static k => Compile((MethodBase)k.Item1, k.Item2 == 1));

    /// <summary>The compiled read of a property or field.</summary>
    public static LuaCFunction CachedGetter(MemberInfo member) => s_glue.GetOrAdd((member, 2), static k => CompileGetter(k.Item1));

    /// <summary>The compiled write of a property or field.</summary>
    public static LuaCFunction CachedSetter(MemberInfo member) => s_glue.GetOrAdd((member, 3), static k => CompileSetter(k.Item1));

    internal static LuaTester[] CachedTesters(MethodBase m) => s_testers.GetOrAdd(m, Testers);

    public static void CheckCount(IntPtr L, int expected)
    {
        int top = lua_gettop(L);
        if (top != expected) throw new LuaException(string.Format(LuaMessages.ArgumentCount, top));
    }

    internal static bool IsInstanceCall(MethodBase m) => !m.IsStatic && m is MethodInfo;

    internal static int LuaArgCount(MethodBase m) => (IsInstanceCall(m) ? 1 : 0) + m.GetParameters().Count(p => !p.IsOut);

    internal static LuaTester[] Testers(MethodBase m)
    {
        var list = new List<LuaTester>();
        if (IsInstanceCall(m)) list.Add(LuaConvFactory.Tester(m.DeclaringType!));
        foreach (var p in m.GetParameters())
        {
            if (p.IsOut) continue;
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            list.Add(LuaConvFactory.Tester(t));
        }
        return list.ToArray();
    }

    private static MethodInfo SelfReader(Type t) => typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadSelf))!.MakeGenericMethod(t);

    /// <summary>Compiles a method or constructor: read arguments, call, push result and out-parameters.</summary>
    public static LuaCFunction Compile(MethodBase m, bool checkCount)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var body = new List<Expression>();
        var vars = new List<ParameterExpression>();
        var outs = new List<ParameterExpression>();
        if (checkCount) body.Add(Expression.Call(s_checkCount, L, Expression.Constant(LuaArgCount(m))));

        int idx = 1;
        Expression? self = null;
        if (IsInstanceCall(m))
        {
            var sv = Expression.Variable(m.DeclaringType!, "self");
            vars.Add(sv);
            body.Add(Expression.Assign(sv, Expression.Call(SelfReader(m.DeclaringType!), s, L, Expression.Constant(1))));
            self = sv;
            idx = 2;
        }
        var args = new List<Expression>();
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType;
            bool byRef = pt.IsByRef;
            var et = byRef ? pt.GetElementType()! : pt;
            if (p.IsOut || byRef)
            {
                var v = Expression.Variable(et, p.Name);
                vars.Add(v);
                outs.Add(v);
                if (!p.IsOut) body.Add(Expression.Assign(v, Read(et, s, L, idx++)));
                args.Add(v);
            }
            else
            {
                var av = Expression.Variable(et, p.Name);
                vars.Add(av);
                body.Add(Expression.Assign(av, Read(et, s, L, idx++)));
                args.Add(av);
            }
        }

        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi => Expression.Call(self, mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };
        Type ret = m is ConstructorInfo ci ? ci.DeclaringType! : ((MethodInfo)m).ReturnType;
        int count = 0;
        if (ret == typeof(void)) body.Add(call);
        else { body.Add(Push(ret, s, L, call)); count++; }
        foreach (var o in outs) { body.Add(Push(o.Type, s, L, o)); count++; }
        body.Add(Expression.Constant(count));
        return Expression.Lambda<LuaCFunction>(Expression.Block(vars, body), s, L).Compile();
    }

    /// <summary>A property or field read: instance (object at 1) or static.</summary>
    public static LuaCFunction CompileGetter(MemberInfo member)
    {
        var (s, L, value, _) = Access(member);
        var t = value.Type;
        var push = typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)
            ? Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushCallbackField))!.MakeGenericMethod(t), s, L, value)
            : Push(t, s, L, value);
        var body = Expression.Block(push, Expression.Constant(1));
        return Expression.Lambda<LuaCFunction>(body, s, L).Compile();
    }

    /// <summary>A property or field write: instance (object at 1, value at 2) or static (value at 1).</summary>
    public static LuaCFunction CompileSetter(MemberInfo member)
    {
        var (s, L, target, isStatic) = Access(member);
        var body = Expression.Block(Expression.Assign(target, Read(target.Type, s, L, isStatic ? 1 : 2)), Expression.Constant(0));
        return Expression.Lambda<LuaCFunction>(body, s, L).Compile();
    }

    private static (ParameterExpression s, ParameterExpression L, Expression member, bool isStatic) Access(MemberInfo member)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        bool isStatic = IsStatic(member);
        Expression? self = isStatic ? null : Expression.Call(SelfReader(member.DeclaringType!), s, L, Expression.Constant(1));
        Expression access = member is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)member);
        return (s, L, access, isStatic);
    }

    internal static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        MethodBase b => b.IsStatic,
        _ => false,
    };

    private static Expression Read(Type t, Expression s, Expression L, int idx)
        => Expression.Call(LuaConvFactory.ReadMethod(t), s, L, Expression.Constant(idx));

    private static Expression Push(Type t, Expression s, Expression L, Expression value)
    {
        var pm = LuaConvFactory.PushMethod(t);
        var pt = pm.GetParameters()[2].ParameterType;
        if (pt != value.Type) value = Expression.Convert(value, pt);
        return Expression.Call(pm, s, L, value);
    }
}
