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
public static class LuaConv<T>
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

    public static T Read(LuaState s, IntPtr L, int idx) => Reader(s, L, idx);
    public static void Push(LuaState s, IntPtr L, T value) => Pusher(s, L, value);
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
