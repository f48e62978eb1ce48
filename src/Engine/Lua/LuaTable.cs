using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>A Lua table held by managed code. Access is raw (no metamethods).</summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? Get(object key)
    {
        var s = State; IntPtr l = s.CurrentL;
        Push(l);
        s.PushAny(l, key);
        lua_rawget(l, -2);
        object? v = s.ToAny(l, -1);
        lua_pop(l, 2);
        return v;
    }

    public void Set(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double d && double.IsNaN(d)) throw new ArgumentException("a table key cannot be NaN", nameof(key));
        var s = State; IntPtr l = s.CurrentL;
        Push(l);
        s.PushAny(l, key);
        s.PushAny(l, value);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    public object? this[object key] { get => Get(key); set => Set(key, value); }

    /// <summary>The length of the array part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            IntPtr l = State.CurrentL;
            Push(l);
            int n = (int)lua_objlen(l, -1);
            lua_pop(l, 1);
            return n;
        }
    }

    /// <summary>A copy of the key-value pairs (keys and values converted as by <see cref="LuaState.ToAny"/>).</summary>
    public List<KeyValuePair<object, object?>> ToList()
    {
        var s = State; IntPtr l = s.CurrentL;
        var list = new List<KeyValuePair<object, object?>>();
        Push(l);
        int t = lua_gettop(l);
        lua_pushnil(l);
        while (lua_next(l, t) != 0)
        {
            object? k = s.ToAny(l, -2);
            object? v = s.ToAny(l, -1);
            if (k != null) list.Add(new(k, v));
            lua_pop(l, 1);
        }
        lua_pop(l, 1);
        return list;
    }
}
