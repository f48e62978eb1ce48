using System.Reflection;

namespace Vantor.Engine;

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
