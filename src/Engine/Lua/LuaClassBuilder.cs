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
    private readonly Dictionary<string, List<LuaMemberRef>> m_methods = new();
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
    public LuaClassBuilder Method(string name, params MethodBase[] forms) => Method(name, LuaMemberRef.Of(forms));

    /// <summary>Adds forms, given as references, to a published method name.</summary>
    public LuaClassBuilder Method(string name, IReadOnlyList<LuaMemberRef> forms)
    {
        if (!m_methods.TryGetValue(name, out var list)) m_methods[name] = list = new();
        list.AddRange(forms);
        return this;
    }

    public LuaClassBuilder Method(MethodInfo m) => Method(m.Name, m);

    /// <summary>All public methods of the type with this name.</summary>
    public LuaClassBuilder Method(string name)
        => Method(name, m_class.Type.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .OfType<MethodInfo>().Where(m => !m.IsGenericMethodDefinition).ToArray<MethodBase>());

    public LuaClassBuilder Constructor(params ConstructorInfo[] ctors) { m_ctors.AddRange(ctors); return this; }

    public LuaClassBuilder Constructor(LuaCFunction fn) => Function("New", fn);

    /// <summary>A readable and (when it has a public setter) writable property.</summary>
    public LuaClassBuilder Property(PropertyInfo p, string? name = null)
    {
        name ??= p.Name;
        bool isStatic = LuaGlue.IsStatic(p);
        if (p.GetIndexParameters().Length > 0) return Indexer(p);
        var r = LuaMemberRef.Of(p);
        m_class.RecordVariable(name, r);
        if (p.GetMethod is { IsPublic: true }) Lazy(isStatic ? m_class.SGetRef : m_class.GetRef, name, r, LazyGlue.Getter);
        if (p.SetMethod is { IsPublic: true }) Lazy(isStatic ? m_class.SSetRef : m_class.SetRef, name, r, LazyGlue.Setter);
        return this;
    }

    public LuaClassBuilder Property(string name) => Property(m_class.Type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
        ?? throw new ArgumentException($"{m_class.Type} has no public property {name}"));

    /// <summary>A property or field published read-only under <paramref name="name"/>, whatever setter it has.</summary>
    public LuaClassBuilder ReadOnly(MemberInfo member, string? name = null)
    {
        name ??= member.Name;
        var r = LuaMemberRef.Of(member);
        m_class.RecordVariable(name, r);
        if (member is FieldInfo { IsLiteral: true } c) return Variable(name, c.GetRawConstantValue());
        return Lazy(LuaGlue.IsStatic(member) ? m_class.SGetRef : m_class.GetRef, name, r, LazyGlue.Getter);
    }

    public LuaClassBuilder Field(FieldInfo f, string? name = null)
    {
        name ??= f.Name;
        var r = LuaMemberRef.Of(f);
        m_class.RecordVariable(name, r);
        if (f.IsLiteral) return Variable(name, f.GetRawConstantValue());
        Lazy(f.IsStatic ? m_class.SGetRef : m_class.GetRef, name, r, LazyGlue.Getter);
        if (!f.IsInitOnly) Lazy(f.IsStatic ? m_class.SSetRef : m_class.SetRef, name, r, LazyGlue.Setter);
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
        for (int i = 0; i < set.Methods.Length; i++)
        {
            var (name, op) = set.MethodNames[i];
            if (op) Operator(s_operatorNames[name], (MethodInfo)set.Methods[i].Resolve());
            else Method(name, new[] { set.Methods[i] });
        }
        foreach (var p in LuaMemberRef.Resolve<PropertyInfo>(set.Properties)) Property(p);
        foreach (var f in LuaMemberRef.Resolve<FieldInfo>(set.Fields)) Field(f);
        if (set.Constructors.Length > 0 && declaringType == m_class.Type) Constructor(LuaMemberRef.Resolve<ConstructorInfo>(set.Constructors));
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

    // Kept as references: the process keeps the sets, and reflection objects would keep each
    // type's whole reflection cache with them.
    private sealed record PublicSet(LuaMemberRef[] Methods, (string Name, bool Operator)[] MethodNames, LuaMemberRef[] Properties, LuaMemberRef[] Fields, LuaMemberRef[] Constructors)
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
            return new PublicSet(LuaMemberRef.Of(methods), methods.Select(m => (m.Name, m.IsSpecialName)).ToArray(),
                LuaMemberRef.Of(props), LuaMemberRef.Of(fields), LuaMemberRef.Of(ctors));
        }
    }

    /// <summary>Creates the published functions of the collected members and finishes the type.</summary>
    public LuaClass End()
    {
        var published = new Dictionary<string, LuaMemberRef[]>(m_methods.Count, StringComparer.Ordinal);
        foreach (var (name, own) in m_methods)
        {
            var (refs, forms) = WithInherited(name, own);
            published[name] = refs;
            // A single form is its own glue; several are chosen among at each call.
            if (refs.Length == 1) Lazy(m_class.TableRef, name, refs[0], LazyGlue.Method);
            else Lazy(m_class.TableRef, name, new MethodGroup(m_class.Name, name, forms ?? LuaMemberRef.Resolve<MethodBase>(refs), refs), LazyGlue.Group);
        }
        m_class.FormRefs = published;
        if (m_ctors.Count > 0)
        {
            m_class.ConstructorRefs = LuaMemberRef.Of(m_ctors);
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
    // The members are found again only when a base has forms of the name (their parameters are
    // compared); the resolved forms come back then, else null.
    private (LuaMemberRef[] Refs, MethodBase[]? Forms) WithInherited(string name, List<LuaMemberRef> own)
    {
        LuaMemberRef[]? inheritedRefs = null;
        for (var b = m_class.Base; b != null && inheritedRefs == null; b = b.Base)
            inheritedRefs = b.FormRefs.GetValueOrDefault(name);
        if (inheritedRefs == null) return (own.ToArray(), null);
        var forms = new List<MethodBase>(own.Count + inheritedRefs.Length);
        var refs = new List<LuaMemberRef>(forms.Capacity);
        void Merge(List<LuaMemberRef> from)
        {
            foreach (var r in from)
            {
                var f = r.ResolveMethod();
                if (forms.Any(g => SameParameters(f, g))) continue;
                forms.Add(f);
                refs.Add(r);
            }
        }
        Merge(own);
        Merge(new List<LuaMemberRef>(inheritedRefs));
        return (refs.ToArray(), forms.ToArray());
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
