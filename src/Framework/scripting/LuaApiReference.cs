using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// Writes the script API's reference (Markdown) and its annotation file for Lua language servers
/// from what <see cref="LuaBinder"/> publishes into a fresh machine: every published type in the
/// descriptor's order, each member with its Lua-side signature (argument and result kinds,
/// callbacks' arguments, enumeration values) and its doc-comment summary. Both texts are
/// deterministic for one build, so a stale copy in the repository shows as a difference.
/// </summary>
public static class LuaApiReference
{
    /// <summary>The reference's path under the repository root.</summary>
    public const string MarkdownPath = "docs/script-api.md";
    /// <summary>The annotation file's path under the repository root.</summary>
    public const string AnnotationsPath = "docs/vantor-api.lua";

    private static readonly HashSet<string> s_keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while", "self",
    };

    /// <summary>The reference and the annotations of the framework's descriptor.</summary>
    public static (string Markdown, string Annotations) Generate() => Generate(LuaApiDescriptor.Default);

    /// <summary>The reference and the annotations of a descriptor as the built C# types publish it.</summary>
    public static (string Markdown, string Annotations) Generate(LuaApiDescriptor descriptor)
    {
        using var state = new LuaState();
        var report = LuaBinder.Bind(state, descriptor);
        foreach (var t in report.Lazy) state.DoString($"return require('{t.FullName}')");
        var model = new Model(state, new XmlDocSummaries());
        var types = descriptor.Types
            .Select(t => (Entry: t, Class: state.Classes.FirstOrDefault(c => c.Name == t.FullName)))
            .Where(x => x.Class != null).Select(x => (x.Entry, Class: x.Class!)).ToList();
        var ctors = report.Constructors.Select(c => (Entry: c, Type: LuaBindPlan.For(descriptor).Of(c)!)).ToList();
        return (Markdown(model, types, ctors), Annotations(model, types, ctors));
    }

    /// <summary>Writes both files under the repository root; returns the paths it wrote.</summary>
    public static IReadOnlyList<string> Write(string root)
    {
        var (md, lua) = Generate();
        var paths = new[] { Path.Combine(root, MarkdownPath), Path.Combine(root, AnnotationsPath) };
        File.WriteAllText(paths[0], md);
        File.WriteAllText(paths[1], lua);
        return paths;
    }

    // One published function form as Lua sees it.
    private sealed record Form(bool Colon, List<(string Name, Type Type)> Params, List<Type> Results, MethodBase? Member);

    private sealed record Variable(string Name, Type? Type, bool Writable, bool Static, MemberInfo? Member);

    private sealed class Model
    {
        private readonly Dictionary<Type, string> m_names = new();
        public XmlDocSummaries Docs { get; }

        public Model(LuaState state, XmlDocSummaries docs)
        {
            foreach (var c in state.Classes) m_names[c.Type] = c.Name;
            foreach (var (t, name, _) in LuaValueTypes.Described) m_names[t] = name;
            Docs = docs;
            State = state;
        }

        public LuaState State { get; }

        public string? Published(Type t) => m_names.GetValueOrDefault(t);

        /// <summary>The Lua kind of a C# type; unpublished types by their C# name (Markdown) or "any" (annotations).</summary>
        public string Kind(Type t, bool annotations)
        {
            if (t.IsByRef) t = t.GetElementType()!;
            if (Nullable.GetUnderlyingType(t) is { } inner) return Kind(inner, annotations) + "?";
            if (t == typeof(bool)) return "boolean";
            if (t == typeof(string) || t == typeof(byte[])) return "string";
            if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
            if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)) return "integer";
            if (t == typeof(object)) return "any";
            if (t == typeof(LuaFunction)) return "function";
            if (t == typeof(LuaTable)) return "table";
            if (Published(t) is { } name) return name;
            if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
                return Function(invoke.GetParameters().Select(p => (LuaName(p.Name), p.ParameterType)), invoke.ReturnType, annotations);
            if (t.IsArray && t.GetArrayRank() == 1) return Kind(t.GetElementType()!, annotations) + "[]";
            return annotations ? "any" : CSharpName(t);
        }

        public string Function(IEnumerable<(string Name, Type Type)> ps, Type ret, bool annotations)
        {
            string args = string.Join(", ", ps.Select(p => p.Name + ": " + Kind(p.Type, annotations)));
            return "fun(" + args + ")" + (ret == typeof(void) ? "" : ": " + Kind(ret, annotations));
        }
    }

    private static string CSharpName(Type t)
    {
        if (t.IsGenericType)
        {
            string name = t.Name.IndexOf('`') is var tick and >= 0 ? t.Name[..tick] : t.Name;
            return name + "<" + string.Join(", ", t.GetGenericArguments().Select(CSharpName)) + ">";
        }
        if (t.IsArray) return CSharpName(t.GetElementType()!) + "[]";
        return t.Name;
    }

    private static string LuaName(string? name)
        => string.IsNullOrEmpty(name) ? "arg" : s_keywords.Contains(name) ? name + "_" : name;

    private static Form FormOf(MethodBase m)
    {
        var ps = m.GetParameters();
        bool extension = m.IsStatic && m.IsDefined(typeof(ExtensionAttribute), false);
        bool colon = m is MethodInfo && !m.IsStatic || extension;
        var args = new List<(string, Type)>();
        var results = new List<Type>();
        if (m is MethodInfo mi && mi.ReturnType != typeof(void)) results.Add(mi.ReturnType);
        else if (m is ConstructorInfo c) results.Add(c.DeclaringType!);
        for (int i = extension ? 1 : 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (!p.IsOut) args.Add((LuaName(p.Name), p.ParameterType));
            if (p.IsOut || p.ParameterType.IsByRef) results.Add(p.ParameterType.GetElementType()!);
        }
        return new Form(colon, args, results, m);
    }

    // The functions of a published type: the descriptor's names first, then the rest by name.
    private static List<(string Name, List<Form> Forms)> Functions(Model model, LuaApiType t, LuaClass cls, LuaClassSurface surface)
    {
        var order = t.Functions.Concat(t.Extensions.SelectMany(e => e.Names))
            .Where(surface.Table.Contains).Distinct().ToList();
        order.AddRange(surface.Table.Where(n => !order.Contains(n)).Order(StringComparer.Ordinal));
        var list = new List<(string, List<Form>)>();
        // Both views find the members again on each read: read once per type.
        var ctors = cls.Constructors;
        var methodForms = cls.MethodForms;
        foreach (var name in order)
        {
            List<Form> forms;
            if (name == "New" && ctors.Count > 0) forms = ctors.Select(c => FormOf(c)).ToList();
            else if (methodForms.TryGetValue(name, out var f)) forms = f.Select(FormOf).ToList();
            else if (name == "IntToEnum" && cls.Type.IsEnum) forms = new() { new Form(false, new() { ("value", typeof(int)) }, new() { cls.Type }, null) };
            else forms = new() { new Form(false, new() { ("...", typeof(object)) }, new(), null) };
            list.Add((name, forms));
        }
        return list;
    }

    private static List<Variable> Variables(LuaApiType t, LuaClass cls, LuaClassSurface surface)
    {
        var names = t.ReadOnly.Concat(t.ReadWrite).Where(surface.IsReadable).ToList();
        names.AddRange(surface.Getters.Concat(surface.StaticGetters).Concat(surface.Constants)
            .Where(n => !names.Contains(n)).Distinct().Order(StringComparer.Ordinal));
        var list = new List<Variable>();
        var members = cls.VariableMembers;
        foreach (var name in names)
        {
            var member = members.GetValueOrDefault(name);
            Type? type = member switch { PropertyInfo p => p.PropertyType, FieldInfo f => f.FieldType, _ => null };
            if (cls.Type.IsEnum && surface.Constants.Contains(name)) type = cls.Type;
            bool isStatic = surface.StaticGetters.Contains(name) || surface.Constants.Contains(name);
            list.Add(new Variable(name, type, surface.IsWritable(name), isStatic, member));
        }
        return list;
    }

    private static string KindWord(LuaApiType t) => t.Kind switch
    {
        LuaApiKind.Enum => "enumeration",
        LuaApiKind.Static => "static library",
        _ => "class",
    };

    private static string Signature(Model model, string owner, string name, Form f)
    {
        string args = string.Join(", ", f.Params.Select(p => p.Name == "..." ? "..." : p.Name + ": " + model.Kind(p.Type, false)));
        string results = f.Results.Count == 0 ? "" : ": " + string.Join(", ", f.Results.Select(r => model.Kind(r, false)));
        return owner + (f.Colon ? ":" : ".") + name + "(" + args + ")" + results;
    }

    private static string Md(string text) => text.Replace("|", "\\|").Replace("<", "&lt;").Replace(">", "&gt;");

    private static string Markdown(Model model, List<(LuaApiType Entry, LuaClass Class)> types, List<(LuaApiConstructor Entry, Type Type)> ctors)
    {
        var sb = new StringBuilder();
        sb.Append("# Script API reference\n\n");
        sb.Append("Everything the framework publishes to the game's Lua scripts, in registration order, as the built\n");
        sb.Append("framework publishes it. Generated from the registry (src/Framework/scripting/LuaApi.txt and the C# types\n");
        sb.Append("behind it) with their doc comments; do not edit by hand. After changing the API or a summary, run\n\n");
        sb.Append("```\ndotnet run --project tools/ApiReference -c Release\n```\n\n");
        sb.Append("which rewrites this file and the annotation file docs/vantor-api.lua (for Lua language servers;\n");
        sb.Append("content/lua/.luarc.json points editors at it). The test suite fails while either is stale.\n\n");
        sb.Append("Signatures read `Type.Name(arg: kind): result` for functions called with a dot and\n");
        sb.Append("`Type:Name(...)` for methods called on an object (`obj:Name(...)`). Kinds are Lua's (`boolean`,\n");
        sb.Append("`integer`, `number`, `string`, `table`, `function`, `any`), published type paths, value types\n");
        sb.Append("(`Vector3` and the like: plain tables with numeric fields), `T[]` for a sequence (an array object\n");
        sb.Append("or a Lua table), `fun(...)` for a callback (a Lua function, or a callback made by a constructor below).\n");
        sb.Append("`out` arguments of the C# form are left out and come back as extra results; a name written in\n");
        sb.Append("C# form (`List<int>`) is a C# object scripts can pass along but the API does not publish.\n\n");

        sb.Append("## Value types\n\n");
        foreach (var (_, name, fields) in LuaValueTypes.Described)
            sb.Append("- `").Append(name).Append("`: { ").Append(string.Join(", ", fields.Select(f => f + ": number"))).Append(" }\n");
        sb.Append('\n');

        foreach (var (t, cls) in types)
        {
            var surface = model.State.DescribeClass(cls);
            sb.Append("## `").Append(t.FullName).Append("`\n\n");
            sb.Append(char.ToUpperInvariant(KindWord(t)[0])).Append(KindWord(t)[1..]);
            if (t.Kind == LuaApiKind.Class && cls.Base != null && cls.Base.Type != typeof(object)) sb.Append(", base `").Append(cls.Base.Name).Append('`');
            if (t.IsLazy) sb.Append(", registered on first use");
            sb.Append('.');
            string summary = model.Docs.Of(cls.Type);
            if (summary.Length > 0) sb.Append(' ').Append(Md(summary));
            sb.Append("\n\n");
            var vars = Variables(t, cls, surface);
            if (t.Kind == LuaApiKind.Enum)
            {
                sb.Append("Values: ").Append(string.Join(", ", Enum.GetNames(cls.Type).Where(surface.Constants.Contains)
                    .Select(n => "`" + n + " = " + Convert.ToInt64(Enum.Parse(cls.Type, n)) + "`"))).Append("\n\n");
                vars.Clear();
            }
            foreach (var v in vars)
            {
                sb.Append("- `").Append(t.FullName).Append('.').Append(v.Name).Append(": ")
                    .Append(v.Type == null ? "any" : model.Kind(v.Type, false)).Append('`');
                sb.Append(v.Writable ? " (read-write" : " (read-only").Append(v.Static ? ", static)" : ")");
                if (v.Member != null && model.Docs.Of(v.Member) is { Length: > 0 } s) sb.Append(" — ").Append(Md(s));
                sb.Append('\n');
            }
            foreach (var (name, forms) in Functions(model, t, cls, surface))
            {
                foreach (var f in forms)
                {
                    sb.Append("- `").Append(Signature(model, t.FullName, name, f)).Append('`');
                    if (f.Member != null && model.Docs.Of(f.Member) is { Length: > 0 } s) sb.Append(" — ").Append(Md(s));
                    sb.Append('\n');
                }
            }
            if (t.Metamethods.Count > 0) sb.Append("- metamethods: ").Append(string.Join(", ", t.Metamethods.Select(m => "`" + m + "`"))).Append('\n');
            sb.Append('\n');
        }

        sb.Append("## Callback constructors\n\n");
        sb.Append("Each turns a Lua function into a callback object of its type: `Name(fn)`, or `Name(fn, self)` to\n");
        sb.Append("have the function called with `self` first.\n\n");
        foreach (var (c, type) in ctors)
        {
            var invoke = type.GetMethod("Invoke")!;
            sb.Append("- `").Append(c.FullName).Append("(fn: ")
                .Append(model.Function(invoke.GetParameters().Select(p => (LuaName(p.Name), p.ParameterType)), invoke.ReturnType, false))
                .Append(", self?: table): ").Append(model.Published(type) ?? CSharpName(type)).Append('`');
            if (model.Docs.Of(type) is { Length: > 0 } s) sb.Append(" — ").Append(Md(s));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static void Comment(StringBuilder sb, string summary)
    {
        if (summary.Length > 0) sb.Append("--- ").Append(summary).Append('\n');
    }

    private static string Annotations(Model model, List<(LuaApiType Entry, LuaClass Class)> types, List<(LuaApiConstructor Entry, Type Type)> ctors)
    {
        var sb = new StringBuilder();
        sb.Append("---@meta\n");
        sb.Append("-- The script API for Lua language servers, generated with docs/script-api.md (see there); do not edit.\n\n");

        foreach (var (_, name, fields) in LuaValueTypes.Described)
        {
            sb.Append("---@class ").Append(name).Append('\n');
            foreach (var f in fields) sb.Append("---@field ").Append(f).Append(" number\n");
            sb.Append(name).Append(" = {}\n\n");
        }

        // Module tables that are not types themselves, each before the first path below it.
        var typePaths = types.Select(x => x.Entry.FullName).ToHashSet(StringComparer.Ordinal);
        var declared = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in types.Select(x => x.Entry.Module).Concat(ctors.Select(x => x.Entry.Module)))
        {
            var parts = path.Length == 0 ? Array.Empty<string>() : path.Split('.');
            for (int i = 1; i <= parts.Length; i++)
            {
                string p = string.Join(".", parts[..i]);
                if (typePaths.Contains(p) || !declared.Add(p)) continue;
                sb.Append(p).Append(" = {}\n");
            }
        }
        sb.Append('\n');

        foreach (var (t, cls) in types)
        {
            var surface = model.State.DescribeClass(cls);
            Comment(sb, model.Docs.Of(cls.Type));
            sb.Append("---@class ").Append(t.FullName);
            if (t.Kind == LuaApiKind.Class && cls.Base != null && cls.Base.Type != typeof(object)) sb.Append(" : ").Append(cls.Base.Name);
            sb.Append('\n');
            foreach (var v in Variables(t, cls, surface))
            {
                sb.Append("---@field ").Append(v.Name).Append(' ').Append(v.Type == null ? "any" : model.Kind(v.Type, true));
                if (v.Member != null && model.Docs.Of(v.Member) is { Length: > 0 } s) sb.Append(' ').Append(s);
                sb.Append('\n');
            }
            sb.Append(t.FullName).Append(" = {}\n\n");
            foreach (var (name, forms) in Functions(model, t, cls, surface))
            {
                var first = forms[0];
                if (first.Member != null) Comment(sb, model.Docs.Of(first.Member));
                foreach (var p in first.Params)
                    sb.Append("---@param ").Append(p.Name).Append(p.Name == "..." ? "" : " " + model.Kind(p.Type, true)).Append('\n');
                foreach (var r in first.Results) sb.Append("---@return ").Append(model.Kind(r, true)).Append('\n');
                foreach (var f in forms.Skip(1))
                {
                    var ps = f.Params.Select(p => (p.Name, p.Type)).ToList();
                    if (f.Colon != first.Colon && f.Colon) ps.Insert(0, ("self", cls.Type));
                    string args = string.Join(", ", ps.Select(p => p.Name + ": " + model.Kind(p.Type, true)));
                    string rets = f.Results.Count == 0 ? "" : ": " + string.Join(", ", f.Results.Select(r => model.Kind(r, true)));
                    sb.Append("---@overload fun(").Append(args).Append(')').Append(rets).Append('\n');
                }
                sb.Append("function ").Append(t.FullName).Append(first.Colon ? ":" : ".").Append(name)
                    .Append('(').Append(string.Join(", ", first.Params.Select(p => p.Name))).Append(") end\n\n");
            }
        }

        foreach (var (c, type) in ctors)
        {
            var invoke = type.GetMethod("Invoke")!;
            Comment(sb, model.Docs.Of(type));
            sb.Append("---@param fn ").Append(model.Function(invoke.GetParameters().Select(p => (LuaName(p.Name), p.ParameterType)), invoke.ReturnType, true)).Append('\n');
            sb.Append("---@param self? table\n");
            sb.Append("---@return ").Append(model.Published(type) ?? "any").Append('\n');
            sb.Append("function ").Append(c.FullName).Append("(fn, self) end\n\n");
        }
        return sb.ToString();
    }
}
