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
            LuaValueType<T>.Init(Names.Count - 1, name, fields, make, split);
        }
    }

    public static bool IsRegistered(Type t) { lock (s_types) return s_types.ContainsKey(t); }

    internal static bool TryGetIndex(Type t, out int index) { lock (s_types) return s_types.TryGetValue(t, out index); }

    internal static readonly Dictionary<Type, Action<LuaState, IntPtr, object>> BoxedPushers = new();
}

public static unsafe class LuaValueType<T> where T : struct
{
    public static string Name { get; private set; } = typeof(T).Name;
    internal static int Index = -1;
    private static byte** s_names;
    private static int s_count;
    private static LuaValueFromFields<T>? s_make;
    private static LuaValueToFields<T>? s_split;

    internal static void Init(int index, string name, string[] fields, LuaValueFromFields<T> make, LuaValueToFields<T> split)
    {
        Index = index;
        Name = name;
        s_count = fields.Length;
        s_names = (byte**)NativeMemory.Alloc((nuint)(fields.Length * sizeof(byte*)));
        for (int i = 0; i < fields.Length; i++) s_names[i] = (byte*)Marshal.StringToCoTaskMemUTF8(fields[i]);
        s_make = make;
        s_split = split;
        lock (LuaValueTypes.BoxedPushers) LuaValueTypes.BoxedPushers[typeof(T)] = (s, l, o) => Push(s, l, (T)o);
    }

    /// <summary>Reads a value table; false when the value is not a table. Missing fields read as 0.</summary>
    public static bool TryRead(IntPtr L, int idx, out T value)
    {
        double* buf = stackalloc double[s_count];
        if (vl_getnumbers(L, idx, s_names, s_count, buf) < 0) { value = default; return false; }
        value = s_make!(new ReadOnlySpan<double>(buf, s_count));
        return true;
    }

    /// <summary>Reads a table that has every field of the type as a number (no defaults for missing ones).</summary>
    public static bool TryReadExact(IntPtr L, int idx, out T value)
    {
        double* buf = stackalloc double[s_count];
        if (vl_getnumbers(L, idx, s_names, s_count, buf) != s_count) { value = default; return false; }
        value = s_make!(new ReadOnlySpan<double>(buf, s_count));
        return true;
    }

    public static void Push(LuaState s, IntPtr L, T value)
    {
        double* buf = stackalloc double[s_count];
        s_split!(in value, new Span<double>(buf, s_count));
        vl_newvalue(L, s_names, s_count, buf, s.ValueMetatable(Index));
    }
}
