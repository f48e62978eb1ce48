namespace Vantor.Engine;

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
