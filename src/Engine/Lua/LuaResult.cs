using System.Globalization;
using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// The first result of a callback, by the callbacks' rules: a bool must be a boolean; an int is a
/// number (or numeric text) truncated toward zero; a float is narrowed; a character is the low 16
/// bits of the truncated number; a vector must be a vector value. A wrong kind is a
/// <see cref="LuaException"/> naming the expected and the actual type.
/// </summary>
public static unsafe class LuaResult<TR>
{
    public static readonly LuaReader<TR> Read = Pick();

    private static LuaReader<TR> Pick()
    {
        var t = typeof(TR);
        Delegate r = t == typeof(bool) ? new LuaReader<bool>(ReadBool)
            : t == typeof(int) ? new LuaReader<int>(ReadInt)
            : t == typeof(float) ? new LuaReader<float>(ReadFloat)
            : t == typeof(char) ? new LuaReader<char>(ReadChar)
            : LuaValueTypes.IsRegistered(t) ? (Delegate)typeof(LuaResult<TR>).GetMethod(nameof(ValueReader), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(t).Invoke(null, null)!
            : new LuaReader<TR>(ReadOther);
        return (LuaReader<TR>)r;
    }

    private static LuaException Bad(LuaState s, IntPtr l, int idx, string expected)
        => new($"bad result of a Lua function ({expected} expected, got {s.DescribeValue(l, idx)})");

    private static bool ReadBool(LuaState s, IntPtr l, int idx)
        => lua_type(l, idx) == LUA_TBOOLEAN ? lua_toboolean(l, idx) != 0 : throw Bad(s, l, idx, "boolean");

    private static double Number(LuaState s, IntPtr l, int idx, bool text)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNUMBER) return lua_tonumber(l, idx);
        if (text && t == LUA_TSTRING && double.TryParse(ToStringValue(l, idx), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        throw Bad(s, l, idx, "number");
    }

    private static int ReadInt(LuaState s, IntPtr l, int idx) => (int)Math.Truncate(Number(s, l, idx, text: true));
    private static float ReadFloat(LuaState s, IntPtr l, int idx) => (float)Number(s, l, idx, text: false);
    private static char ReadChar(LuaState s, IntPtr l, int idx) => (char)(ushort)unchecked((long)Math.Truncate(Number(s, l, idx, text: false)));

    private static LuaReader<TV> ValueReader<TV>() where TV : struct
        => (s, l, idx) => LuaValueType<TV>.TryReadExact(s, l, idx, out var v) ? v : throw Bad(s, l, idx, LuaValueType<TV>.Name);

    private static TR ReadOther(LuaState s, IntPtr l, int idx)
    {
        try { return LuaConv<TR>.Read(s, l, idx); }
        catch (LuaArgumentError e) { throw new LuaException($"bad result of a Lua function ({e.Expected} expected, got {e.Actual})"); }
    }
}
