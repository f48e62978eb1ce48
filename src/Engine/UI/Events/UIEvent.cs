/*
 * Holds run-time listeners in arrays that are replaced, not edited: adding or removing builds a
 * new array and swaps the field. Invoke can therefore loop over the array it picked up while
 * listeners change the event. Stored calls go through the base class, which binds each one and,
 * for the one-argument event, hands it back to InvokeWithEventArgument when it wants the event's
 * value.
 */
using System.Reflection;

namespace Vantor.Engine;

/// <summary>The listener types of the UI events (and the engine's other event actions).</summary>
public delegate void UIAction();
public delegate void UIAction<T0>(T0 arg0);
public delegate void UIAction<T0, T1>(T0 arg0, T1 arg1);

/// <summary>What a stored listener passes to the method it calls.</summary>
public enum PersistentArgument { EventArgument = 0, None = 1, Int = 2, Float = 3, String = 4, Bool = 5 }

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
        // Delegates compare by target and method, so a newly made delegate for the same method on
        // the same object matches.
        int i = Array.LastIndexOf(m_listeners, call);
        if (i < 0) return;
        var a = new UIAction[m_listeners.Length - 1];
        Array.Copy(m_listeners, 0, a, 0, i);
        // Closes the gap: removing index 1 of 3 copies one element from index 2 to index 1.
        Array.Copy(m_listeners, i + 1, a, i, m_listeners.Length - i - 1);
        m_listeners = a;
    }

    /// <summary>Removes the run-time listeners; the stored ones stay.</summary>
    public void RemoveAllListeners() => m_listeners = Array.Empty<UIAction>();

    internal override void RemoveListeners(Func<Delegate, bool> drop) => m_listeners = Without(m_listeners, drop);

    public void Invoke()
    {
        // With a null argument type, Bind looks up a parameterless method for EventArgument mode;
        // fixed-argument modes work as usual.
        if (PersistentCalls.Count > 0) InvokePersistent(null, null);
        // Read after the stored calls, so a listener added by one of them already runs in this
        // pass. An exception from a listener skips those after it.
        var l = m_listeners;
        for (int i = 0; i < l.Length; i++) l[i]();
    }
}

/// <summary>An event with one argument.</summary>
public class UIEvent<T> : UIEventBase
{
    private UIAction<T>[] m_listeners = Array.Empty<UIAction<T>>();
    /// <summary>
    /// Carries the typed value from Invoke to InvokeWithEventArgument, whose signature has no
    /// argument for it.
    /// </summary>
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
            // Drops the reference so the event does not keep the last argument alive.
            m_current = default!;
        }
        var l = m_listeners;
        for (int i = 0; i < l.Length; i++) l[i](value);
    }

    private protected override void InvokeWithEventArgument(Delegate d)
    {
        // Bind accepts a parameter type that T merely converts to. With T as int and an object
        // parameter the delegate is Action<object>, which is no Action<int>, so the call falls to
        // DynamicInvoke.
        if (d is Action<T> a) a(m_current);
        else d.DynamicInvoke(m_current);
    }
}
