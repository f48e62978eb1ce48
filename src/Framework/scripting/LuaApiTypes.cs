using System.Reflection;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Finds the C# types the descriptor names: the framework's and the engine's public types by
/// name (nested types as "Outer.Inner"), full CLR names, keyword aliases, arrays ("T[]") and
/// generic types ("System.Action&lt;int,string&gt;"). Built once per process.
/// </summary>
internal static class LuaApiTypes
{
    private static readonly Assembly s_framework = typeof(LuaApiTypes).Assembly;
    private static readonly Assembly s_engine = typeof(EngineObject).Assembly;
    private static readonly HashSet<string> s_ambiguous = new(StringComparer.Ordinal);
    private static readonly Lazy<(Dictionary<string, Type> framework, Dictionary<string, Type> engine)> s_index = new(() => (Index(s_framework), Index(s_engine)));

    /// <summary>True when several public types of one assembly carry this name, so it must be given in full.</summary>
    public static bool IsAmbiguous(string key) { _ = s_index.Value; return s_ambiguous.Contains(key); }

    private static readonly Dictionary<string, Type> s_aliases = new()
    {
        ["int"] = typeof(int), ["uint"] = typeof(uint), ["long"] = typeof(long), ["ulong"] = typeof(ulong),
        ["short"] = typeof(short), ["ushort"] = typeof(ushort), ["byte"] = typeof(byte), ["sbyte"] = typeof(sbyte),
        ["float"] = typeof(float), ["double"] = typeof(double), ["bool"] = typeof(bool), ["char"] = typeof(char),
        ["string"] = typeof(string), ["object"] = typeof(object),
    };

    // Public types by simple name (top-level) and by "Outer.Inner" (nested); a name found twice
    // in one assembly is left out (it has to be given in full).
    private static Dictionary<string, Type> Index(Assembly asm)
    {
        var index = new Dictionary<string, Type>(StringComparer.Ordinal);
        var dup = new HashSet<string>();
        foreach (var t in asm.GetExportedTypes())
        {
            string key = t.IsNested ? t.DeclaringType!.Name + "." + Plain(t.Name) : Plain(t.Name);
            if (t.IsGenericTypeDefinition) key += "`" + t.GetGenericArguments().Length;
            if (!index.TryAdd(key, t)) dup.Add(key);
        }
        foreach (var k in dup) index.Remove(k);
        lock (s_ambiguous) s_ambiguous.UnionWith(dup);
        return index;
    }

    private static string Plain(string name) { int i = name.IndexOf('`'); return i < 0 ? name : name[..i]; }

    /// <summary>
    /// The C# type of a descriptor entry: its explicit name, else its name nested in the type its
    /// module is named after, else its plain name (the framework's first, or the engine's).
    /// </summary>
    public static Type? Resolve(string? clr, string module, string name, bool engineFirst)
    {
        if (clr != null) return Parse(clr, engineFirst);
        string outer = module.Length == 0 ? "" : module[(module.LastIndexOf('.') + 1)..];
        if (outer.Length > 0 && Find(outer + "." + name, engineFirst) is { } nested) return nested;
        return Find(name, engineFirst);
    }

    /// <summary>
    /// The namespaces of the framework's and the engine's public types. A name given without one is
    /// looked for in each: asking an assembly for a type by its full name loads that type alone,
    /// where listing its public types (the index) loads every one of them, over a thousand, for the
    /// few hundred the descriptor names. The index is built only to tell a missing name from an ambiguous one.
    /// </summary>
    internal static readonly string[] Namespaces =
    {
        "Vantor", "Vantor.Engine", "Vantor.Engine.Lua", "Vantor.Engine.Kcp", "Vantor.Engine.Patch", "UITween", "Vexel.Tween", "Vexel.Marrow",
    };

    private static Type? Find(string key, bool engineFirst)
    {
        var (a, b) = engineFirst ? (s_engine, s_framework) : (s_framework, s_engine);
        return ByNamespace(a, key) ?? ByNamespace(b, key);
    }

    // The one public type of the assembly the key names in one of the namespaces ("Outer.Inner" as
    // a type nested in a top-level one); null when none or several do.
    private static Type? ByNamespace(Assembly asm, string key)
    {
        string name = ClrName(key);
        Type? found = null;
        foreach (var ns in Namespaces)
        {
            var t = asm.GetType(ns + "." + name, throwOnError: false);
            if (t == null || !t.IsVisible) continue;
            if (found != null) return null;
            found = t;
        }
        return found;
    }

    // The CLR name of a key within its namespace: "Outer.Inner" is "Outer+Inner". A key counts all
    // the generic parameters a type has ("List`1.Enumerator`1"), the CLR name of a nested type only
    // those it adds to its outer type's ("List`1+Enumerator").
    private static string ClrName(string key)
    {
        int dot = key.IndexOf('.');
        if (dot < 0) return key;
        string outer = key[..dot], inner = key[(dot + 1)..];
        int outerArity = Arity(outer), innerArity = Arity(inner);
        if (outerArity > 0 && innerArity >= outerArity)
        {
            string plain = inner[..inner.IndexOf('`')];
            inner = innerArity == outerArity ? plain : plain + "`" + (innerArity - outerArity);
        }
        return outer + "+" + inner;

        static int Arity(string name)
        {
            int tick = name.IndexOf('`');
            return tick >= 0 && int.TryParse(name.AsSpan(tick + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
        }
    }

    /// <summary>Parses a type expression: NAME, NAME[], NAME&lt;ARG,...&gt;.</summary>
    public static Type? Parse(string text, bool engineFirst)
    {
        text = text.Trim();
        if (text.EndsWith("[]", StringComparison.Ordinal)) return Parse(text[..^2], engineFirst)?.MakeArrayType();
        int lt = text.IndexOf('<');
        if (lt < 0) return Named(text, 0, engineFirst);
        if (!text.EndsWith('>')) return null;
        var args = SplitArgs(text[(lt + 1)..^1]).Select(a => Parse(a, engineFirst)).ToArray();
        if (args.Any(a => a == null)) return null;
        var def = Named(text[..lt], args.Length, engineFirst);
        return def?.MakeGenericType(args!);
    }

    private static Type? Named(string name, int arity, bool engineFirst)
    {
        if (arity == 0 && s_aliases.TryGetValue(name, out var alias)) return alias;
        string clrName = arity == 0 ? name : name + "`" + arity;
        var t = s_framework.GetType(clrName) ?? s_engine.GetType(clrName) ?? Type.GetType(clrName);
        if (t != null) return t;
        string key = arity == 0 ? name : name + "`" + arity;
        return Find(key, engineFirst) ?? Find(key[(key.LastIndexOf('.', key.Length - 1) + 1)..], engineFirst);
    }

    private static IEnumerable<string> SplitArgs(string s)
    {
        int depth = 0, start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<') depth++;
            else if (s[i] == '>') depth--;
            else if (s[i] == ',' && depth == 0) { yield return s[start..i]; start = i + 1; }
        }
        yield return s[start..];
    }
}
