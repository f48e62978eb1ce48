using System.Collections;
using System.Collections.Concurrent;
using System.Collections.ObjectModel;
using System.Linq.Expressions;
using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// A stand-in for "no object" that scripts can keep where nil cannot stand (in a table or a list):
/// wherever an object is expected it reads as null.
/// </summary>
public sealed class NullObject
{
    public static readonly NullObject Value = new();
    private NullObject() { }
    public override string ToString() => "null";
}

/// <summary>
/// The binding layer's remaining own types: text, type information, the dictionary's key and
/// value collections and pairs, read-only collections, enumerators, the null object and the
/// engine's routine handle.
/// </summary>
internal static unsafe partial class LuaBuiltins
{
    private static readonly ConcurrentDictionary<(Type, string), Func<object, object?>> s_readers = new();

    // A compiled read of a public property of a run-time type (key-value pairs of any closed type).
    private static object? ReadProperty(object o, string name) => s_readers.GetOrAdd((o.GetType(), name), static k =>
    {
        var p = Expression.Parameter(typeof(object));
        var body = Expression.Convert(Expression.Property(Expression.Convert(p, k.Item1), k.Item1.GetProperty(name: k.Item2)!), typeof(object));
        return Expression.Lambda<Func<object, object?>>(body, p).Compile();
    })(o);

    public static void RegisterOwnTypes(LuaState state, LuaClass listClass)
    {
        // Text: the static helpers of System.String (instances cross as Lua strings).
        state.BeginModule("System");
        var str = state.BeginClass(typeof(string), typeof(object), "String");
        foreach (var name in new[] { "IsNullOrEmpty", "IsNullOrWhiteSpace", "Concat", "Join", "Format", "Compare", "CompareOrdinal" })
            str.Method(name, typeof(string).GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static).OfType<MethodInfo>()
                .Where(m => !m.IsGenericMethodDefinition && m.GetParameters().All(p => !p.ParameterType.IsByRefLike && !p.ParameterType.IsPointer
                    && !typeof(IFormatProvider).IsAssignableFrom(p.ParameterType) && (!p.ParameterType.IsGenericType || p.ParameterType == typeof(IEnumerable<string>))))
                .ToArray<MethodBase>());
        str.Variable("Empty", "");
        str.End();

        // Type information: names and relations only (no member lookup or invocation).
        var type = state.BeginClass(typeof(Type), typeof(object), "Type");
        foreach (var p in new[] { "Name", "FullName", "Namespace", "BaseType", "IsEnum", "IsClass", "IsValueType", "IsInterface", "IsAbstract", "IsArray", "IsGenericType" })
            type.ReadOnly(typeof(Type).GetProperty(p)!);
        foreach (var m in new[] { "IsAssignableFrom", "IsInstanceOfType", "IsSubclassOf", "GetElementType" })
            type.Method(m, typeof(Type).GetMethod(m, BindingFlags.Public | BindingFlags.Instance)!);
        type.End();

        var keys = state.BeginClass(typeof(Dictionary<,>.KeyCollection), typeof(object), "System.Collections.Generic.KeyCollection", detached: true);
        CollectionMembers(keys, "System.Collections.Generic.KeyCollection");
        keys.End();
        var values = state.BeginClass(typeof(Dictionary<,>.ValueCollection), typeof(object), "System.Collections.Generic.ValueCollection", detached: true);
        CollectionMembers(values, "System.Collections.Generic.ValueCollection");
        values.End();

        const string pairName = "System.Collections.Generic.KeyValuePair";
        var pair = state.BeginClass(typeof(KeyValuePair<,>), typeof(object), pairName, detached: true);
        pair.Getter("Key", (s, l) => { s.PushAny(l, ReadProperty(Self(s, l, pairName), "Key")); return 1; });
        pair.Getter("Value", (s, l) => { s.PushAny(l, ReadProperty(Self(s, l, pairName), "Value")); return 1; });
        pair.End();

        // Read-only lists are lists whose writes fail.
        state.BeginClass(typeof(ReadOnlyCollection<>), listClass.Type, "System.Collections.ObjectModel.ReadOnlyCollection", detached: true).End();

        const string enumName = "System.Collections.IEnumerator";
        var en = state.BeginClass(typeof(IEnumerator), typeof(object), enumName, detached: true);
        en.Function("MoveNext", (s, l) => { lua_pushboolean(l, ((IEnumerator)Self(s, l, enumName)).MoveNext() ? 1 : 0); return 1; });
        en.Function("Reset", (s, l) => { ((IEnumerator)Self(s, l, enumName)).Reset(); return 0; });
        en.Getter("Current", (s, l) => { s.PushAny(l, ((IEnumerator)Self(s, l, enumName)).Current); return 1; });
        en.End();

        var nul = state.BeginClass(typeof(NullObject), typeof(object), "NullObject");
        nul.Variable("Value", NullObject.Value);
        nul.End();
        state.EndModule();

        state.BeginClass(typeof(Routine), typeof(object), "Vantor.Engine.Routine", detached: true).PublicMembers().End();
    }

    // Count, ToTable and an enumerator for the collections a dictionary hands out.
    private static void CollectionMembers(LuaClassBuilder b, string name)
    {
        b.Getter("Count", (s, l) => { lua_pushnumber(l, ((ICollection)Self(s, l, name)).Count); return 1; });
        b.Metamethod("__len", (s, l) => { lua_pushnumber(l, ((ICollection)Self(s, l, name)).Count); return 1; });
        b.Function("ToTable", (s, l) => { ToTable(s, l, (IEnumerable)Self(s, l, name)); return 1; });
        b.Function("GetEnumerator", (s, l) => { s.PushObject(l, ((IEnumerable)Self(s, l, name)).GetEnumerator()); return 1; });
    }
}
