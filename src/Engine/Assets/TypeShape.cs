using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// The stored members of a type: public fields, fields marked <see cref="SerializeFieldAttribute"/>,
/// and public read-write properties declared below the engine's base classes. Built once per
/// type; setters and getters are compiled delegates, so applying a template does no reflection.
/// </summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> s_shapes = new();
    private static readonly HashSet<Type> s_baseTypes = new()
    {
        typeof(object), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(Asset), typeof(ValueType),
    };

    public Type Type { get; }
    public MemberBinding[] Members { get; }
    private readonly Dictionary<string, MemberBinding> m_byName;
    /// <summary>Creates a fresh instance, or null when the type has no parameterless constructor.</summary>
    public Func<object>? Factory { get; }

    private TypeShape(Type type)
    {
        Type = type;
        var members = new List<MemberBinding>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Base classes first, so members are written in the order a reader would expect.
        var chain = new List<Type>();
        for (var t = type; t != null && !s_baseTypes.Contains(t); t = t.BaseType) chain.Insert(0, t);
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (!IsStorable(f.FieldType) || !seen.Add(f.Name)) continue;
                members.Add(Bind(type, f, f.FieldType));
            }
            foreach (var p in t.GetProperties(Flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotSerializedAttribute))) continue;
                var get = p.GetGetMethod(true); var set = p.GetSetMethod(true);
                if (get == null || set == null) continue;
                bool pub = get.IsPublic && set.IsPublic;
                if (!pub && !p.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (!IsStorable(p.PropertyType) || !seen.Add(p.Name)) continue;
                members.Add(Bind(type, p, p.PropertyType));
            }
        }
        Members = members.ToArray();
        m_byName = new Dictionary<string, MemberBinding>(StringComparer.OrdinalIgnoreCase);
        foreach (var m in Members)
        {
            m_byName.TryAdd(m.Name, m);
            if (m.Name.StartsWith("m_", StringComparison.Ordinal)) m_byName.TryAdd(m.Name[2..], m);
        }
        Factory = MakeFactory(type);
    }

    public static TypeShape Of(Type type) => s_shapes.GetOrAdd(type, static t => new TypeShape(t));

    public MemberBinding? Find(string name) => m_byName.TryGetValue(name, out var m) ? m : null;

    private static Func<object>? MakeFactory(Type t)
    {
        if (t.IsAbstract || t.IsInterface || typeof(Component).IsAssignableFrom(t)) return null;
        if (t.IsValueType) return Expression.Lambda<Func<object>>(Expression.Convert(Expression.Default(t), typeof(object))).Compile();
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return null;
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
    }

    private static MemberBinding Bind(Type owner, MemberInfo member, Type memberType) =>
        new() { Name = member.Name, Type = memberType, Owner = owner, Member = member };

    internal static Func<object, object?, object> CompileSetter(Type owner, MemberInfo member, Type memberType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Variable(owner, "typed");
        var access = Expression.MakeMemberAccess(typed, member);
        // value == null ? default : (T)value, so a null clears a reference and zeroes a struct.
        var converted = Expression.Condition(Expression.Equal(value, Expression.Constant(null)),
            Expression.Default(memberType), Expression.Convert(value, memberType));
        var setBody = Expression.Block(new[] { typed },
            Expression.Assign(typed, Expression.Convert(target, owner)),
            Expression.Assign(access, converted),
            Expression.Convert(typed, typeof(object)));
        return Expression.Lambda<Func<object, object?, object>>(setBody, target, value).Compile();
    }

    internal static Func<object, object?> CompileGetter(Type owner, MemberInfo member)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var getBody = Expression.Convert(Expression.MakeMemberAccess(Expression.Convert(target, owner), member), typeof(object));
        return Expression.Lambda<Func<object, object?>>(getBody, target).Compile();
    }

    /// <summary>
    /// Runs a member binding's whole life once on a type of its own: a reflection write, the second
    /// write that makes the runtime emit its invoke stub, then a compiled setter and getter. The
    /// first template instantiation of a process meets the reflection invoker and the expression
    /// compiler for the first time (and the first added component the runtime's constructor
    /// cache); warmed beside the start, it only compiles its own members.
    /// </summary>
    internal static void WarmUp()
    {
        // The runtime's cache of default constructors, which every added component goes through.
        var target = (WarmTarget)Activator.CreateInstance(typeof(WarmTarget), true)!;
        var shape = Of(typeof(WarmTarget));
        // One use past the point where a binding compiles its accessors, so the compiled ones run too.
        for (int i = 0; i <= MemberBinding.UsesBeforeCompiling; i++)
            foreach (var m in shape.Members) m.Set(target, m.Type == typeof(float) ? (object)(float)i : new Vector2(i, i));
        foreach (var m in shape.Members)
            for (int i = 0; i <= MemberBinding.UsesBeforeCompiling; i++) _ = m.Get(target);
    }

    private sealed class WarmTarget
    {
        public float Field = -1;
        public Vector2 Property { get; set; }
    }

    /// <summary>Whether values of the type can be stored: plain values, assets, object references, lists and plain classes.</summary>
    internal static bool IsStorable(Type t)
    {
        if (t.IsPointer || t.IsByRef || t == typeof(IntPtr) || t == typeof(UIntPtr) || t == typeof(object) || t == typeof(Type)) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsStorable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsStorable(t.GetGenericArguments()[0]);
        if (ValueCodec.IsPlain(t) || typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsInterface || t.IsAbstract || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (t.IsGenericTypeDefinition || t.ContainsGenericParameters) return false;
        return true;
    }
}
