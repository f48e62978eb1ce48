using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>A published type in one state: its type table, instance metatable and accessor tables.</summary>
public sealed class LuaClass
{
    public Type Type { get; }
    /// <summary>The full registered path: module path, a dot, the type name.</summary>
    public string Name { get; }
    public LuaClass? Base { get; }
    // The members are kept as references (a held reflection object keeps its type's whole
    // reflection cache alive); the reflection views below find them again on each read.
    internal Dictionary<string, LuaMemberRef[]> FormRefs { get; set; } = s_noForms;
    private static readonly Dictionary<string, LuaMemberRef[]> s_noForms = new();
    private readonly Dictionary<string, LuaMemberRef> m_variables = new(StringComparer.Ordinal);
    internal LuaMemberRef[] ConstructorRefs { get; set; } = Array.Empty<LuaMemberRef>();

    /// <summary>The forms of each method name in the type table, inherited forms merged in (hand-written functions have none).</summary>
    public IReadOnlyDictionary<string, MethodBase[]> MethodForms => FormRefs.ToDictionary(kv => kv.Key, kv => LuaMemberRef.Resolve<MethodBase>(kv.Value), StringComparer.Ordinal);
    /// <summary>The C# property or field behind each published variable name (hand-written variables have none).</summary>
    public IReadOnlyDictionary<string, MemberInfo> VariableMembers => m_variables.ToDictionary(kv => kv.Key, kv => kv.Value.Resolve(), StringComparer.Ordinal);
    internal void RecordVariable(string name, LuaMemberRef member) => m_variables[name] = member;
    /// <summary>The constructors behind "New" (empty when the type has none or a hand-written one).</summary>
    public IReadOnlyList<ConstructorInfo> Constructors => LuaMemberRef.Resolve<ConstructorInfo>(ConstructorRefs);
    internal int MetaRef, TableRef, GetRef, SetRef, SGetRef, SSetRef, ConstRef;

    internal LuaClass(Type type, string name, LuaClass? baseClass)
    {
        Type = type;
        Name = name;
        Base = baseClass;
    }
}

/// <summary>The names a published class offers by its own registration (<see cref="LuaState.DescribeClass"/>).</summary>
public sealed record LuaClassSurface(
    IReadOnlySet<string> Table, IReadOnlySet<string> Getters, IReadOnlySet<string> Setters,
    IReadOnlySet<string> StaticGetters, IReadOnlySet<string> StaticSetters,
    IReadOnlySet<string> Constants, IReadOnlySet<string> Metamethods)
{
    /// <summary>A name readable as a variable (instance or static getter, or read-only value).</summary>
    public bool IsReadable(string name) => Getters.Contains(name) || StaticGetters.Contains(name) || Constants.Contains(name);

    /// <summary>A name writable as a variable (instance or static setter).</summary>
    public bool IsWritable(string name) => Setters.Contains(name) || StaticSetters.Contains(name);
}
