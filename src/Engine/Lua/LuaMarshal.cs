using System.Reflection;
using System.Runtime.CompilerServices;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>Conversions of the primitive kinds, called directly by compiled glue.</summary>
public static unsafe class LuaMarshal
{
    public static LuaArgumentError ArgError(LuaState s, IntPtr L, int idx, string expected)
        => new(idx, expected, s.DescribeValue(L, idx));

    public static double ReadDouble(LuaState s, IntPtr L, int idx)
    {
        double v;
        if (vl_tonumber(L, idx, &v) == 0) throw ArgError(s, L, idx, "number");
        return v;
    }

    public static float ReadSingle(LuaState s, IntPtr L, int idx) => ToSingle(ReadDouble(s, L, idx));
    public static int ReadInt32(LuaState s, IntPtr L, int idx) => ToInt32(ReadDouble(s, L, idx));
    public static uint ReadUInt32(LuaState s, IntPtr L, int idx) => ToUInt32(ReadDouble(s, L, idx));
    public static long ReadInt64(LuaState s, IntPtr L, int idx) => ToInt64(ReadDouble(s, L, idx));
    public static ulong ReadUInt64(LuaState s, IntPtr L, int idx) => ToUInt64(ReadDouble(s, L, idx));
    public static short ReadInt16(LuaState s, IntPtr L, int idx) => ToInt16(ReadDouble(s, L, idx));
    public static ushort ReadUInt16(LuaState s, IntPtr L, int idx) => ToUInt16(ReadDouble(s, L, idx));
    public static byte ReadByte(LuaState s, IntPtr L, int idx) => ToByte(ReadDouble(s, L, idx));
    public static sbyte ReadSByte(LuaState s, IntPtr L, int idx) => ToSByte(ReadDouble(s, L, idx));
    public static char ReadChar(LuaState s, IntPtr L, int idx) => ToChar(ReadDouble(s, L, idx));

    // How a Lua number becomes each numeric kind (the same for an argument read alone or in one call with the others).
    public static double ToDouble(double d) => d;
    public static float ToSingle(double d) => (float)d;
    public static int ToInt32(double d) => (int)d;
    public static uint ToUInt32(double d) => (uint)(long)d;
    public static long ToInt64(double d) => (long)d;
    public static ulong ToUInt64(double d) => (ulong)d;
    public static short ToInt16(double d) => (short)d;
    public static ushort ToUInt16(double d) => (ushort)d;
    public static byte ToByte(double d) => (byte)d;
    public static sbyte ToSByte(double d) => (sbyte)d;
    public static char ToChar(double d) => (char)d;

    // ---- arguments read in one native call (compiled glue) -------------------------------------

    /// <summary>
    /// Reads the plain arguments of a call in one native call into the machine's argument slots:
    /// false when the count (unless negative) or an argument's kind does not fit, and the glue
    /// then reads its arguments one by one (which reports the error).
    /// </summary>
    public static bool ReadArgs(LuaState s, IntPtr L, int count, int nkinds, ulong kinds) => vl_args(L, count, nkinds, kinds, s.ArgSlots) != 0;

    /// <summary>Slot i (from 0) of a number argument read by <see cref="ReadArgs"/>.</summary>
    public static double ArgNumber(LuaState s, int i) => BitConverter.Int64BitsToDouble(s.ArgSlots[i]);

    /// <summary>Slot i of a boolean argument read by <see cref="ReadArgs"/>.</summary>
    public static bool ArgBoolean(LuaState s, int i) => s.ArgSlots[i] != 0;

    /// <summary>Slot i of an object argument that must be a T (<see cref="ReadSelf{T}"/>, enumerations, boxed values).</summary>
    public static bool TryArgExact<T>(LuaState s, int i, out T value)
    {
        long h = s.ArgSlots[i];
        if (h > 0 && s.HandleObject((int)h) is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    /// <summary>Slot i of an object argument that may be nil (<see cref="ReadObject{T}"/>).</summary>
    public static bool TryArgObject<T>(LuaState s, int i, out T value) where T : class
    {
        long h = s.ArgSlots[i];
        value = null!;
        if (h == 0) return true;
        object? o = s.HandleObject((int)h);
        if (o is T t) { value = t; return true; }
        return o is NullObject or null;
    }

    public static bool ReadBoolean(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TBOOLEAN) throw ArgError(s, L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>A text argument: a string, a number (its text form) or nil (no text).</summary>
    public static string? ReadString(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE || t == LUA_TUSERDATA && s.ToObject(L, idx) is NullObject) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw ArgError(s, L, idx, "string");
        return ToStringValue(L, idx);
    }

    /// <summary>A byte-array argument: a Lua string (its bytes), a byte-array object or nil.</summary>
    public static byte[]? ReadBytes(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TSTRING) return ToBytes(L, idx);
        if (s.ToObject(L, idx) is byte[] b) return b;
        throw ArgError(s, L, idx, "byte[]");
    }

    public static void PushDouble(LuaState s, IntPtr L, double v) => lua_pushnumber(L, v);
    public static void PushSingle(LuaState s, IntPtr L, float v) => lua_pushnumber(L, v);
    public static void PushInt32(LuaState s, IntPtr L, int v) => lua_pushnumber(L, v);
    public static void PushUInt32(LuaState s, IntPtr L, uint v) => lua_pushnumber(L, v);
    public static void PushInt64(LuaState s, IntPtr L, long v) => lua_pushnumber(L, v);
    public static void PushUInt64(LuaState s, IntPtr L, ulong v) => lua_pushnumber(L, v);
    public static void PushInt16(LuaState s, IntPtr L, short v) => lua_pushnumber(L, v);
    public static void PushUInt16(LuaState s, IntPtr L, ushort v) => lua_pushnumber(L, v);
    public static void PushByte(LuaState s, IntPtr L, byte v) => lua_pushnumber(L, v);
    public static void PushSByte(LuaState s, IntPtr L, sbyte v) => lua_pushnumber(L, v);
    public static void PushChar(LuaState s, IntPtr L, char v) => lua_pushnumber(L, v);
    public static void PushBoolean(LuaState s, IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);
    public static void PushString(LuaState s, IntPtr L, string? v) => LuaNative.PushString(L, v);
    public static void PushBytes(LuaState s, IntPtr L, byte[]? v) => s.PushObject(L, v);

    public static bool IsNumber(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    public static bool IsBoolean(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    public static bool IsText(LuaState s, IntPtr L, int idx) { int t = lua_type(L, idx); return t is LUA_TNIL or LUA_TNONE or LUA_TSTRING or LUA_TNUMBER || t == LUA_TUSERDATA && s.ToObject(L, idx) is NullObject; }
    public static bool IsBytes(LuaState s, IntPtr L, int idx) { int t = lua_type(L, idx); return t is LUA_TNIL or LUA_TNONE or LUA_TSTRING || s.ToObject(L, idx) is byte[]; }
    public static bool IsAny(LuaState s, IntPtr L, int idx) => true;

    public static T ReadObject<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        int h = vl_tohandle(L, idx);
        if (h > 0)
        {
            // a destroyed engine object that is already collected reads as null, like a destroyed one
            object? o = s.HandleObject(h);
            if (o is T t) return t;
            if (o is NullObject or null) return null!;
        }
        int lt = lua_type(L, idx);
        if (lt is LUA_TNIL or LUA_TNONE) return null!;
        throw ArgError(s, L, idx, s.DisplayName(typeof(T)));
    }

    /// <summary>The object a method is called on (argument 1); nil or another type is an argument error.</summary>
    public static T ReadSelf<T>(LuaState s, IntPtr L, int idx)
    {
        int h = vl_tohandle(L, idx);
        if (h > 0 && s.HandleObject(h) is T t) return t;
        throw ArgError(s, L, idx, s.DisplayName(typeof(T)));
    }

    /// <summary>
    /// An array argument: an array object of its type, nil, or a Lua sequence (entries 1..#t),
    /// each entry read as the element type. A wrong entry is an error naming the argument and entry.
    /// </summary>
    public static TElem[]? ReadArray<TElem>(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) return ReadObject<TElem[]>(s, L, idx);
        int n = (int)lua_objlen(L, idx);
        var items = new TElem[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            int top = lua_gettop(L);
            try { items[i] = LuaConv<TElem>.Read(s, L, top); }
            catch (LuaArgumentError e) { throw new LuaArgumentError(idx, $"{e.Expected} at entry {i + 1}", e.Actual); }
            finally { lua_pop(L, 1); }
        }
        return items;
    }

    public static bool IsArray<TElem>(LuaState s, IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE || IsObject<TElem[]>(s, L, idx);

    public static bool IsObject<T>(LuaState s, IntPtr L, int idx)
    {
        int h = vl_tohandle(L, idx);
        if (h > 0) return s.HandleObject(h) is T || s.HandleObject(h) is NullObject && !typeof(T).IsValueType;
        return lua_type(L, idx) is LUA_TNIL or LUA_TNONE && !typeof(T).IsValueType;
    }

    public static T ReadBoxed<T>(LuaState s, IntPtr L, int idx)
    {
        int h = vl_tohandle(L, idx);
        if (h > 0 && s.HandleObject(h) is T t) return t;
        throw ArgError(s, L, idx, s.DisplayName(typeof(T)));
    }

    public static void PushObjectOf<T>(LuaState s, IntPtr L, T v) => s.PushObject(L, v);
    public static void PushAnyOf<T>(LuaState s, IntPtr L, T v) => s.PushAny(L, v);
    public static object? ReadAnyValue(LuaState s, IntPtr L, int idx) => s.ToAny(L, idx);

    public static TEnum ReadEnum<TEnum>(LuaState s, IntPtr L, int idx) where TEnum : struct, Enum
    {
        int h = vl_tohandle(L, idx);
        if (h > 0 && s.HandleObject(h) is TEnum e) return e;
        throw ArgError(s, L, idx, s.DisplayName(typeof(TEnum)));
    }

    public static bool IsEnum<TEnum>(LuaState s, IntPtr L, int idx) where TEnum : struct, Enum
    {
        int h = vl_tohandle(L, idx);
        return h > 0 && s.HandleObject(h) is TEnum;
    }

    public static void PushEnum<TEnum>(LuaState s, IntPtr L, TEnum v) where TEnum : struct, Enum
        => s.PushObject(L, EnumBoxes<TEnum>.Get(v));

    public static TFunc? ReadDelegate<TFunc>(LuaState s, IntPtr L, int idx) where TFunc : Delegate
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t == LUA_TFUNCTION)
        {
            using var fn = s.FunctionAt(L, idx);
            return LuaDelegateSlot<TFunc>.Create is { } create ? create(fn) : (TFunc)s.CreateDelegate(typeof(TFunc), fn, null);
        }
        if (s.ToObject(L, idx) is TFunc d) return d;
        throw ArgError(s, L, idx, s.DisplayName(typeof(TFunc)));
    }

    /// <summary>A callback-typed field or property read: an empty one gives the type's
    /// do-nothing callback (when the factory knows the type), so that a script can add to it.</summary>
    public static void PushCallbackField<TFunc>(LuaState s, IntPtr L, TFunc? d) where TFunc : Delegate
    {
        if (d == null && LuaDelegateSlot<TFunc>.Create is { } create) d = create(null);
        s.PushObject(L, d);
    }

    public static bool IsDelegate<TFunc>(LuaState s, IntPtr L, int idx) where TFunc : Delegate
    {
        int t = lua_type(L, idx);
        return t is LUA_TNIL or LUA_TNONE or LUA_TFUNCTION || s.ToObject(L, idx) is TFunc;
    }

    public static LuaFunction? ReadFunction(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TFUNCTION) throw ArgError(s, L, idx, "function");
        return s.FunctionAt(L, idx);
    }

    public static LuaTable? ReadTable(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t is LUA_TNIL or LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw ArgError(s, L, idx, "table");
        return s.TableAt(L, idx);
    }

    public static bool IsFunction(LuaState s, IntPtr L, int idx) => lua_type(L, idx) is LUA_TNIL or LUA_TNONE or LUA_TFUNCTION;
    public static bool IsTable(LuaState s, IntPtr L, int idx) => lua_type(L, idx) is LUA_TNIL or LUA_TNONE or LUA_TTABLE;

    public static void PushRef(LuaState s, IntPtr L, LuaRef? r)
    {
        if (r == null || !r.IsAlive) lua_pushnil(L);
        else r.Push(L);
    }

    public static TValue ReadValueType<TValue>(LuaState s, IntPtr L, int idx) where TValue : struct
    {
        if (LuaValueType<TValue>.TryRead(s, L, idx, out var v)) return v;
        throw ArgError(s, L, idx, LuaValueType<TValue>.Name);
    }

    public static bool IsValueType<TValue>(LuaState s, IntPtr L, int idx) where TValue : struct => lua_type(L, idx) == LUA_TTABLE;

    public static void PushValueType<TValue>(LuaState s, IntPtr L, TValue v) where TValue : struct => LuaValueType<TValue>.Push(s, L, v);
}
