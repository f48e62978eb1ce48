/*
 * Builds the script-side view of enumeration values, delegates, arrays, lists and dictionaries.
 * Each public method opens a class builder on the given state, registers lambdas on it and returns
 * the result of End. When a script triggers a lambda, the lambda takes its target from stack index
 * 1, reads further arguments from index 2 on, pushes its results and returns how many it pushed.
 * Values bound for a typed slot go through Coerce first, because script numbers arrive as doubles
 * and script functions are not delegates. Element types found on the way are remembered in
 * s_elementTypes, which is shared by all states.
 */
using System.Collections;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// The classes the binding layer publishes for itself: the enumeration base, callbacks
/// (call, + and -), arrays (byte arrays included), lists and dictionaries. Indices are 0-based
/// as in managed code.
/// </summary>
internal static unsafe partial class LuaBuiltins
{
    /// <summary>
    /// Only null becomes an argument error here; an object of another type passes and fails at the
    /// caller's cast.
    /// </summary>
    private static object Self(LuaState s, IntPtr l, string expected)
        => s.ToObject(l, 1) ?? throw LuaMarshal.ArgError(s, l, 1, expected);

    public static LuaClass EnumClass(LuaState state)
    {
        var b = state.BeginClass(typeof(Enum), typeof(object), "System.Enum", detached: true);
        b.Function("ToInt", (s, l) => { lua_pushnumber(l, Convert.ToDouble(Self(s, l, "System.Enum"))); return 1; });
        b.Metamethod("__eq", (s, l) =>
        {
            object? a = s.ToObject(l, 1), c = s.ToObject(l, 2);
            // Equals on boxed enumerations compares type and value, so members of two enumerations
            // differ even when both hold 1. The Enum test makes a null left side answer false.
            lua_pushboolean(l, a is Enum && Equals(a, c) ? 1 : 0);
            return 1;
        });
        b.Metamethod("__tostring", (s, l) => { LuaNative.PushString(l, s.ToObject(l, 1)?.ToString()); return 1; });
        return b.End();
    }

    public static LuaClass DelegateClass(LuaState state)
    {
        // Captured by the __call lambda and keyed by exact delegate type: the first call of a type
        // builds a MethodGroup around its Invoke, and later calls reuse it.
        var invokers = new Dictionary<Type, MethodGroup>();
        var b = state.BeginClass(typeof(Delegate), typeof(object), "System.Delegate", detached: true);
        b.Metamethod("__call", (s, l) =>
        {
            var d = (Delegate)Self(s, l, "System.Delegate");
            var t = d.GetType();
            if (!invokers.TryGetValue(t, out var g))
                invokers[t] = g = new MethodGroup(s.DisplayName(t), "Invoke", new[] { t.GetMethod("Invoke")! });
            return g.Invoke(s, l);
        });
        // A callback operand: nil is none, a function goes through the factory, a callback is taken as is.
        Delegate? Operand(LuaState s, IntPtr l, int idx, Type t)
        {
            int lt = lua_type(l, idx);
            if (lt is LUA_TNIL or LUA_TNONE) return null;
            if (lt == LUA_TFUNCTION)
            {
                // A function has no delegate type of its own, so it takes t, the type of the other
                // operand. The using releases this handle on return, also when CreateDelegate
                // throws.
                using var fn = s.FunctionAt(l, idx);
                return s.CreateDelegate(t, fn, null);
            }
            return s.ToObject(l, idx) as Delegate ?? throw LuaMarshal.ArgError(s, l, idx, s.DisplayName(t));
        }
        b.Metamethod("__add", (s, l) =>
        {
            int first = lua_type(l, 1);
            // Lua runs this metamethod when either side is a callback, so the callback may stand
            // on the right: nil + cb gives back cb itself.
            if (first == LUA_TNIL) { lua_pushvalue(l, 2); return 1; }
            if (first == LUA_TFUNCTION)
            {
                // f + cb: the function's callback goes behind the callback's entries.
                var cb = s.ToObject(l, 2) as Delegate ?? throw LuaMarshal.ArgError(s, l, 2, "Delegate");
                s.PushObject(l, Delegate.Combine(cb, Operand(s, l, 1, cb.GetType())));
                return 1;
            }
            var a = s.ToObject(l, 1) as Delegate ?? throw LuaMarshal.ArgError(s, l, 1, "Delegate");
            // Delegates are immutable, so the operands stay as they were and the script must store
            // the result. A nil right side yields a unchanged; callbacks of two different delegate
            // types make Combine throw.
            s.PushObject(l, Delegate.Combine(a, Operand(s, l, 2, a.GetType())));
            return 1;
        });
        b.Metamethod("__sub", (s, l) =>
        {
            // Unlike addition, subtraction needs a callback on the left: nil or a function there
            // is an argument error.
            var a = s.ToObject(l, 1) as Delegate ?? throw LuaMarshal.ArgError(s, l, 1, "Delegate");
            int second = lua_type(l, 2);
            if (second == LUA_TFUNCTION)
            {
                // The operand's own count goes back at once; the removed entry's is queued.
                using var fn = s.FunctionAt(l, 2);
                s.PushObject(l, LuaDelegates.Remove(a, fn, withoutSelf: true));
                return 1;
            }
            // Functions were handled above, so Operand never creates a delegate here; it returns
            // null for nil, or the existing callback.
            var d = Operand(s, l, 2, a.GetType());
            s.PushObject(l, d == null ? a : LuaDelegates.Remove(a, d));
            return 1;
        });
        return b.End();
    }

    private static readonly Dictionary<Type, Type> s_elementTypes = new();

    private static Type ElementType(Type t)
    {
        if (s_elementTypes.TryGetValue(t, out var e)) return e;
        // GetInterfaces leaves out the type itself, hence the Append for when t is IList<> itself.
        // List<int> gives int; a list without a generic interface, such as ArrayList, gives
        // object.
        e = t.IsArray ? t.GetElementType()! : t.GetInterfaces().Append(t)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);
        return s_elementTypes[t] = e;
    }

    /// <summary>A value read with ToAny, converted for a slot of type t (numbers, callbacks).</summary>
    internal static object? Coerce(LuaState s, object? v, Type t)
    {
        // An object slot accepts anything, so a number stored in an ArrayList stays a double.
        if (v == null || t.IsInstanceOfType(v)) return v;
        if (v is double d)
        {
            // Goes through the box cache, so equal values of one enumeration are the same object.
            if (t.IsEnum) return EnumBoxes.Get(t, (long)d);
            var u = Nullable.GetUnderlyingType(t) ?? t;
            // Convert.ChangeType rejects nullable targets, hence the unwrapped u. It also rounds,
            // so the fraction is cut first: 2.7 for an int slot becomes 2, not 3. A value outside
            // the target's range, such as 300 for a byte, throws OverflowException.
            if (u.IsPrimitive) return Convert.ChangeType(u == typeof(bool) ? d != 0 : u == typeof(double) || u == typeof(float) ? d : Math.Truncate(d), u);
        }
        if (v is LuaFunction f && typeof(Delegate).IsAssignableFrom(t)) return s.CreateDelegate(t, f, null);
        if (v is string str && t == typeof(byte[])) return System.Text.Encoding.UTF8.GetBytes(str);
        // With no conversion known, the value goes back unchanged and the container's own type
        // check decides.
        return v;
    }

    /// <summary>
    /// The cast drops any fraction, so 2.9 reads as 2; range checks are left to the container.
    /// </summary>
    private static int Index(LuaState s, IntPtr l, int idx) => (int)LuaMarshal.ReadDouble(s, l, idx);

    private static void ToTable(LuaState s, IntPtr l, IEnumerable items)
    {
        lua_createtable(l, 0, 0);
        // Lua sequences start at 1, so item 0 lands at key 1. lua_rawseti pops the value, which
        // leaves the table on top for the next round and as the result.
        int i = 1;
        foreach (var o in items) { s.PushAny(l, o); lua_rawseti(l, -2, i++); }
    }

    /// <summary>
    /// Publishes System.Array: Length and "#", a 0-based indexer, ToTable, and ToLuaString (a byte
    /// array's bytes as a Lua string).
    /// </summary>
    public static LuaClass ArrayClass(LuaState state)
    {
        var b = state.BeginClass(typeof(Array), typeof(object), "System.Array", detached: true);
        b.Getter("Length", (s, l) => { lua_pushnumber(l, ((Array)Self(s, l, "System.Array")).Length); return 1; });
        b.Metamethod("__len", (s, l) => { lua_pushnumber(l, ((Array)Self(s, l, "System.Array")).Length); return 1; });
        b.Indexer(
            (s, l) => { var a = (Array)Self(s, l, "System.Array"); s.PushAny(l, a.GetValue(Index(s, l, 2))); return 1; },
            (s, l) =>
            {
                var a = (Array)Self(s, l, "System.Array");
                // SetValue only widens primitives and would refuse a double for an int[] slot, so
                // the value is converted to the element type first.
                a.SetValue(Coerce(s, s.ToAny(l, 3), a.GetType().GetElementType()!), Index(s, l, 2));
                return 0;
            });
        b.Function("ToTable", (s, l) => { ToTable(s, l, (Array)Self(s, l, "System.Array")); return 1; });
        b.Function("ToLuaString", (s, l) =>
        {
            if (Self(s, l, "System.Byte[]") is not byte[] bytes) throw LuaMarshal.ArgError(s, l, 1, "System.Byte[]");
            LuaNative.PushBytes(l, bytes);
            return 1;
        });
        return b.End();
    }

    public static LuaClass ListClass(LuaState state)
    {
        const string name = "System.Collections.IList";
        var b = state.BeginClass(typeof(IList), typeof(object), name, detached: true);
        IList List(LuaState s, IntPtr l) => (IList)Self(s, l, name);
        // Searches need this conversion as much as writes do: a boxed double 3 never equals the
        // int 3 in a List<int>.
        object? Item(LuaState s, IntPtr l, IList list, int idx) => Coerce(s, s.ToAny(l, idx), ElementType(list.GetType()));
        b.Getter("Count", (s, l) => { lua_pushnumber(l, List(s, l).Count); return 1; });
        b.Metamethod("__len", (s, l) => { lua_pushnumber(l, List(s, l).Count); return 1; });
        b.Indexer(
            (s, l) => { s.PushAny(l, List(s, l)[Index(s, l, 2)]); return 1; },
            (s, l) => { var li = List(s, l); li[Index(s, l, 2)] = Item(s, l, li, 3); return 0; });
        b.Function("get_Item", (s, l) => { s.PushAny(l, List(s, l)[Index(s, l, 2)]); return 1; });
        b.Function("set_Item", (s, l) => { var li = List(s, l); li[Index(s, l, 2)] = Item(s, l, li, 3); return 0; });
        b.Function("Add", (s, l) => { var li = List(s, l); li.Add(Item(s, l, li, 2)); return 0; });
        b.Function("Insert", (s, l) => { var li = List(s, l); li.Insert(Index(s, l, 2), Item(s, l, li, 3)); return 0; });
        // IList.Remove returns nothing, so the index is looked up first to report whether an item
        // was found. Only the first match goes.
        b.Function("Remove", (s, l) => { var li = List(s, l); int i = li.IndexOf(Item(s, l, li, 2)); if (i >= 0) li.RemoveAt(i); lua_pushboolean(l, i >= 0 ? 1 : 0); return 1; });
        b.Function("RemoveAt", (s, l) => { List(s, l).RemoveAt(Index(s, l, 2)); return 0; });
        b.Function("Clear", (s, l) => { List(s, l).Clear(); return 0; });
        b.Function("Contains", (s, l) => { var li = List(s, l); lua_pushboolean(l, li.Contains(Item(s, l, li, 2)) ? 1 : 0); return 1; });
        b.Function("IndexOf", (s, l) => { var li = List(s, l); lua_pushnumber(l, li.IndexOf(Item(s, l, li, 2))); return 1; });
        b.Function("ToTable", (s, l) => { ToTable(s, l, List(s, l)); return 1; });
        b.Function("GetEnumerator", (s, l) => { s.PushObject(l, List(s, l).GetEnumerator()); return 1; });
        return b.End();
    }

    public static LuaClass DictionaryClass(LuaState state)
    {
        const string name = "System.Collections.IDictionary";
        var b = state.BeginClass(typeof(IDictionary), typeof(object), name, detached: true);
        IDictionary Dict(LuaState s, IntPtr l) => (IDictionary)Self(s, l, name);
        (Type key, Type value) Types(IDictionary d)
        {
            // Finds the key and value types from the generic interface; a Hashtable has none and
            // falls back to object for both.
            var g = d.GetType().GetInterfaces().Append(d.GetType())
                .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))?.GetGenericArguments();
            return g == null ? (typeof(object), typeof(object)) : (g[0], g[1]);
        }
        // Converts the key to the dictionary's key type, so script key 3 finds int key 3. A null
        // key is reported as an argument error before it reaches the dictionary.
        object Key(LuaState s, IntPtr l, IDictionary d, int idx)
            => Coerce(s, s.ToAny(l, idx), Types(d).key) ?? throw LuaMarshal.ArgError(s, l, idx, "key");
        // For a Dictionary<,>, the non-generic indexer returns null for a missing key instead of
        // throwing; TryGetValue tells a missing key from a stored null.
        int Get(LuaState s, IntPtr l) { var d = Dict(s, l); s.PushAny(l, d[Key(s, l, d, 2)]); return 1; }
        int Set(LuaState s, IntPtr l) { var d = Dict(s, l); d[Key(s, l, d, 2)] = Coerce(s, s.ToAny(l, 3), Types(d).value); return 0; }
        b.Getter("Count", (s, l) => { lua_pushnumber(l, Dict(s, l).Count); return 1; });
        b.Indexer(Get, Set);
        b.Function("get_Item", Get);
        b.Function("set_Item", Set);
        b.Function("ContainsKey", (s, l) => { var d = Dict(s, l); lua_pushboolean(l, d.Contains(Key(s, l, d, 2)) ? 1 : 0); return 1; });
        // IDictionary.Remove returns nothing, so presence is checked beforehand.
        b.Function("Remove", (s, l) => { var d = Dict(s, l); var k = Key(s, l, d, 2); bool had = d.Contains(k); d.Remove(k); lua_pushboolean(l, had ? 1 : 0); return 1; });
        b.Function("Clear", (s, l) => { Dict(s, l).Clear(); return 0; });
        b.Function("TryGetValue", (s, l) =>
        {
            var d = Dict(s, l);
            var k = Key(s, l, d, 2);
            bool has = d.Contains(k);
            lua_pushboolean(l, has ? 1 : 0);
            s.PushAny(l, has ? d[k] : null);
            return 2;
        });
        // Copies the keys into a new array, so a script can change the dictionary while walking
        // them.
        b.Getter("Keys", (s, l) => { var d = Dict(s, l); var a = new object?[d.Count]; d.Keys.CopyTo(a, 0); s.PushObject(l, a); return 1; });
        b.Getter("Values", (s, l) => { var d = Dict(s, l); var a = new object?[d.Count]; d.Values.CopyTo(a, 0); s.PushObject(l, a); return 1; });
        b.Function("ToTable", (s, l) =>
        {
            var d = Dict(s, l);
            lua_createtable(l, 0, d.Count);
            foreach (DictionaryEntry e in d)
            {
                // Lua raises an error when a table is written under a NaN key, so such entries are
                // left out. Other keys are not shifted: key 0 stays 0, unlike in the list form.
                if (e.Key is double k && double.IsNaN(k) || e.Key is float fk && float.IsNaN(fk)) continue;
                s.PushAny(l, e.Key);
                s.PushAny(l, e.Value);
                lua_rawset(l, -3);
            }
            return 1;
        });
        return b.End();
    }
}
