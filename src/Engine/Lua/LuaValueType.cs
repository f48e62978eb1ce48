using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

public static unsafe class LuaValueType<T> where T : struct
{
    public static string Name { get; private set; } = typeof(T).Name;
    internal static int Index = -1;
    private static string[] s_fields = Array.Empty<string>();
    private static int s_count;
    private static LuaValueFromFields<T>? s_make;
    private static LuaValueToFields<T>? s_split;

    internal static void Init(int index, string name, string[] fields, LuaValueFromFields<T> make, LuaValueToFields<T> split)
    {
        Index = index;
        Name = name;
        s_count = fields.Length;
        s_fields = fields.ToArray();
        s_make = make;
        s_split = split;
        lock (LuaValueTypes.BoxedPushers) LuaValueTypes.BoxedPushers[typeof(T)] = (s, l, o) => Push(s, l, (T)o);
    }

    /// <summary>Reads a value table; false when the value is not a table. Missing fields read as 0.</summary>
    public static bool TryRead(LuaState s, IntPtr L, int idx, out T value) => TryRead(s, L, idx, exact: false, out value);

    /// <summary>Reads a table that has every field of the type as a number (no defaults for missing ones).</summary>
    public static bool TryReadExact(LuaState s, IntPtr L, int idx, out T value) => TryRead(s, L, idx, exact: true, out value);

    private static bool TryRead(LuaState s, IntPtr L, int idx, bool exact, out T value)
    {
        double* buf = stackalloc double[s_count];
        int got;
        fixed (int* keys = s.ValueKeys(L, Index, s_fields)) got = vl_getfields(L, idx, keys, s_count, buf);
        // vl_getfields: -1 for no table, else how many fields were numbers.
        if (got < 0 || (exact && got != s_count)) { value = default; return false; }
        value = s_make!(new ReadOnlySpan<double>(buf, s_count));
        return true;
    }

    public static void Push(LuaState s, IntPtr L, T value)
    {
        double* buf = stackalloc double[s_count];
        s_split!(in value, new Span<double>(buf, s_count));
        int mt = s.ValueMetatable(Index);
        fixed (int* keys = s.ValueKeys(L, Index, s_fields)) vl_newfields(L, keys, s_count, buf, mt);
    }
}
