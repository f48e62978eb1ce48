namespace Vantor.Engine;

/// <summary>
/// The host application's side of the bridge: its classes by Java class name. A class has static
/// methods and fields and optionally a constructor; an object has instance methods. Methods are
/// declared with the kinds of their arguments and result, and a call must match them.
/// </summary>
public abstract class HostApplication
{
    private readonly Dictionary<string, HostClass> m_classes = new(StringComparer.Ordinal);

    /// <summary>The class of that name, or none.</summary>
    public HostClass? FindClass(string name) => m_classes.TryGetValue(name, out var c) ? c : null;

    /// <summary>Adds (or replaces) a class.</summary>
    public HostClass AddClass(string name)
    {
        var c = new HostClass(name);
        m_classes[name] = c;
        return c;
    }

    /// <summary>Removes a class, so that using it fails as on a host without it.</summary>
    public bool RemoveClass(string name) => m_classes.Remove(name);
}

/// <summary>A host class: static methods, static fields and an optional constructor.</summary>
public sealed class HostClass
{
    internal HostClass(string name) => Name = name;

    public string Name { get; }
    public HostMethodTable Statics { get; } = new();
    public Dictionary<string, Func<object?>> StaticFields { get; } = new(StringComparer.Ordinal);
    public HostConstructor? Constructor { get; set; }
}

/// <summary>A constructor: its argument kinds and the factory of new objects.</summary>
public sealed class HostConstructor
{
    private readonly JavaKind[] m_args;

    public HostConstructor(string args, Func<object?[], HostInstance> create)
    {
        m_args = HostMethodTable.ParseKinds(args);
        Create = create;
    }

    public Func<object?[], HostInstance> Create { get; }

    internal bool Accepts(JavaKind[] kinds) => m_args.AsSpan().SequenceEqual(kinds);
}

/// <summary>An object of the host application.</summary>
public class HostInstance
{
    public HostInstance(HostClass cls) => Class = cls;

    public HostClass Class { get; }
    public HostMethodTable Methods { get; } = new();
}

/// <summary>One declared host method.</summary>
public sealed class HostMethod
{
    internal HostMethod(string name, JavaKind[] args, JavaKind result, Func<object?[], object?> body)
    {
        Name = name;
        Args = args;
        Result = result;
        Body = body;
    }

    public string Name { get; }
    public JavaKind[] Args { get; }
    public JavaKind Result { get; }
    public Func<object?[], object?> Body { get; internal set; }
}

/// <summary>
/// Methods by name and kinds. Argument kinds are written one letter each: T text, I int, J long,
/// Z bool, D double, B bytes, O object ("" for none).
/// </summary>
public sealed class HostMethodTable
{
    private readonly Dictionary<string, List<HostMethod>> m_methods = new(StringComparer.Ordinal);

    /// <summary>Declares a method.</summary>
    public HostMethod Add(string name, string args, JavaKind result, Func<object?[], object?> body)
    {
        var m = new HostMethod(name, ParseKinds(args), result, body);
        if (!m_methods.TryGetValue(name, out var list)) m_methods[name] = list = new List<HostMethod>(1);
        list.RemoveAll(o => o.Args.AsSpan().SequenceEqual(m.Args));
        list.Add(m);
        return m;
    }

    /// <summary>Declares a method without a result.</summary>
    public HostMethod Add(string name, string args, Action<object?[]> body) =>
        Add(name, args, JavaKind.Void, a => { body(a); return null; });

    /// <summary>The method of that name, argument kinds and result kind, or none.</summary>
    public HostMethod? Find(string name, JavaKind[] args, JavaKind result)
    {
        if (!m_methods.TryGetValue(name, out var list)) return null;
        foreach (var m in list)
            if (m.Result == result && m.Args.AsSpan().SequenceEqual(args)) return m;
        return null;
    }

    /// <summary>Every overload of the name.</summary>
    public IReadOnlyList<HostMethod> Overloads(string name) =>
        m_methods.TryGetValue(name, out var list) ? list : Array.Empty<HostMethod>();

    /// <summary>All method names.</summary>
    public IEnumerable<string> Names => m_methods.Keys;

    /// <summary>Gives every overload of the name a new body (its kinds stay); false when there is none.</summary>
    public bool Replace(string name, Func<object?[], object?> body)
    {
        if (!m_methods.TryGetValue(name, out var list)) return false;
        foreach (var m in list) m.Body = body;
        return true;
    }

    /// <summary>Removes the name, so that calls fail as on a host without the method.</summary>
    public bool Remove(string name) => m_methods.Remove(name);

    internal static JavaKind[] ParseKinds(string letters)
    {
        if (letters.Length == 0) return Array.Empty<JavaKind>();
        var k = new JavaKind[letters.Length];
        for (int i = 0; i < letters.Length; i++)
        {
            k[i] = letters[i] switch
            {
                'T' => JavaKind.Text,
                'I' => JavaKind.Int,
                'J' => JavaKind.Long,
                'Z' => JavaKind.Bool,
                'D' => JavaKind.Double,
                'B' => JavaKind.Bytes,
                'O' => JavaKind.Object,
                _ => throw new ArgumentException("unknown argument kind letter '" + letters[i] + "'"),
            };
        }
        return k;
    }
}
