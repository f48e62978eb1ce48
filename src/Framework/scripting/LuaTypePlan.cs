using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

internal sealed class LuaTypePlan
{
    // Bases the binding layer publishes itself.
    private static readonly Dictionary<string, Type> s_builtinBases = new()
    {
        ["System.Object"] = typeof(object),
        ["Vantor.Engine.EngineObject"] = typeof(EngineObject),
    };

    private const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    // Members are asked of reflection by name: the runtime then makes (and keeps, as long as one of
    // them is held) only the members of the listed names, where a list of every member of the type
    // and its bases would stay alive in full behind any one published member.
    private IEnumerable<MethodInfo> MethodsNamed(string name) => Clr!.GetMember(name, MemberTypes.Method, All).OfType<MethodInfo>();

    public Type? Clr { get; }
    public LuaApiType? BaseEntry { get; }
    /// <summary>False when the C# type is of another kind than the descriptor's (nothing is published).</summary>
    public bool IsPublishable { get; } = true;
    // The members as references: plans last as long as the process, and a held reflection object
    // would keep its type's whole reflection cache alive with it.
    public List<(string Name, LuaMemberRef[] Forms)> Methods { get; } = new();
    public List<(string Name, LuaMemberRef Member)> ReadOnly { get; } = new();
    public List<(string Name, LuaMemberRef Member)> ReadWrite { get; } = new();
    public LuaMemberRef[] Constructors { get; } = Array.Empty<LuaMemberRef>();
    public List<string> Missing { get; } = new();
    public List<string> Wrong { get; } = new();

    public LuaTypePlan(LuaBindPlan plan, LuaApiType t)
    {
        Clr = LuaApiTypes.Resolve(t.Clr, t.Module, t.Name, engineFirst: t.AllPublic);
        if (Clr == null) return;
        Type? builtin = null;
        if (t.Base != null && !s_builtinBases.TryGetValue(t.Base, out builtin))
        {
            BaseEntry = plan.Descriptor.Find(t.Base);
            if (BaseEntry == null) Wrong.Add("base " + t.Base + " is not in the descriptor");
        }
        else if (builtin != null)
        {
            if (builtin.IsAssignableFrom(Clr)) BaseClr = builtin;
            else Wrong.Add($"the C# type {Clr.FullName} does not derive from {t.Base}");
        }
        bool kindOk = t.Kind switch
        {
            LuaApiKind.Enum => Clr.IsEnum,
            LuaApiKind.Static => !Clr.IsEnum && !typeof(Delegate).IsAssignableFrom(Clr),
            _ => !Clr.IsEnum && !typeof(Delegate).IsAssignableFrom(Clr) && !(Clr.IsAbstract && Clr.IsSealed),
        };
        if (!kindOk)
        {
            Wrong.Add($"the C# type {Clr.FullName} is not a{(t.Kind == LuaApiKind.Enum ? "n enumeration" : t.Kind == LuaApiKind.Static ? " static library" : " class")}");
            IsPublishable = false;
            return;
        }
        if (BaseEntry != null && plan.Of(BaseEntry).Clr is { } baseClr)
        {
            if (baseClr.IsAssignableFrom(Clr)) BaseClr = baseClr;
            else Wrong.Add($"the C# type {Clr.FullName} does not derive from {baseClr.FullName} ({t.Base})");
        }
        if (t.Kind == LuaApiKind.Enum)
        {
            if (t.Values != null)
            {
                foreach (var (name, value) in t.Values)
                {
                    var f = Clr.GetField(name, BindingFlags.Public | BindingFlags.Static);
                    if (f == null) Missing.Add(name);
                    else if (Convert.ToInt64(f.GetRawConstantValue()) != value) Wrong.Add($"{name} is {Convert.ToInt64(f.GetRawConstantValue())}, not {value}");
                }
            }
            return;
        }

        var methods = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        var order = new List<string>();
        void AddForms(string name, IEnumerable<MethodBase> forms)
        {
            if (!methods.TryGetValue(name, out var list)) { methods[name] = list = new(); order.Add(name); }
            list.AddRange(forms);
        }
        foreach (var name in t.Functions)
        {
            var forms = MethodsNamed(name).Where(IsCallable).ToArray<MethodBase>();
            if (forms.Length > 0) AddForms(name, forms);
            else if (Variable(name) != null) Wrong.Add(name + " is a variable, listed as a function");
            else Missing.Add(name);
        }
        foreach (var (cls, names) in t.Extensions)
        {
            var ext = LuaApiTypes.Resolve(null, "", cls, engineFirst: false);
            foreach (var name in names)
            {
                var forms = ext == null ? Array.Empty<MethodBase>() : ext.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Static).OfType<MethodInfo>()
                    .Where(m => IsCallable(m) && m.GetParameters() is { Length: > 0 } ps && Extends(ps[0].ParameterType, Clr))
                    // The first form that fits a call wins: forms for a derived widget go before its base's.
                    .OrderByDescending(m => Depth(m.GetParameters()[0].ParameterType))
                    .ToArray<MethodBase>();
                if (forms.Length > 0) AddForms(name, forms);
                else Missing.Add(cls + "." + name);
            }
        }
        foreach (var name in order) Methods.Add((name, LuaMemberRef.Of(methods[name])));

        foreach (var name in t.ReadOnly)
        {
            var m = Variable(name);
            if (m == null) { MissingOrFunction(name); continue; }
            if (!IsReadable(m)) Wrong.Add(name + " cannot be read");
            else ReadOnly.Add((name, LuaMemberRef.Of(m)));
        }
        foreach (var name in t.ReadWrite)
        {
            var m = Variable(name);
            if (m == null) { MissingOrFunction(name); continue; }
            if (!IsReadable(m) || !IsWritable(m)) Wrong.Add(name + " is read-only in C#, listed as read-write");
            else ReadWrite.Add((name, LuaMemberRef.Of(m)));
        }
        if (t.HasNew)
        {
            Constructors = LuaMemberRef.Of(Clr.IsAbstract ? Array.Empty<ConstructorInfo>() : Clr.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => c.GetParameters().All(p => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike)).ToArray());
            if (Constructors.Length == 0) Missing.Add("New");
        }
    }

    private void MissingOrFunction(string name)
    {
        if (MethodsNamed(name).Any(IsCallable)) Wrong.Add(name + " is a function, listed as a variable");
        else Missing.Add(name);
    }

    private MemberInfo? Variable(string name)
    {
        var p = Clr!.GetMember(name, MemberTypes.Property, All).Cast<PropertyInfo>().FirstOrDefault(p => p.GetIndexParameters().Length == 0);
        if (p != null) return p;
        return Clr!.GetField(name, All);
    }

    private static bool IsReadable(MemberInfo m) => m switch
    {
        PropertyInfo p => p.GetMethod is { IsPublic: true },
        FieldInfo => true,
        _ => false,
    };

    private static bool IsWritable(MemberInfo m) => m switch
    {
        PropertyInfo p => p.SetMethod is { IsPublic: true },
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false,
    };

    private static int Depth(Type t)
    {
        int d = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }

    // An extension form applies when its first parameter accepts the type (or, for a form on a
    // base such as Component, the type derives from it).
    private static bool Extends(Type first, Type clr) => first.IsAssignableFrom(clr);

    public static bool IsCallable(MethodInfo m)
        => !m.IsGenericMethodDefinition && !m.IsSpecialName && !m.Name.StartsWith('<')
           && !m.ReturnType.IsByRefLike && !m.ReturnType.IsPointer
           && m.GetParameters().All(p => !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike);

    /// <summary>The C# type of the descriptor's base, when it is built and the type derives from it.</summary>
    public Type? BaseClr { get; }
}
