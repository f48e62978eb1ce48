using System.Reflection;

namespace Vantor.Engine;

/// <summary>
/// A listener stored with its event (in a template): a method of a component on an object (or of
/// the object itself when <see cref="Component"/> is empty), called with the event's argument or a
/// fixed one. The method is looked up once, on the first call.
/// </summary>
public sealed class PersistentCall
{
    public SceneObject? Target;
    /// <summary>Type name (short or full) of the component on <see cref="Target"/>; empty for the object itself.</summary>
    public string Component = "";
    public string Method = "";
    public PersistentArgument Mode;
    /// <summary>The fixed argument in invariant form (modes Int, Float, String, Bool).</summary>
    public string Argument = "";
    public bool Enabled = true;

    private Delegate? m_bound;
    private object? m_boundTarget;
    private bool m_failed;

    internal Delegate? Bind(Type? eventArgument)
    {
        var target = ResolveTarget();
        if (target == null) return null;
        if (m_bound != null && ReferenceEquals(m_boundTarget, target)) return m_bound;
        if (m_failed && ReferenceEquals(m_boundTarget, target)) return null;
        m_boundTarget = target;
        m_bound = null;
        Type? param = Mode switch
        {
            PersistentArgument.EventArgument => eventArgument,
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.Bool => typeof(bool),
            _ => null,
        };
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;
        var method = param == null
            ? target.GetType().GetMethod(Method, Flags, Type.EmptyTypes)
            : FindOneParameter(target.GetType(), param);
        if (method == null)
        {
            m_failed = true;
            EngineLog.LogWarning($"event listener '{Component}.{Method}' on '{Target?.Name}': no public method taking {(param == null ? "no argument" : param.Name)}");
            return null;
        }
        var p = method.GetParameters();
        var delegateType = p.Length == 0 ? typeof(Action) : typeof(Action<>).MakeGenericType(p[0].ParameterType);
        try { m_bound = method.ReturnType == typeof(void) ? Delegate.CreateDelegate(delegateType, target, method) : null; }
        catch (ArgumentException) { m_bound = null; }
        if (m_bound == null)
        {
            // A method with a result is called through a small adapter that drops it.
            var mi = method;
            m_bound = p.Length == 0 ? new Action(() => mi.Invoke(target, null)) : MakeDropping(p[0].ParameterType, target, mi);
        }
        m_failed = false;
        return m_bound;
    }

    private static Delegate MakeDropping(Type arg, object target, MethodInfo mi) =>
        (Delegate)typeof(PersistentCall).GetMethod(nameof(Dropping), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(arg).Invoke(null, new[] { target, mi })!;

    private static Action<T> Dropping<T>(object target, MethodInfo mi) => v => mi.Invoke(target, new object?[] { v });

    private MethodInfo? FindOneParameter(Type type, Type param)
    {
        // Asked by name: a type's whole method list would stay cached behind any of its methods
        // published to scripts.
        foreach (var m in type.GetMember(Method, MemberTypes.Method, BindingFlags.Instance | BindingFlags.Public).OfType<MethodInfo>())
        {
            if (m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(param)) return m;
        }
        return null;
    }

    private object? ResolveTarget()
    {
        if (Target == null || Target.IsDestroyed) return null;
        if (string.IsNullOrEmpty(Component)) return Target;
        foreach (var c in Target.Components)
        {
            var t = c.GetType();
            if (t.Name == Component || t.FullName == Component) return c;
        }
        return null;
    }

    internal object? FixedArgument() => Mode switch
    {
        PersistentArgument.Int => int.Parse(Argument, System.Globalization.CultureInfo.InvariantCulture),
        PersistentArgument.Float => float.Parse(Argument, System.Globalization.CultureInfo.InvariantCulture),
        PersistentArgument.Bool => bool.Parse(Argument),
        PersistentArgument.String => Argument,
        _ => null,
    };
}
