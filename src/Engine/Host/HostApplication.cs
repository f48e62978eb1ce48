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
