using System.Reflection;

namespace Vantor.Engine;

/// <summary>The listener types of the UI events (and the engine's other event actions).</summary>
public delegate void UIAction();
public delegate void UIAction<T0>(T0 arg0);
public delegate void UIAction<T0, T1>(T0 arg0, T1 arg1);

/// <summary>What a stored listener passes to the method it calls.</summary>
public enum PersistentArgument { EventArgument = 0, None = 1, Int = 2, Float = 3, String = 4, Bool = 5 }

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
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != Method || m.IsGenericMethodDefinition) continue;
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

/// <summary>
/// An event with stored listeners (<see cref="PersistentCalls"/>, filled by templates) and
/// listeners added at run time. Invoking calls the stored ones first, then the run-time ones in
/// the order they were added; listeners added or removed during a call take effect on the next.
/// </summary>
public abstract class UIEventBase
{
    public List<PersistentCall> PersistentCalls = new();

    /// <summary>Number of run-time listeners.</summary>
    public abstract int ListenerCount { get; }

    /// <summary>Takes out the run-time listeners that <paramref name="drop"/> picks, telling it each one.</summary>
    internal abstract void RemoveListeners(Func<Delegate, bool> drop);

    private protected static T[] Without<T>(T[] listeners, Func<Delegate, bool> drop) where T : Delegate
    {
        List<T>? kept = null;                     // one pass: drop is asked once per listener
        for (int i = 0; i < listeners.Length; i++)
        {
            if (!drop(listeners[i])) { kept?.Add(listeners[i]); continue; }
            if (kept == null) { kept = new(listeners.Length); for (int j = 0; j < i; j++) kept.Add(listeners[j]); }
        }
        return kept == null ? listeners : kept.ToArray();
    }

    protected void InvokePersistent(Type? argType, object? arg)
    {
        var calls = PersistentCalls;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Enabled) continue;
            var d = c.Bind(argType);
            if (d == null) continue;
            switch (d)
            {
                case Action a: a(); break;
                default:
                    if (c.Mode == PersistentArgument.EventArgument) InvokeWithEventArgument(d);
                    else CallFixed(d, c);
                    break;
            }
        }
    }

    private protected virtual void InvokeWithEventArgument(Delegate d) { }

    private static void CallFixed(Delegate d, PersistentCall c)
    {
        switch (d)
        {
            case Action<int> ai: ai((int)c.FixedArgument()!); break;
            case Action<float> af: af((float)c.FixedArgument()!); break;
            case Action<bool> ab: ab((bool)c.FixedArgument()!); break;
            case Action<string> s: s((string)c.FixedArgument()!); break;
            default: d.DynamicInvoke(c.FixedArgument()); break;
        }
    }
}

/// <summary>An event without an argument.</summary>
public class UIEvent : UIEventBase
{
    private UIAction[] m_listeners = Array.Empty<UIAction>();

    public override int ListenerCount => m_listeners.Length;

    public void AddListener(UIAction call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var a = new UIAction[m_listeners.Length + 1];
        m_listeners.CopyTo(a, 0);
        a[^1] = call;
        m_listeners = a;
    }

    /// <summary>Takes out one registration of <paramref name="call"/> (the last one added); nothing when it is not there.</summary>
    public void RemoveListener(UIAction call)
    {
        int i = Array.LastIndexOf(m_listeners, call);
        if (i < 0) return;
        var a = new UIAction[m_listeners.Length - 1];
        Array.Copy(m_listeners, 0, a, 0, i);
        Array.Copy(m_listeners, i + 1, a, i, m_listeners.Length - i - 1);
        m_listeners = a;
    }

    /// <summary>Removes the run-time listeners; the stored ones stay.</summary>
    public void RemoveAllListeners() => m_listeners = Array.Empty<UIAction>();

    internal override void RemoveListeners(Func<Delegate, bool> drop) => m_listeners = Without(m_listeners, drop);

    public void Invoke()
    {
        if (PersistentCalls.Count > 0) InvokePersistent(null, null);
        var l = m_listeners;
        for (int i = 0; i < l.Length; i++) l[i]();
    }
}

/// <summary>An event with one argument.</summary>
public class UIEvent<T> : UIEventBase
{
    private UIAction<T>[] m_listeners = Array.Empty<UIAction<T>>();
    private T m_current = default!;

    public override int ListenerCount => m_listeners.Length;

    public void AddListener(UIAction<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var a = new UIAction<T>[m_listeners.Length + 1];
        m_listeners.CopyTo(a, 0);
        a[^1] = call;
        m_listeners = a;
    }

    public void RemoveListener(UIAction<T> call)
    {
        int i = Array.LastIndexOf(m_listeners, call);
        if (i < 0) return;
        var a = new UIAction<T>[m_listeners.Length - 1];
        Array.Copy(m_listeners, 0, a, 0, i);
        Array.Copy(m_listeners, i + 1, a, i, m_listeners.Length - i - 1);
        m_listeners = a;
    }

    public void RemoveAllListeners() => m_listeners = Array.Empty<UIAction<T>>();

    internal override void RemoveListeners(Func<Delegate, bool> drop) => m_listeners = Without(m_listeners, drop);

    public void Invoke(T value)
    {
        if (PersistentCalls.Count > 0)
        {
            m_current = value;
            InvokePersistent(typeof(T), value);
            m_current = default!;
        }
        var l = m_listeners;
        for (int i = 0; i < l.Length; i++) l[i](value);
    }

    private protected override void InvokeWithEventArgument(Delegate d)
    {
        if (d is Action<T> a) a(m_current);
        else d.DynamicInvoke(m_current);
    }
}
