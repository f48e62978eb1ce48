using System.Collections;
using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

public sealed unsafe partial class LuaState
{
    // handle -> object; one userdata per live object is kept by the weak-valued cache in Lua.
    private object?[] m_objects = new object?[1024];
    private readonly Stack<int> m_freeHandles = new();
    private int m_nextHandle = 1;
    private readonly Dictionary<object, int> m_handles = new(ReferenceEqualityComparer.Instance);
    private int[] m_valueMetatables = Array.Empty<int>();
    private int[]?[] m_valueKeys = Array.Empty<int[]?>();

    /// <summary>Objects currently referenced from Lua (one handle per live userdata).</summary>
    public int LiveObjectCount => m_handles.Count;

    internal object? HandleObject(int h)
    {
        object? o = (uint)h < (uint)m_objects.Length ? m_objects[h] : null;
        return o is DestroyedSlot d ? d.Target : o;
    }

    // A destroyed engine object is held weakly: a script's userdata must not keep it (and the
    // callbacks into Lua that it holds) alive, or the two heaps keep each other's garbage forever.
    private sealed class DestroyedSlot(object o)
    {
        private readonly WeakReference<object> m_target = new(o);
        public object? Target => m_target.TryGetTarget(out var t) ? t : null;
    }

    /// <summary>
    /// Pushes an object as its userdata: the same userdata as long as the previous one lives,
    /// with the metatable of its published type (or of the nearest published base).
    /// </summary>
    public void PushObject(IntPtr l, object? o)
    {
        if (o is null) { lua_pushnil(l); return; }
        if (m_handles.TryGetValue(o, out int h) && vl_pushcached(l, m_cacheRef, h) != 0) return;
        var cls = ClassFor(o.GetType());
        h = m_freeHandles.Count > 0 ? m_freeHandles.Pop() : m_nextHandle++;
        if (h >= m_objects.Length) Array.Resize(ref m_objects, m_objects.Length * 2);
        if (o is EngineObject { IsDestroyed: true }) m_objects[h] = new DestroyedSlot(o);
        else
        {
            m_objects[h] = o;
            m_handles[o] = h;
        }
        vl_newobject(l, m_cacheRef, h, cls.MetaRef);
    }

    /// <summary>The object of one of our userdata at idx, or null for any other value.</summary>
    public object? ToObject(IntPtr l, int idx)
    {
        int h = vl_tohandle(l, idx);
        return h > 0 ? HandleObject(h) : null;
    }

    private int CollectObject(IntPtr l)
    {
        if (m_closing) return 0;
        int h = vl_tohandle(l, 1);
        if (h <= 0 || h >= m_objects.Length) return 0;
        object? o = HandleObject(h);
        m_objects[h] = null;
        m_freeHandles.Push(h);
        if (o != null && m_handles.TryGetValue(o, out int cur) && cur == h) m_handles.Remove(o);
        return 0;
    }

    // The engine destroyed an object: its handle (if any) stops holding it.
    private void ForgetDestroyed(EngineObject o)
    {
        if (m_closing || !m_handles.Remove(o, out int h)) return;
        if (ReferenceEquals(m_objects[h], o)) m_objects[h] = new DestroyedSlot(o);
    }

    private static void OnObjectDestroyed(EngineObject o)
    {
        int thread = Environment.CurrentManagedThreadId;
        bool any = false;
        lock (s_live)
            foreach (var s in s_live)
                if (s.m_ownerThread == thread) { s.ForgetDestroyed(o); any = true; }
        if (any) ReleaseCallbacksOf(o);
    }

    // ---- callbacks into Lua held by destroyed objects -----------------------------------------

    private static readonly Dictionary<Type, FieldInfo[]> s_callbackFields = new();
    private static readonly Func<Delegate, bool> s_dropLua = DropLua;

    // A destroyed object's events and callback fields give up their Lua listeners: nothing calls
    // them any more, and a closure that reaches the event itself would otherwise keep the closure,
    // the event and the object alive in both heaps. Counts go back at the next collection pass, so
    // a callback that destroys its own widget finishes normally.
    private static void ReleaseCallbacksOf(EngineObject o)
    {
        foreach (var f in CallbackFields(o.GetType()))
        {
            switch (f.GetValue(o))
            {
                case UIEventBase e: e.RemoveListeners(s_dropLua); break;
                case Delegate d:
                    var rest = WithoutLua(d);
                    if (!ReferenceEquals(rest, d)) f.SetValue(o, rest);
                    break;
            }
        }
    }

    private static Delegate? WithoutLua(Delegate d)
    {
        if (d.HasSingleTarget) return DropLua(d) ? null : d;
        var list = d.GetInvocationList();
        var kept = new List<Delegate>(list.Length);
        foreach (var part in list) if (!DropLua(part)) kept.Add(part);
        return kept.Count == list.Length ? d : Delegate.Combine(kept.ToArray());
    }

    private static bool DropLua(Delegate d)
    {
        if (d.Target is not LuaDelegate w) return false;
        var s = w.func.State;
        s.QueueRelease(w.func);
        if (w.self != null) s.QueueRelease(w.self);
        return true;
    }

    private static FieldInfo[] CallbackFields(Type type)
    {
        lock (s_callbackFields)
        {
            if (s_callbackFields.TryGetValue(type, out var known)) return known;
            var found = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(UIEventBase).IsAssignableFrom(f.FieldType) || typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly)
                        found.Add(f);
            return s_callbackFields[type] = found.ToArray();
        }
    }

    private void ReleaseAllObjects()
    {
        Array.Clear(m_objects);
        m_handles.Clear();
        m_freeHandles.Clear();
        m_nextHandle = 1;
    }

    /// <summary>Pushes any managed value by its runtime type.</summary>
    public void PushAny(IntPtr l, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(l); return;
            case string s: LuaNative.PushString(l, s); return;
            case bool b: lua_pushboolean(l, b ? 1 : 0); return;
            case double d: lua_pushnumber(l, d); return;
            case int i: lua_pushnumber(l, i); return;
            case float f: lua_pushnumber(l, f); return;
            case long n: lua_pushnumber(l, n); return;
            case LuaRef r: LuaMarshal.PushRef(this, l, r); return;
            case Enum e: PushObject(l, EnumBoxes.Get(e)); return;
            case uint or short or ushort or byte or sbyte or ulong or char or decimal:
                lua_pushnumber(l, Convert.ToDouble(o)); return;
        }
        if (o.GetType().IsValueType)
        {
            Action<LuaState, IntPtr, object>? push;
            lock (LuaValueTypes.BoxedPushers) LuaValueTypes.BoxedPushers.TryGetValue(o.GetType(), out push);
            if (push != null) { push(this, l, o); return; }
        }
        PushObject(l, o);
    }

    /// <summary>
    /// Any Lua value as a managed one: nil null, booleans, numbers as double, strings, tables
    /// and functions as new references, our userdata as their objects.
    /// </summary>
    public object? ToAny(IntPtr l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(l, idx);
            case LUA_TSTRING: return ToStringValue(l, idx);
            case LUA_TTABLE: return TableAt(l, idx);
            case LUA_TFUNCTION: return FunctionAt(l, idx);
            case LUA_TUSERDATA: return ToObject(l, idx) is NullObject ? null : ToObject(l, idx);
            default: return null;
        }
    }

    internal string DescribeValue(IntPtr l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TUSERDATA && ToObject(l, idx) is { } o) return DisplayName(o.GetType());
        return TypeName(t);
    }

    /// <summary>The registry reference of a value type's shared metatable (created on first use).</summary>
    internal int ValueMetatable(int index)
    {
        if (index < 0) return 0;
        if (index >= m_valueMetatables.Length) Array.Resize(ref m_valueMetatables, LuaValueTypes.Names.Count + 4);
        int r = m_valueMetatables[index];
        if (r > 0) return r;
        string name = LuaValueTypes.Names[index];
        IntPtr l = CurrentL;
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        LuaNative.PushString(l, name);
        lua_rawget(l, -2);
        if (lua_type(l, -1) != LUA_TTABLE)
        {
            lua_pop(l, 1);
            lua_createtable(l, 0, 4);
            LuaNative.PushString(l, "__index");
            lua_pushvalue(l, -2);
            lua_rawset(l, -3);
            LuaNative.PushString(l, name);
            lua_pushvalue(l, -2);
            lua_rawset(l, -4);
        }
        r = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_pop(l, 1);
        return m_valueMetatables[index] = r;
    }

    /// <summary>
    /// Registry references of a value type's field names, in field order (interned once per state,
    /// so reading or pushing a value neither hashes nor allocates its keys).
    /// </summary>
    internal int[] ValueKeys(IntPtr l, int index, string[] fields)
    {
        var keys = (uint)index < (uint)m_valueKeys.Length ? m_valueKeys[index] : null;
        return keys ?? InternValueKeys(l, index, fields);
    }

    private int[] InternValueKeys(IntPtr l, int index, string[] fields)
    {
        if (index >= m_valueKeys.Length) Array.Resize(ref m_valueKeys, LuaValueTypes.Names.Count + 4);
        var keys = new int[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            LuaNative.PushString(l, fields[i]);
            keys[i] = luaL_ref(l, LUA_REGISTRYINDEX);
        }
        return m_valueKeys[index] = keys;
    }

    // ---- built-in classes -------------------------------------------------------------------

    private LuaClass m_objectClass = null!;
    private LuaClass m_arrayClass = null!, m_listClass = null!, m_dictClass = null!, m_delegateClass = null!, m_enumClass = null!, m_enumeratorClass = null!;

    private void InitObjectModel()
    {
        // System.Object: the root of every class; its metamethods are inherited by all.
        var obj = BeginClass(typeof(object), null, "System.Object", detached: true);
        obj.Metamethod("__gc", (s, l) => s.CollectObject(l));
        obj.Metamethod("__tostring", (s, l) =>
        {
            LuaNative.PushString(l, s.ToObject(l, 1)?.ToString() ?? "null");
            return 1;
        });
        obj.Function("Equals", (s, l) => { lua_pushboolean(l, Equals(s.ToAny(l, 1), s.ToAny(l, 2)) ? 1 : 0); return 1; });
        obj.Function("GetHashCode", (s, l) => { lua_pushnumber(l, s.ToObject(l, 1)?.GetHashCode() ?? 0); return 1; });
        obj.Function("ToString", (s, l) => { LuaNative.PushString(l, s.ToObject(l, 1)?.ToString()); return 1; });
        m_objectClass = obj.End();

        // Engine objects: a destroyed object equals another destroyed (or released) one.
        var eo = BeginClass(typeof(EngineObject), typeof(object), "Vantor.Engine.EngineObject", detached: true);
        eo.Metamethod("__eq", (s, l) =>
        {
            object? a = s.ToObject(l, 1), b = s.ToObject(l, 2);
            bool eq = a is EngineObject or null && b is EngineObject or null
                ? (EngineObject?)a == (EngineObject?)b
                : ReferenceEquals(a, b);
            lua_pushboolean(l, eq ? 1 : 0);
            return 1;
        });
        // what every engine object offers (its equality stays the hand-written one above)
        eo.Property(typeof(EngineObject).GetProperty(nameof(EngineObject.Name))!)
          .Property(typeof(EngineObject).GetProperty(nameof(EngineObject.InstanceId))!)
          .Property(typeof(EngineObject).GetProperty(nameof(EngineObject.IsDestroyed))!);
        foreach (var name in new[] { nameof(EngineObject.Destroy), nameof(EngineObject.DestroyImmediate), nameof(EngineObject.DontDestroyOnLoad) })
            eo.Method(name);
        eo.End();

        RegisterFunction("IsNull", (s, l) =>
        {
            if (lua_gettop(l) != 1) throw new LuaException(string.Format(LuaMessages.ArgumentCount, lua_gettop(l)));
            int t = lua_type(l, 1);
            bool isNull = t == LUA_TNIL || t == LUA_TUSERDATA && s.ToObject(l, 1) is var o && (o is null || o is EngineObject e && e == null);
            lua_pushboolean(l, isNull ? 1 : 0);
            return 1;
        });

        // typeof(x): the type of a published class table, of a published type named by a string,
        // or of an object.
        RegisterFunction("typeof", (s, l) =>
        {
            if (lua_gettop(l) != 1) throw new LuaException(string.Format(LuaMessages.ArgumentCount, lua_gettop(l)));
            Type? t = lua_type(l, 1) switch
            {
                LUA_TTABLE => s.ClassOfTable(l, 1)?.Type,
                LUA_TSTRING => s.FindPublishedType(LuaNative.ToStringValue(l, 1)!),
                LUA_TUSERDATA => s.ToObject(l, 1)?.GetType(),
                _ => throw LuaMarshal.ArgError(s, l, 1, "class table, type name or object"),
            };
            s.PushObject(l, t);
            return 1;
        });

        m_enumClass = LuaBuiltins.EnumClass(this);
        m_delegateClass = LuaBuiltins.DelegateClass(this);
        m_arrayClass = LuaBuiltins.ArrayClass(this);
        m_listClass = LuaBuiltins.ListClass(this);
        m_dictClass = LuaBuiltins.DictionaryClass(this);
        LuaBuiltins.RegisterOwnTypes(this, m_listClass);
        m_enumeratorClass = GetClass(typeof(IEnumerator))!;
        LuaReflection.Register(this);
    }

    /// <summary>The class whose metatable objects of this runtime type get.</summary>
    internal LuaClass ClassFor(Type t)
    {
        if (m_resolved.TryGetValue(t, out var c)) return c;
        c = ResolveClass(t);
        m_resolved[t] = c;
        return c;
    }

    private LuaClass ResolveClass(Type t)
    {
        if (m_classes.TryGetValue(t, out var c)) return c;
        if (m_lazy.Remove(t, out var lazy))
        {
            lazy(this);
            if (m_classes.TryGetValue(t, out c)) return c;
        }
        if (t.IsEnum) return RegisterEnum(t, t.FullName ?? t.Name, detached: true);
        if (t.IsArray) return m_arrayClass;
        if (typeof(Delegate).IsAssignableFrom(t)) return m_delegateClass;
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
        {
            if (b != t)
            {
                if (m_classes.TryGetValue(b, out c)) return c;
                if (m_lazy.Remove(b, out lazy)) { lazy(this); if (m_classes.TryGetValue(b, out c)) return c; }
            }
            // a class published for a generic definition serves every closed form of it
            if (b.IsGenericType && m_classes.TryGetValue(b.GetGenericTypeDefinition(), out c)) return c;
        }
        if (typeof(IDictionary).IsAssignableFrom(t)) return m_dictClass;
        if (typeof(IList).IsAssignableFrom(t)) return m_listClass;
        if (typeof(IEnumerator).IsAssignableFrom(t)) return m_enumeratorClass;
        return m_objectClass;
    }
}
