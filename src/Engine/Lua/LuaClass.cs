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
    /// <summary>The forms of each method name in the type table, inherited forms merged in.</summary>
    internal IReadOnlyDictionary<string, MethodBase[]> MethodForms { get; set; } = s_noForms;
    private static readonly Dictionary<string, MethodBase[]> s_noForms = new();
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
