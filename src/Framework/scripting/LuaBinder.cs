using Stopwatch = System.Diagnostics.Stopwatch;
using System.Reflection;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// The registration table of the script API: <see cref="Bind(LuaState)"/> publishes every type and callback
/// constructor of the descriptor (<see cref="LuaApiDescriptor"/>) into a new machine, in the
/// descriptor's order, from the C# types. What a type publishes is worked out once per process
/// (reflection at first bind, compiled glue shared by all machines); a descriptor type whose C#
/// class does not exist yet is skipped with one log line.
/// </summary>
public static class LuaBinder
{
    /// <summary>Registers the whole descriptor into the machine. Catches nothing.</summary>
    public static void Bind(LuaState state) => Bind(state, LuaApiDescriptor.Default);

    /// <summary>
    /// Works out what every entry of the descriptor publishes (the reflection a first bind does:
    /// the plans, and the public members of the types published whole) ahead of that bind. Safe from any thread: a bind running meanwhile shares what is done and
    /// works out the rest itself.
    /// </summary>
    public static void Prepare(LuaApiDescriptor descriptor)
    {
        var plan = LuaBindPlan.For(descriptor);
        foreach (var entry in descriptor.Entries)
        {
            if (entry is not LuaApiType t)
            {
                plan.Of((LuaApiConstructor)entry);
                continue;
            }
            var p = plan.Of(t);
            if (p.Clr == null || !t.AllPublic || t.Kind == LuaApiKind.Enum) continue;
            if (t.Kind == LuaApiKind.Static)
            {
                _ = StaticMembers(p.Clr);
                continue;
            }
            // The type's own members and those of its bases (the unpublished ones are published
            // with it; the published ones need theirs anyway).
            for (var a = p.Clr; a != null && a != typeof(object); a = a.BaseType) LuaClassBuilder.PreparePublicMembers(a);
        }
    }

    // The members a static type publishes, found once per process.
    // (As references: a held reflection object keeps its type's whole reflection cache alive.)
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (LuaMemberRef[] Methods, LuaMemberRef[] Properties, LuaMemberRef[] Fields)> s_staticMembers = new();

    private static (LuaMemberRef[] Methods, LuaMemberRef[] Properties, LuaMemberRef[] Fields) StaticMembers(Type type) => s_staticMembers.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return (LuaMemberRef.Of(t.GetMethods(flags).Where(LuaTypePlan.IsCallable).ToArray()),
            LuaMemberRef.Of(t.GetProperties(flags).Where(pr => pr.GetIndexParameters().Length == 0 && !pr.PropertyType.IsByRefLike && !pr.PropertyType.IsPointer).ToArray()),
            LuaMemberRef.Of(t.GetFields(flags).Where(f => !f.FieldType.IsPointer).ToArray()));
    });

    /// <summary>Registers a descriptor into the machine and returns what it did.</summary>
    public static LuaBindReport Bind(LuaState state, LuaApiDescriptor descriptor)
    {
        long start = Stopwatch.GetTimestamp();
        var plan = LuaBindPlan.For(descriptor);
        var run = new BindRun(state, plan);
        state.OpenModule("");
        foreach (var entry in descriptor.Entries)
        {
            if (entry is LuaApiType t) run.Register(t);
            else run.RegisterConstructor((LuaApiConstructor)entry);
        }
        state.EndModule();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        foreach (var line in run.Report.LogLines()) Debugger.Log(line);
        foreach (var w in run.Report.Wrong) Debugger.LogWarning("LuaBinder: " + w);
        Debugger.Log("Register lua type cost time: {0}", seconds);
        run.Report.Seconds = seconds;
        return run.Report;
    }

    private sealed class BindRun
    {
        private readonly LuaState m_state;
        private readonly LuaBindPlan m_plan;
        private readonly HashSet<LuaApiType> m_done = new();
        public readonly LuaBindReport Report = new();

        public BindRun(LuaState state, LuaBindPlan plan) { m_state = state; m_plan = plan; }

        public void Register(LuaApiType t)
        {
            if (!m_done.Add(t)) return;
            var p = m_plan.Of(t);
            if (p.Clr == null)
            {
                if (t.Clr == null && LuaApiTypes.IsAmbiguous(t.Name)) Report.Wrong.Add($"{t.FullName}: several C# types are named {t.Name}; give the type with '= CLR'");
                else Report.Skipped.Add(t);
                return;
            }
            if (!p.IsPublishable)
            {
                Report.Wrong.Add($"{t.FullName}: {string.Join("; ", p.Wrong)}");
                return;
            }
            if (p.Missing.Count > 0) Report.Incomplete.Add((t, p.Missing));
            if (p.Wrong.Count > 0) Report.Wrong.Add($"{t.FullName}: {string.Join("; ", p.Wrong)}");
            var baseType = p.BaseEntry != null && !p.BaseEntry.IsLazy ? p.BaseEntry : null;
            if (baseType != null) Register(baseType);
            if (t.IsLazy)
            {
                m_state.RegisterLazy(p.Clr, t.FullName, s =>
                {
                    s.OpenModule(t.Module);
                    try { Publish(s, t, p); }
                    finally { s.EndModule(); }
                });
                Report.Lazy.Add(t);
                return;
            }
            m_state.OpenModule(t.Module);
            try { Publish(m_state, t, p); }
            finally { m_state.EndModule(); }
            Report.Registered.Add(t);
        }

        private void Publish(LuaState s, LuaApiType t, LuaTypePlan p)
        {
            var clr = p.Clr!;
            if (t.Kind == LuaApiKind.Enum)
            {
                s.RegisterEnum(clr, t.Name);
                return;
            }
            Type? baseClr = t.Kind == LuaApiKind.Static ? typeof(object) : p.BaseClr;
            // A base that is not published (not built yet) falls back to the nearest published one.
            if (baseClr != null && baseClr != typeof(object) && s.GetClass(baseClr) == null) baseClr = null;
            var b = s.BeginClass(clr, baseClr, t.Name);
            if (t.AllPublic)
            {
                if (t.Kind == LuaApiKind.Static) PublicStatics(b, clr);
                else
                {
                    b.PublicMembers();
                    // members of engine bases that are not published themselves (Asset, LayoutComponent...)
                    var published = b.Class.Base?.Type ?? typeof(object);
                    for (var a = clr.BaseType; a != null && a != typeof(object) && a != published && !a.IsAssignableFrom(published); a = a.BaseType)
                        b.PublicMembersOf(a);
                }
            }
            foreach (var (name, forms) in p.Methods) b.Method(name, forms);
            foreach (var (name, m) in p.ReadOnly) b.ReadOnly(m.Resolve(), name);
            foreach (var (name, r) in p.ReadWrite)
            {
                var member = r.Resolve();
                if (member is PropertyInfo prop) b.Property(prop, name);
                else b.Field((FieldInfo)member, name);
            }
            if (p.Constructors.Length > 0) b.Constructor(LuaMemberRef.Resolve<ConstructorInfo>(p.Constructors));
            b.End();
        }

        private static void PublicStatics(LuaClassBuilder b, Type type)
        {
            var (methods, properties, fields) = StaticMembers(type);
            foreach (var m in LuaMemberRef.Resolve<MethodInfo>(methods)) b.Method(m.Name, m);
            foreach (var pr in LuaMemberRef.Resolve<PropertyInfo>(properties)) b.Property(pr);
            foreach (var f in LuaMemberRef.Resolve<FieldInfo>(fields)) b.Field(f);
        }

        public void RegisterConstructor(LuaApiConstructor c)
        {
            var type = m_plan.Of(c);
            if (type == null)
            {
                Report.SkippedConstructors.Add(c);
                return;
            }
            if (!DelegateFactory.Knows(type))
            {
                Report.Wrong.Add($"{c.FullName}: {DelegateFactory.TypeName(type)} is not a callback type of the factory");
                return;
            }
            m_state.OpenModule(c.Module);
            try
            {
                m_state.ModuleFunction(c.Name, DelegateFactory.Constructor(type));
            }
            finally { m_state.EndModule(); }
            Report.Constructors.Add(c);
        }
    }
}

/// <summary>What one <see cref="LuaBinder.Bind(LuaState, LuaApiDescriptor)"/> did.</summary>
public sealed class LuaBindReport
{
    public List<LuaApiType> Registered { get; } = new();
    public List<LuaApiType> Lazy { get; } = new();
    /// <summary>Descriptor types whose C# class does not exist (yet).</summary>
    public List<LuaApiType> Skipped { get; } = new();
    /// <summary>Built types that lack some of their descriptor members.</summary>
    public List<(LuaApiType Type, IReadOnlyList<string> Missing)> Incomplete { get; } = new();
    public List<LuaApiConstructor> Constructors { get; } = new();
    public List<LuaApiConstructor> SkippedConstructors { get; } = new();
    /// <summary>C# types that contradict the descriptor (kind, base or member kind).</summary>
    public List<string> Wrong { get; } = new();
    public double Seconds { get; set; }

    internal IEnumerable<string> LogLines()
    {
        foreach (var t in Skipped) yield return "LuaBinder: " + t.FullName + " is not built yet, skipped";
        foreach (var c in SkippedConstructors) yield return "LuaBinder: callback type " + c.FullName + " is not built yet, skipped";
        foreach (var (t, missing) in Incomplete) yield return $"LuaBinder: {t.FullName} lacks {string.Join(", ", missing)}";
    }
}
