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
        var args = new Arguments(s, L);
        var outs = new List<ParameterExpression>();

        Expression? self = IsInstanceCall(m) ? args.Add(m.DeclaringType!, "self", SelfReader(m.DeclaringType!)) : null;
        var callArgs = new List<Expression>();
        foreach (var p in m.GetParameters())
        {
            var pt = p.ParameterType;
            bool byRef = pt.IsByRef;
            var et = byRef ? pt.GetElementType()! : pt;
            if (p.IsOut)
            {
                var v = Expression.Variable(et, p.Name);
                args.Vars.Add(v);
                outs.Add(v);
                callArgs.Add(v);
                continue;
            }
            var av = args.Add(et, p.Name, LuaConvFactory.ReadMethod(et));
            if (byRef) outs.Add(av);
            callArgs.Add(av);
        }

        var body = new List<Expression> { args.Read(checkCount ? LuaArgCount(m) : -1) };
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, callArgs),
            MethodInfo mi => Expression.Call(self, mi, callArgs),
            _ => throw new NotSupportedException(m.ToString()),
        };
        Type ret = m is ConstructorInfo ci ? ci.DeclaringType! : ((MethodInfo)m).ReturnType;
        int count = 0;
        if (ret == typeof(void)) body.Add(call);
        else { body.Add(Push(ret, s, L, call)); count++; }
        foreach (var o in outs) { body.Add(Push(o.Type, s, L, o)); count++; }
        body.Add(Expression.Constant(count));
        return Expression.Lambda<LuaCFunction>(Expression.Block(args.Vars, body), s, L).Compile();
    }

    /// <summary>Arguments a member's glue reads with one native call (numbers, booleans, objects); at most this many.</summary>
    internal const int MaxFastArgs = 16;

    /// <summary>
    /// The arguments of one piece of glue, 1, 2, ... in order. Numbers, booleans and objects are
    /// read with one native call and the rest one by one after it; when that call or an object's
    /// type does not fit, every argument is read one by one, as the readers alone would (the same
    /// error, the same order). Nothing is taken from the stack before all of them fit, so the
    /// readers with effects (functions and tables become references) run once either way.
    /// </summary>
    private sealed class Arguments(ParameterExpression s, ParameterExpression L)
    {
        private readonly List<(ParameterExpression var, MethodInfo read)> m_args = new();
        public readonly List<ParameterExpression> Vars = new();

        public ParameterExpression Add(Type t, string? name, MethodInfo read)
        {
            var v = Expression.Variable(t, name);
            Vars.Add(v);
            m_args.Add((v, read));
            return v;
        }

        /// <summary>The reads, with the argument count checked first unless <paramref name="count"/> is negative.</summary>
        public Expression Read(int count)
        {
            var one = new List<Expression>();
            if (count >= 0) one.Add(Expression.Call(s_checkCount, L, Expression.Constant(count)));
            for (int i = 0; i < m_args.Count; i++) one.Add(Expression.Assign(m_args[i].var, ReadAt(i)));
            if (one.Count == 0) return Expression.Empty();
            var oneByOne = Expression.Block(typeof(void), one);

            ulong kinds = 0;
            Expression? fits = null;
            var taken = new List<Expression>();
            var rest = new List<Expression>();
            for (int i = 0; i < m_args.Count && m_args.Count <= MaxFastArgs; i++)
            {
                var (v, read) = m_args[i];
                var (kind, take) = read.Name == nameof(LuaMarshal.ReadSelf)
                    ? (LuaConvFactory.ArgKind.Object, typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.TryArgExact))!.MakeGenericMethod(v.Type))
                    : LuaConvFactory.ArgSlot(v.Type);
                kinds |= (ulong)kind << (4 * i);
                var slot = Expression.Constant(i);
                switch (kind)
                {
                    case LuaConvFactory.ArgKind.Number:
                        taken.Add(Expression.Assign(v, Expression.Call(take!, Expression.Call(s_argNumber, s, slot))));
                        break;
                    case LuaConvFactory.ArgKind.Boolean:
                        taken.Add(Expression.Assign(v, Expression.Call(take!, s, slot)));
                        break;
                    case LuaConvFactory.ArgKind.Object:
                        var ok = Expression.Call(take!, s, slot, v);
                        fits = fits == null ? ok : Expression.AndAlso(fits, ok);
                        break;
                    default:
                        rest.Add(Expression.Assign(v, ReadAt(i)));
                        break;
                }
            }
            if (kinds == 0) return oneByOne;

            Expression read1 = Expression.Call(s_readArgs, s, L, Expression.Constant(count), Expression.Constant(m_args.Count), Expression.Constant(kinds));
            if (fits != null) read1 = Expression.AndAlso(read1, fits);
            taken.AddRange(rest);
            return Expression.IfThenElse(read1, Expression.Block(typeof(void), taken), oneByOne);
        }

        private Expression ReadAt(int i) => Expression.Call(m_args[i].read, s, L, Expression.Constant(i + 1));
    }

    private static readonly MethodInfo s_readArgs = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadArgs))!;
    private static readonly MethodInfo s_argNumber = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ArgNumber))!;

    /// <summary>A property or field read: instance (object at 1) or static.</summary>
    public static LuaCFunction CompileGetter(MemberInfo member)
    {
        var (s, L, args, value) = Access(member);
        var t = value.Type;
        var push = typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)
            ? Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushCallbackField))!.MakeGenericMethod(t), s, L, value)
            : Push(t, s, L, value);
        var body = Expression.Block(args.Vars, args.Read(-1), push, Expression.Constant(1));
        return Expression.Lambda<LuaCFunction>(body, s, L).Compile();
    }

    /// <summary>A property or field write: instance (object at 1, value at 2) or static (value at 1).</summary>
    public static LuaCFunction CompileSetter(MemberInfo member)
    {
        var (s, L, args, target) = Access(member);
        var value = args.Add(target.Type, "value", LuaConvFactory.ReadMethod(target.Type));
        var body = Expression.Block(args.Vars, args.Read(-1), Expression.Assign(target, value), Expression.Constant(0));
        return Expression.Lambda<LuaCFunction>(body, s, L).Compile();
    }

    private static (ParameterExpression s, ParameterExpression L, Arguments args, Expression member) Access(MemberInfo member)
    {
        var s = Expression.Parameter(typeof(LuaState), "s");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var args = new Arguments(s, L);
        Expression? self = IsStatic(member) ? null : args.Add(member.DeclaringType!, "self", SelfReader(member.DeclaringType!));
        Expression access = member is PropertyInfo p ? Expression.Property(self, p) : Expression.Field(self, (FieldInfo)member);
        return (s, L, args, access);
    }

    internal static bool IsStatic(MemberInfo m) => m switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        MethodBase b => b.IsStatic,
        _ => false,
    };

    private static Expression Push(Type t, Expression s, Expression L, Expression value)
    {
        var pm = LuaConvFactory.PushMethod(t);
        var pt = pm.GetParameters()[2].ParameterType;
        if (pt != value.Type) value = Expression.Convert(value, pt);
        return Expression.Call(pm, s, L, value);
    }
}
