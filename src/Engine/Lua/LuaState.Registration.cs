using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, LuaClass> m_classes = new();
    private readonly Dictionary<Type, LuaClass> m_resolved = new();
    private readonly Dictionary<Type, Action<LuaState>> m_lazy = new();
    private readonly Dictionary<IntPtr, LuaClass> m_classByTable = new();
    private readonly Stack<string> m_modules = new();

    /// <summary>The published class of a type, if it was registered in this state.</summary>
    public LuaClass? GetClass(Type t) => m_classes.GetValueOrDefault(t);

    /// <summary>
    /// Opens a module: a nested table under _G reached by its dotted path, relative to the
    /// module open now ("" is the global table). A module named like a registered type opens
    /// that type's table. Close with <see cref="EndModule"/>.
    /// </summary>
    public void BeginModule(string path)
    {
        string full = CurrentModule.Length == 0 ? path : path.Length == 0 ? CurrentModule : CurrentModule + "." + path;
        PushModule(full);
        lua_pop(CurrentL, 1);
        m_modules.Push(full);
    }

    /// <summary>Opens a module by its path from the global table, whatever module is open now.</summary>
    public void OpenModule(string absolutePath)
    {
        PushModule(absolutePath);
        lua_pop(CurrentL, 1);
        m_modules.Push(absolutePath);
    }

    public void EndModule()
    {
        if (m_modules.Count == 0) throw new InvalidOperationException("no module is open");
        m_modules.Pop();
    }

    /// <summary>Publishes a function under <paramref name="name"/> in the module open now.</summary>
    public void ModuleFunction(string name, LuaCFunction fn)
    {
        CheckOpen();
        IntPtr l = CurrentL;
        string module = CurrentModule;
        PushModule(module);
        LuaNative.PushString(l, name);
        PushFunction(l, module.Length == 0 ? name : module + "." + name, fn);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    /// <summary>The dotted path of the module open now ("" for the global table).</summary>
    public string CurrentModule => m_modules.Count > 0 ? m_modules.Peek() : "";

    // Pushes the module table of a dotted path, creating missing levels (raw access only).
    private void PushModule(string path)
    {
        IntPtr l = CurrentL;
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        if (path.Length == 0) return;
        foreach (var part in path.Split('.'))
        {
            LuaNative.PushString(l, part);
            lua_rawget(l, -2);
            if (lua_type(l, -1) != LUA_TTABLE)
            {
                lua_pop(l, 1);
                lua_createtable(l, 0, 4);
                LuaNative.PushString(l, part);
                lua_pushvalue(l, -2);
                lua_rawset(l, -4);
            }
            lua_remove(l, -2);
        }
    }

    /// <summary>
    /// Starts publishing a type in the current module under <paramref name="name"/> (default: the
    /// type's name). Its lookups fall back to the published base type (default: the nearest
    /// published base of the type).
    /// </summary>
    public LuaClassBuilder BeginClass(Type type, Type? baseType = null, string? name = null)
        => BeginClass(type, baseType, name ?? type.Name, detached: false);

    internal LuaClassBuilder BeginClass(Type type, Type? baseType, string name, bool detached)
    {
        CheckOpen();
        LuaClass? baseClass = null;
        if (type != typeof(object))
        {
            baseClass = baseType != null ? ClassFor(baseType) : type.BaseType != null ? ClassFor(type.BaseType) : m_objectClass;
            if (type.IsEnum && baseType == null) baseClass = m_enumClass;
        }
        string module = detached ? "" : CurrentModule;
        string full = module.Length == 0 ? name : module + "." + name;
        var cls = CreateClass(type, full, baseClass);
        if (!detached)
        {
            PushModule(module);
            LuaNative.PushString(CurrentL, name);
            PushRef(CurrentL, cls.TableRef);
            lua_rawset(CurrentL, -3);
            lua_pop(CurrentL, 1);
        }
        m_classes[type] = cls;
        m_resolved.Clear();
        return new LuaClassBuilder(this, cls, null);
    }

    private LuaClass CreateClass(Type type, string fullName, LuaClass? baseClass)
    {
        IntPtr l = CurrentL;
        var cls = new LuaClass(type, fullName, baseClass);
        int NewTable() { lua_createtable(l, 0, 0); return luaL_ref(l, LUA_REGISTRYINDEX); }
        cls.TableRef = NewTable();
        PushRef(l, cls.TableRef);
        m_classByTable[lua_topointer(l, -1)] = cls;
        lua_pop(l, 1);
        cls.MetaRef = NewTable();
        cls.GetRef = NewTable();
        cls.SetRef = NewTable();
        cls.SGetRef = NewTable();
        cls.SSetRef = NewTable();
        cls.ConstRef = NewTable();

        int top = m_classFn.BeginCall();
        LuaNative.PushString(l, fullName);
        foreach (int r in new[] { cls.TableRef, cls.MetaRef, cls.GetRef, cls.SetRef, cls.SGetRef, cls.SSetRef, cls.ConstRef }) PushRef(l, r);
        if (baseClass != null)
        {
            lua_createtable(l, 0, 7);
            void F(string k, int r) { LuaNative.PushString(l, k); PushRef(l, r); lua_rawset(l, -3); }
            F("cls", baseClass.TableRef); F("mt", baseClass.MetaRef); F("get", baseClass.GetRef);
            F("set", baseClass.SetRef); F("sget", baseClass.SGetRef); F("sset", baseClass.SSetRef);
            F("consts", baseClass.ConstRef);
        }
        else lua_pushnil(l);
        PCall(9, 0);
        lua_settop(l, top);
        return cls;
    }

    /// <summary>Publishes a type with all its public declared members (see <see cref="LuaClassBuilder.PublicMembers()"/>).</summary>
    public LuaClass RegisterType(Type type, Type? baseType = null, string? name = null)
        => BeginClass(type, baseType, name).PublicMembers().End();

    /// <summary>
    /// Publishes a static library: a table of the type's public static members, no instances.
    /// </summary>
    public LuaClass RegisterStaticLibrary(Type type, string? name = null)
    {
        var b = BeginClass(type, typeof(object), name);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition)) b.Method(m.Name, m);
        foreach (var p in type.GetProperties(flags)) b.Property(p);
        foreach (var f in type.GetFields(flags)) b.Field(f);
        return b.End();
    }

    /// <summary>
    /// Publishes an enumeration in the current module: one cached value object per name, and
    /// IntToEnum(number) giving the value object of a number.
    /// </summary>
    public LuaClass RegisterEnum(Type enumType, string? name = null) => RegisterEnum(enumType, name ?? enumType.Name, detached: false);

    internal LuaClass RegisterEnum(Type enumType, string name, bool detached)
    {
        if (!enumType.IsEnum) throw new ArgumentException(enumType + " is not an enumeration");
        var b = BeginClass(enumType, typeof(Enum), name, detached);
        foreach (var f in enumType.GetFields(BindingFlags.Public | BindingFlags.Static))
            b.Variable(f.Name, EnumBoxes.Get(enumType, Convert.ToInt64(f.GetRawConstantValue())));
        b.Function("IntToEnum", (s, l) =>
        {
            LuaGlue.CheckCount(l, 1);
            double n = LuaMarshal.ReadDouble(s, l, 1);
            s.PushObject(l, EnumBoxes.Get(enumType, (long)n));
            return 1;
        });
        return b.End();
    }

    /// <summary>
    /// Defers the registration of a type until a script first meets it: when a value of the type
    /// is first pushed, when a script first reaches it through its module table, or when a script
    /// requires <paramref name="preloadName"/> (the type's dotted path: module path, a dot, the
    /// type name). The action registers the type in its module exactly as an eager one would; it
    /// runs at most once per state, and the type table becomes package.loaded[preloadName].
    /// </summary>
    public void RegisterLazy(Type type, string preloadName, Action<LuaState> register)
    {
        bool done = false;
        void Run(LuaState s)
        {
            if (done) return;
            done = true;
            m_lazy.Remove(type);
            register(s);
            m_resolved.Clear();
            if (s.GetClass(type) is { } c) { using var t = s.GetClassTable(c); s.SetLoaded(preloadName, t); }
        }
        m_lazy[type] = Run;
        using var entry = CreateFunction("preload." + preloadName, (s, l) =>
        {
            Run(s);
            var cls = s.GetClass(type) ?? throw new LuaException("lazy registration did not publish " + preloadName);
            s.PushRef(l, cls.TableRef);
            return 1;
        });
        using (var preload = GetTable("package.preload")!) preload.Set(preloadName, entry);

        int dot = preloadName.LastIndexOf('.');
        PushModule(dot < 0 ? "" : preloadName[..dot]);
        var module = (LuaTable)ToAny(CurrentL, -1)!;
        lua_pop(CurrentL, 1);
        using (module) m_lazyFn.Call(module, preloadName[(dot + 1)..], entry);
    }

    // ---- raw table writes used by the builders ----------------------------------------------

    /// <summary>Sets table[key] to a function whose errors name it <paramref name="className"/>.<paramref name="member"/>.</summary>
    internal void SetFunction(int tableRef, string key, string className, string member, LuaCFunction fn)
        => SetFunction(tableRef, key, LuaFunctionTable.Add(this, className, member, fn));

    /// <summary>Sets table[key] to a member whose glue is compiled from <paramref name="source"/> on its first call (<see cref="LuaFunctionTable.AddLazy"/>).</summary>
    internal void SetLazyFunction(int tableRef, string key, string className, string member, object source, LazyGlue kind)
        => SetFunction(tableRef, key, LuaFunctionTable.AddLazy(this, className, member, source, kind));

    private void SetFunction(int tableRef, string key, int id)
    {
        IntPtr l = CurrentL;
        PushRef(l, tableRef);
        LuaNative.PushString(l, key);
        vl_pushfunction(l, id);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    internal void SetRaw(int tableRef, string key, object? value)
    {
        IntPtr l = CurrentL;
        PushRef(l, tableRef);
        LuaNative.PushString(l, key);
        PushAny(l, value);
        lua_rawset(l, -3);
        lua_pop(l, 1);
    }

    /// <summary>The type table of a published class (the caller owns the reference).</summary>
    public LuaTable GetClassTable(LuaClass cls)
    {
        PushRef(CurrentL, cls.TableRef);
        var t = TableAt(CurrentL, -1);
        lua_pop(CurrentL, 1);
        return t;
    }

    /// <summary>
    /// What a published class offers by its own registration (not through its bases): the names
    /// in its type table, its getters and setters (instance and static), its read-only values and
    /// its instance metamethods (inherited metamethods included, as instances see them).
    /// </summary>
    public LuaClassSurface DescribeClass(LuaClass cls)
    {
        CheckOpen();
        return new LuaClassSurface(
            RawKeys(cls.TableRef), RawKeys(cls.GetRef), RawKeys(cls.SetRef), RawKeys(cls.SGetRef),
            RawKeys(cls.SSetRef), RawKeys(cls.ConstRef), RawKeys(cls.MetaRef));
    }

    private HashSet<string> RawKeys(int tableRef)
    {
        IntPtr l = CurrentL;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        int top = lua_gettop(l);
        PushRef(l, tableRef);
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            if (lua_type(l, -2) == LUA_TSTRING) keys.Add(LuaNative.ToStringValue(l, -2)!);
            lua_pop(l, 1);
        }
        lua_settop(l, top);
        return keys;
    }

    /// <summary>A type published in this state, by its registered path or its full C# name; null when none is.</summary>
    public Type? FindPublishedType(string name)
    {
        foreach (var c in m_classes.Values)
            if (!c.Type.ContainsGenericParameters && (c.Name == name || c.Type.FullName == name)) return c.Type;
        return null;
    }

    /// <summary>The published class whose type table is at idx, if it is one.</summary>
    internal LuaClass? ClassOfTable(IntPtr l, int idx)
        => lua_type(l, idx) == LUA_TTABLE && m_classByTable.TryGetValue(lua_topointer(l, idx), out var c) ? c : null;

    /// <summary>Every class published in this state.</summary>
    public IReadOnlyCollection<LuaClass> Classes => m_classes.Values;

    /// <summary>The display name of a type in error texts: its registered path, else its name.</summary>
    internal string DisplayName(Type t) => m_classes.TryGetValue(t, out var c) ? c.Name : t.FullName ?? t.Name;

    /// <summary>Turns a Lua function into a delegate; <see cref="DelegateFactory"/> may replace the default.</summary>
    public Delegate CreateDelegate(Type delegateType, LuaFunction fn, LuaTable? self)
        => DelegateFactory?.Invoke(delegateType, fn, self)
           ?? LuaDelegates.Factory?.Invoke(delegateType, fn, self)
           ?? LuaDelegates.Create(delegateType, fn, self);

    /// <summary>
    /// The callback factory used for Lua functions passed where a delegate is expected. Null:
    /// <see cref="LuaDelegates.Create"/>. It must take its own count on the function it keeps.
    /// </summary>
    public Func<Type, LuaFunction, LuaTable?, Delegate>? DelegateFactory { get; set; }
}
