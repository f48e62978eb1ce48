using System.Runtime.InteropServices;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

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
