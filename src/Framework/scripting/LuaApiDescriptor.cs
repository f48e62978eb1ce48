using System.Reflection;

namespace Vantor;

/// <summary>The kind of a published type.</summary>
public enum LuaApiKind { Class, Enum, Static }

/// <summary>One published type of the script API as the descriptor gives it.</summary>
public sealed class LuaApiType
{
    /// <summary>Module path ("" for the global table).</summary>
    public required string Module { get; init; }
    public required string Name { get; init; }
    /// <summary>Module path, a dot, the name (the name alone in the global table).</summary>
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
    public required LuaApiKind Kind { get; init; }
    /// <summary>Published path of the base type; null for enumerations and static libraries.</summary>
    public string? Base { get; init; }
    /// <summary>The C# type's name when it differs from <see cref="Name"/>.</summary>
    public string? Clr { get; init; }
    public bool HasNew { get; init; }
    /// <summary>Publishes every public member the C# type declares (platform types).</summary>
    public bool AllPublic { get; init; }
    /// <summary>Registered on first use; preload key <see cref="FullName"/>.</summary>
    public bool IsLazy { get; init; }
    public List<string> Functions { get; } = new();
    public List<string> ReadOnly { get; } = new();
    public List<string> ReadWrite { get; } = new();
    public List<string> Metamethods { get; } = new();
    /// <summary>Extension functions by extension class, in order.</summary>
    public List<(string Class, List<string> Names)> Extensions { get; } = new();
    public List<(string Name, long Value)>? Values { get; set; }
    /// <summary>1-based line of the descriptor (for messages).</summary>
    public int Line { get; init; }

    public override string ToString() => FullName;
}

/// <summary>One callback constructor: a Lua function (and optional self table) to a callback of one type.</summary>
public sealed class LuaApiConstructor
{
    public required string Module { get; init; }
    public required string Name { get; init; }
    public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
    /// <summary>The C# delegate type's name when it differs from <see cref="Name"/>.</summary>
    public string? Clr { get; init; }
    public int Line { get; init; }

    public override string ToString() => FullName;
}

/// <summary>
/// The declarative description of the script API ("LuaApi.txt", embedded in the framework):
/// types and callback constructors in registration order. Parsed once per process.
/// </summary>
public sealed class LuaApiDescriptor
{
    /// <summary>Every entry in order: <see cref="LuaApiType"/> or <see cref="LuaApiConstructor"/>.</summary>
    public IReadOnlyList<object> Entries { get; }
    public IReadOnlyList<LuaApiType> Types { get; }
    public IReadOnlyList<LuaApiConstructor> Constructors { get; }
    private readonly Dictionary<string, LuaApiType> m_byPath;

    private LuaApiDescriptor(List<object> entries)
    {
        Entries = entries;
        Types = entries.OfType<LuaApiType>().ToList();
        Constructors = entries.OfType<LuaApiConstructor>().ToList();
        m_byPath = new Dictionary<string, LuaApiType>(StringComparer.Ordinal);
        foreach (var t in Types)
            if (!m_byPath.TryAdd(t.FullName, t)) throw new FormatException($"LuaApi line {t.Line}: {t.FullName} is described twice");
    }

    /// <summary>The type published under a full path, if the descriptor has one.</summary>
    public LuaApiType? Find(string fullName) => m_byPath.GetValueOrDefault(fullName);

    private static readonly Lazy<LuaApiDescriptor> s_default = new(() =>
    {
        using var stream = typeof(LuaApiDescriptor).Assembly.GetManifestResourceStream("Vantor.LuaApi.txt")
            ?? throw new InvalidOperationException("the script API descriptor is not embedded");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    });

    /// <summary>The framework's descriptor.</summary>
    public static LuaApiDescriptor Default => s_default.Value;

    /// <summary>Parses descriptor text; a malformed line is a <see cref="FormatException"/> naming it.</summary>
    public static LuaApiDescriptor Parse(string text)
    {
        var entries = new List<object>();
        var modules = new Stack<string>();
        string Module() => modules.Count == 0 ? "" : modules.Peek();
        LuaApiType? type = null;
        Action<IEnumerable<string>>? continued = null;
        int memberIndent = -1;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            if (line.Trim().Length == 0) continue;
            int indent = line.Length - line.TrimStart().Length;
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            FormatException Bad(string why) => new($"LuaApi line {lineNo}: {why}: {line.Trim()}");

            if (continued != null && indent > memberIndent)
            {
                continued(words);
                continue;
            }
            continued = null;
            switch (words[0])
            {
                case "module":
                    if (words.Length != 2) throw Bad("module takes one path");
                    modules.Push(Module().Length == 0 ? words[1] : Module() + "." + words[1]);
                    type = null;
                    continue;
                case "end":
                    if (modules.Count == 0) throw Bad("end without module");
                    modules.Pop();
                    type = null;
                    continue;
                case "ctor":
                    entries.Add(new LuaApiConstructor
                    {
                        Module = Module(), Name = Need(words, 1, Bad), Line = lineNo,
                        Clr = words.Length >= 4 && words[2] == "=" ? words[3] : words.Length == 2 ? null : throw Bad("expected ctor NAME [= CLR]"),
                    });
                    type = null;
                    continue;
                case "class" or "enum" or "static" or "lazy":
                    type = ParseHead(words, Module(), lineNo, Bad);
                    entries.Add(type);
                    continue;
            }
            if (words[0] is not ("fn" or "get" or "set" or "meta" or "ext" or "values")) throw Bad("unknown keyword");
            if (type == null) throw Bad("member line outside a type");
            memberIndent = indent;
            switch (words[0])
            {
                case "fn": continued = type.Functions.AddRange; break;
                case "get": continued = type.ReadOnly.AddRange; break;
                case "set": continued = type.ReadWrite.AddRange; break;
                case "meta": continued = type.Metamethods.AddRange; break;
                case "ext":
                    var names = new List<string>();
                    type.Extensions.Add((Need(words, 1, Bad), names));
                    continued = names.AddRange;
                    words = words[1..];
                    break;
                case "values":
                    var values = type.Values ??= new();
                    continued = ws => AddValues(values, ws, Bad);
                    break;
                default: throw Bad("unknown keyword");
            }
            continued(words[1..]);
        }
        if (modules.Count != 0) throw new FormatException($"LuaApi: module {Module()} is not closed");
        return new LuaApiDescriptor(entries);
    }

    private static string Need(string[] words, int i, Func<string, FormatException> bad)
        => i < words.Length ? words[i] : throw bad("missing name");

    private static LuaApiType ParseHead(string[] words, string module, int lineNo, Func<string, FormatException> bad)
    {
        int i = 0;
        bool lazy = words[0] == "lazy";
        if (lazy) i++;
        if (i >= words.Length) throw bad("missing kind");
        var kind = words[i++] switch
        {
            "class" => LuaApiKind.Class,
            "enum" => LuaApiKind.Enum,
            "static" => LuaApiKind.Static,
            _ => throw bad("unknown kind"),
        };
        string name = Need(words, i++, bad);
        string? baseName = null, clr = null;
        bool hasNew = false, all = false;
        if (kind == LuaApiKind.Class)
        {
            if (i + 1 >= words.Length || words[i] != ":") throw bad("a class needs ': BASE'");
            baseName = words[i + 1];
            i += 2;
        }
        for (; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "=": clr = Need(words, ++i, bad); break;
                case "new": hasNew = true; break;
                case "public": all = true; break;
                default: throw bad("unknown option " + words[i]);
            }
        }
        return new LuaApiType
        {
            Module = module, Name = name, Kind = kind, Base = baseName, Clr = clr, HasNew = hasNew,
            AllPublic = all, IsLazy = lazy, Line = lineNo,
        };
    }

    // "values" words: NAME=NUMBER.
    private static void AddValues(List<(string, long)> target, IEnumerable<string> words, Func<string, FormatException> bad)
    {
        foreach (var w in words)
        {
            int eq = w.IndexOf('=');
            if (eq <= 0 || !long.TryParse(w.AsSpan(eq + 1), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long v))
                throw bad("expected NAME=NUMBER");
            target.Add((w[..eq], v));
        }
    }
}
