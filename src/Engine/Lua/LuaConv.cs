using System.Reflection;
using System.Runtime.CompilerServices;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

public delegate T LuaReader<T>(LuaState state, IntPtr L, int idx);
public delegate void LuaPusher<T>(LuaState state, IntPtr L, T value);
public delegate bool LuaTester(LuaState state, IntPtr L, int idx);

/// <summary>
/// The conversion of one managed type to and from Lua, chosen once per type: read (with the
/// calling rules' type checks), push, and a test used to pick among overloads.
/// </summary>
public static unsafe class LuaConv<T>
{
    public static readonly LuaReader<T> Reader;
    public static readonly LuaPusher<T> Pusher;
    public static readonly LuaTester Tester;

    static LuaConv()
    {
        var (r, p, t) = LuaConvFactory.Create(typeof(T));
        Reader = (LuaReader<T>)r;
        Pusher = (LuaPusher<T>)p;
        Tester = t;
    }

    /// <summary>Reads the value at idx (numbers, booleans and text without a delegate call).</summary>
    public static T Read(LuaState s, IntPtr L, int idx)
    {
        // Each branch is a constant of the instantiation: the JIT keeps only the one for T.
        if (typeof(T) == typeof(int)) { int v = LuaMarshal.ReadInt32(s, L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = LuaMarshal.ReadDouble(s, L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = LuaMarshal.ReadSingle(s, L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = LuaMarshal.ReadInt64(s, L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = LuaMarshal.ReadBoolean(s, L, idx); return Unsafe.As<bool, T>(ref v); }
        return Reader(s, L, idx);
    }

    /// <summary>Pushes a value (numbers, booleans and text without a delegate call).</summary>
    public static void Push(LuaState s, IntPtr L, T value)
    {
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(string)) { LuaNative.PushString(L, Unsafe.As<T, string>(ref value)); return; }
        Pusher(s, L, value);
    }
    public static bool Test(LuaState s, IntPtr L, int idx) => Tester(s, L, idx);
}

/// <summary>One boxed object per enumeration value, so each value crosses as one cached userdata.</summary>
internal static class EnumBoxes<TEnum> where TEnum : struct, Enum
{
    private static readonly Dictionary<TEnum, object> s_boxes = new();
    public static object Get(TEnum v)
    {
        if (!s_boxes.TryGetValue(v, out var b)) s_boxes[v] = b = v;
        return b;
    }
}

internal static class EnumBoxes
{
    private static readonly Dictionary<(Type, long), object> s_boxes = new();
    public static object Get(Type t, long value)
    {
        if (!s_boxes.TryGetValue((t, value), out var b)) s_boxes[(t, value)] = b = Enum.ToObject(t, value);
        return b;
    }
    public static object Get(Enum e) => Get(e.GetType(), Convert.ToInt64(e));
}
