using System.Reflection;
using static Vantor.Engine.Lua.LuaNative;

namespace Vantor.Engine.Lua;

/// <summary>
/// Publishes one type: methods (overloads and extension forms merged by name), properties and
/// fields, static members, constructor "New", operators and metamethods. Reflection runs here,
/// at registration; each member is compiled into a delegate the first time a script calls it, once
/// per process (<see cref="LuaGlue.Cached"/>).
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState m_state;
    private readonly LuaClass m_class;
    private readonly Dictionary<string, List<MethodBase>> m_methods = new();
    private readonly Dictionary<string, List<MethodBase>> m_operators = new();
    private readonly List<ConstructorInfo> m_ctors = new();
    private readonly Action<LuaClass>? m_onEnd;

    internal LuaClassBuilder(LuaState state, LuaClass cls, Action<LuaClass>? onEnd)
    {
        m_state = state;
        m_class = cls;
        m_onEnd = onEnd;
    }

    public LuaClass Class => m_class;

    /// <summary>A hand-written function in the type table (called as obj:Name(...) or Type.Name(...)).</summary>
    public LuaClassBuilder Function(string name, LuaCFunction fn)
    {
        m_state.SetFunction(m_class.TableRef, name, m_class.Name, name, fn);
        return this;
    }

    /// <summary>Adds forms to a published method name (instance, static or extension methods).</summary>
    public LuaClassBuilder Method(string name, params MethodBase[] forms)
    {
        if (!m_methods.TryGetValue(name, out var list)) m_methods[name] = list = new();
        list.AddRange(forms);
        return this;
    }

    public LuaClassBuilder Method(MethodInfo m) => Method(m.Name, m);

    /// <summary>All public methods of the type with this name.</summary>
    public LuaClassBuilder Method(string name)
        => Method(name, m_class.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToArray<MethodBase>());

    public LuaClassBuilder Constructor(params ConstructorInfo[] ctors) { m_ctors.AddRange(ctors); return this; }

    public LuaClassBuilder Constructor(LuaCFunction fn) => Function("New", fn);

    /// <summary>A readable and (when it has a public setter) writable property.</summary>
    public LuaClassBuilder Property(PropertyInfo p, string? name = null)
    {
        name ??= p.Name;
        bool isStatic = LuaGlue.IsStatic(p);
        if (p.GetIndexParameters().Length > 0) return Indexer(p);
        m_class.RecordVariable(name, p);
        if (p.GetMethod is { IsPublic: true }) Lazy(isStatic ? m_class.SGetRef : m_class.GetRef, name, p, LazyGlue.Getter);
        if (p.SetMethod is { IsPublic: true }) Lazy(isStatic ? m_class.SSetRef : m_class.SetRef, name, p, LazyGlue.Setter);
        return this;
    }

    public LuaClassBuilder Property(string name) => Property(m_class.Type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
        ?? throw new ArgumentException($"{m_class.Type} has no public property {name}"));

    /// <summary>A property or field published read-only under <paramref name="name"/>, whatever setter it has.</summary>
    public LuaClassBuilder ReadOnly(MemberInfo member, string? name = null)
    {
        name ??= member.Name;
        m_class.RecordVariable(name, member);
        if (member is FieldInfo { IsLiteral: true } c) return Variable(name, c.GetRawConstantValue());
        return Lazy(LuaGlue.IsStatic(member) ? m_class.SGetRef : m_class.GetRef, name, member, LazyGlue.Getter);
    }

    public LuaClassBuilder Field(FieldInfo f, string? name = null)
    {
        name ??= f.Name;
        m_class.RecordVariable(name, f);
        if (f.IsLiteral) return Variable(name, f.GetRawConstantValue());
        Lazy(f.IsStatic ? m_class.SGetRef : m_class.GetRef, name, f, LazyGlue.Getter);
        if (!f.IsInitOnly) Lazy(f.IsStatic ? m_class.SSetRef : m_class.SetRef, name, f, LazyGlue.Setter);
        return this;
    }

    public LuaClassBuilder Field(string name) => Field(m_class.Type.GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
        ?? throw new ArgumentException($"{m_class.Type} has no public field {name}"));

    /// <summary>A hand-written read of a variable (instance: object at 1; static: no arguments).</summary>
    public LuaClassBuilder Getter(string name, LuaCFunction fn, bool isStatic = false)
    {
        m_state.SetFunction(isStatic ? m_class.SGetRef : m_class.GetRef, name, m_class.Name, name, fn);
        return this;
    }

    /// <summary>A hand-written write (instance: object at 1, value at 2; static: value at 1).</summary>
    public LuaClassBuilder Setter(string name, LuaCFunction fn, bool isStatic = false)
    {
        m_state.SetFunction(isStatic ? m_class.SSetRef : m_class.SetRef, name, m_class.Name, name, fn);
        return this;
    }

    /// <summary>obj[key] for keys that are not member names (numbers, for lists; any key for dictionaries).</summary>
    public LuaClassBuilder Indexer(LuaCFunction? get, LuaCFunction? set)
    {
        if (get != null) m_state.SetFunction(m_class.MetaRef, "__getitem", m_class.Name, "get_Item", get);
        if (set != null) m_state.SetFunction(m_class.MetaRef, "__setitem", m_class.Name, "set_Item", set);
        return this;
    }

    private LuaClassBuilder Indexer(PropertyInfo p)
    {
        if (p.GetMethod is { IsPublic: true } g) Method("get_Item", g);
        if (p.SetMethod is { IsPublic: true } s) Method("set_Item", s);
        var gg = p.GetMethod is { IsPublic: true } ? new MethodGroup(m_class.Name, "get_Item", new[] { p.GetMethod }) : null;
        var sg = p.SetMethod is { IsPublic: true } ? new MethodGroup(m_class.Name, "set_Item", new[] { p.SetMethod }) : null;
        return Indexer(gg == null ? null : gg.Invoke, sg == null ? null : sg.Invoke);
    }

    /// <summary>An operator: "__add", "__sub", "__mul", "__div", "__mod", "__unm", "__eq", "__lt", "__le".</summary>
    public LuaClassBuilder Operator(string metamethod, params MethodInfo[] forms)
    {
        if (!m_operators.TryGetValue(metamethod, out var list)) m_operators[metamethod] = list = new();
        list.AddRange(forms);
        return this;
    }

    /// <summary>A hand-written metamethod of the instances (__tostring, __eq, __call, __len, ...).</summary>
    public LuaClassBuilder Metamethod(string name, LuaCFunction fn)
    {
        m_state.SetFunction(m_class.MetaRef, name, m_class.Name, name, fn);
        return this;
    }

    /// <summary>A read-only value stored in the type table (constants, enumeration values).</summary>
    public LuaClassBuilder Variable(string name, object? value)
    {
        m_state.SetRaw(m_class.ConstRef, name, value);
        return this;
    }

    private static readonly Dictionary<string, string> s_operatorNames = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>
    /// Every public member declared by the type itself (inherited ones are reached through the
    /// published base): methods, properties, fields, constructors and operators.
    /// </summary>
    public LuaClassBuilder PublicMembers() => PublicMembers(m_class.Type);

    /// <summary>
    /// The public members declared by <paramref name="declaringType"/>, a base of the published
    /// type that is not published itself (its constructors are left out).
    /// </summary>
    public LuaClassBuilder PublicMembersOf(Type declaringType)
    {
        if (!declaringType.IsAssignableFrom(m_class.Type)) throw new ArgumentException($"{declaringType} is not a base of {m_class.Type}");
        return PublicMembers(declaringType);
    }

    private LuaClassBuilder PublicMembers(Type declaringType)
    {
        var set = s_publicMembers.GetOrAdd(declaringType, PublicSet.Of);
        foreach (var m in set.Methods)
        {
            if (m.IsSpecialName) Operator(s_operatorNames[m.Name], m);
            else Method(m.Name, m);
        }
        foreach (var p in set.Properties) Property(p);
        foreach (var f in set.Fields) Field(f);
        if (set.Constructors.Length > 0 && declaringType == m_class.Type) Constructor(set.Constructors);
        return this;
    }

    // The publishable public members each type declares, found once per process.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, PublicSet> s_publicMembers = new();

    /// <summary>
    /// Finds the publishable public members <paramref name="declaringType"/> declares (the
    /// reflection a first <see cref="PublicMembers()"/> of the type does), so a bind later finds
    /// them ready. Safe from any thread.
    /// </summary>
    public static void PreparePublicMembers(Type declaringType) => s_publicMembers.GetOrAdd(declaringType, PublicSet.Of);

    private sealed record PublicSet(MethodInfo[] Methods, PropertyInfo[] Properties, FieldInfo[] Fields, ConstructorInfo[] Constructors)
    {
        public static PublicSet Of(Type t)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            static bool Plain(ParameterInfo p) => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike;
            var methods = t.GetMethods(flags).Where(m =>
                !m.IsGenericMethodDefinition && !m.Name.StartsWith('<')
                && (!m.IsSpecialName || s_operatorNames.ContainsKey(m.Name))
                && m.GetParameters().All(Plain) && !m.ReturnType.IsByRefLike && !m.ReturnType.IsPointer).ToArray();
            var props = t.GetProperties(flags).Where(p => !p.PropertyType.IsByRefLike && !p.PropertyType.IsPointer).ToArray();
            var fields = t.GetFields(flags).Where(f => !f.FieldType.IsPointer && !f.FieldType.IsByRefLike).ToArray();
            var ctors = t.IsAbstract || typeof(Component).IsAssignableFrom(t)
                ? Array.Empty<ConstructorInfo>()
                : t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(c => c.GetParameters().All(Plain)).ToArray();
            return new PublicSet(methods, props, fields, ctors);
        }
    }

    /// <summary>Creates the published functions of the collected members and finishes the type.</summary>
    public LuaClass End()
    {
        var published = new Dictionary<string, MethodBase[]>(m_methods.Count, StringComparer.Ordinal);
        foreach (var (name, own) in m_methods)
        {
            var forms = WithInherited(name, own);
            published[name] = forms;
            // A single form is its own glue; several are chosen among at each call.
            if (forms.Length == 1) Lazy(m_class.TableRef, name, forms[0], LazyGlue.Method);
            else Lazy(m_class.TableRef, name, new MethodGroup(m_class.Name, name, forms), LazyGlue.Group);
        }
        m_class.MethodForms = published;
        if (m_ctors.Count > 0)
        {
            m_class.Constructors = m_ctors.ToArray();
            var g = new MethodGroup(m_class.Name, "New", m_ctors.ToArray(), ctor: true);
            m_state.SetFunction(m_class.TableRef, "New", m_class.Name, "New", g.Invoke);
        }
        foreach (var (mm, forms) in m_operators)
        {
            var g = new MethodGroup(m_class.Name, mm, forms, unary: mm == "__unm");
            m_state.SetFunction(m_class.MetaRef, mm, m_class.Name, mm, g.Invoke);
        }
        m_onEnd?.Invoke(m_class);
        return m_class;
    }

    // A name published here hides the base's entry of that name from Lua's lookup, so the forms
    // the nearest published base offers under it are merged in after this type's own (an
    // extension form SetParent(Component) must not take away Transform.SetParent(Transform, bool)).
    // A base form is left out when one of this type's forms has the same parameters (an override,
    // a hiding method, or the same inherited method reached again).
    private MethodBase[] WithInherited(string name, List<MethodBase> own)
    {
        MethodBase[]? inherited = null;
        for (var b = m_class.Base; b != null && inherited == null; b = b.Base)
            inherited = b.MethodForms.GetValueOrDefault(name);
        if (inherited == null) return own.ToArray();
        var forms = new List<MethodBase>(own.Count + inherited.Length);
        foreach (var f in own)
            if (!forms.Any(g => SameParameters(f, g))) forms.Add(f);
        foreach (var f in inherited)
            if (!forms.Any(g => SameParameters(f, g))) forms.Add(f);
        return forms.ToArray();
    }

    private LuaClassBuilder Lazy(int tableRef, string name, object source, LazyGlue kind)
    {
        m_state.SetLazyFunction(tableRef, name, m_class.Name, name, source, kind);
        return this;
    }

    private static bool SameParameters(MethodBase a, MethodBase b)
    {
        if (a.IsStatic != b.IsStatic) return false;
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length) return false;
        for (int i = 0; i < pa.Length; i++)
            if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

}
