using System.Runtime.InteropServices;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

public delegate T LuaValueFromFields<T>(ReadOnlySpan<double> fields);
public delegate void LuaValueToFields<T>(in T value, Span<double> fields);

/// <summary>
/// Engine value types that cross as plain Lua tables read by field name ({x=,y=,z=}), sharing
/// one metatable per type: the global table of the type's name, which the value-type library
/// of the bootstrap script fills with constructors and operators.
/// </summary>
public static class LuaValueTypes
{
    private static readonly Dictionary<Type, int> s_types = new();
    internal static readonly List<string> Names = new();

    static LuaValueTypes()
    {
        Register("Vector2", new[] { "x", "y" }, f => new Vector2((float)f[0], (float)f[1]),
            (in Vector2 v, Span<double> f) => { f[0] = v.x; f[1] = v.y; });
        Register("Vector3", new[] { "x", "y", "z" }, f => new Vector3((float)f[0], (float)f[1], (float)f[2]),
            (in Vector3 v, Span<double> f) => { f[0] = v.x; f[1] = v.y; f[2] = v.z; });
        Register("Vector4", new[] { "x", "y", "z", "w" }, f => new Vector4((float)f[0], (float)f[1], (float)f[2], (float)f[3]),
            (in Vector4 v, Span<double> f) => { f[0] = v.x; f[1] = v.y; f[2] = v.z; f[3] = v.w; });
        Register("Quaternion", new[] { "x", "y", "z", "w" }, f => new Quaternion((float)f[0], (float)f[1], (float)f[2], (float)f[3]),
            (in Quaternion v, Span<double> f) => { f[0] = v.x; f[1] = v.y; f[2] = v.z; f[3] = v.w; });
        Register("Color", new[] { "r", "g", "b", "a" }, f => new Color((float)f[0], (float)f[1], (float)f[2], (float)f[3]),
            (in Color v, Span<double> f) => { f[0] = v.r; f[1] = v.g; f[2] = v.b; f[3] = v.a; });
        Register("Rect", new[] { "x", "y", "width", "height" }, f => new Rect((float)f[0], (float)f[1], (float)f[2], (float)f[3]),
            (in Rect v, Span<double> f) => { f[0] = v.x; f[1] = v.y; f[2] = v.width; f[3] = v.height; });
    }

    /// <summary>
    /// Publishes a value type as a table of numeric fields under a global metatable name. Register
    /// before the type is first converted (conversions are chosen once per type).
    /// </summary>
    public static void Register<T>(string name, string[] fields, LuaValueFromFields<T> make, LuaValueToFields<T> split) where T : struct
    {
        lock (s_types)
        {
            if (s_types.ContainsKey(typeof(T))) return;
            s_types[typeof(T)] = Names.Count;
            Names.Add(name);
            s_described.Add((typeof(T), name, fields.ToArray()));
            LuaValueType<T>.Init(Names.Count - 1, name, fields, make, split);
        }
    }

    private static readonly List<(Type Type, string Name, IReadOnlyList<string> Fields)> s_described = new();

    /// <summary>Every registered value type with its Lua name and numeric fields, in registration order.</summary>
    public static IReadOnlyList<(Type Type, string Name, IReadOnlyList<string> Fields)> Described
    {
        get { lock (s_types) return s_described.ToArray(); }
    }

    public static bool IsRegistered(Type t) { lock (s_types) return s_types.ContainsKey(t); }

    internal static bool TryGetIndex(Type t, out int index) { lock (s_types) return s_types.TryGetValue(t, out index); }

    internal static readonly Dictionary<Type, Action<LuaState, IntPtr, object>> BoxedPushers = new();
}
