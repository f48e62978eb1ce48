namespace Vantor;

/// <summary>
/// A notifier of a reference value whose listeners are of a type the derived class calls in its
/// <see cref="_NotifyChanged"/>. Adding a listener does not call it.
/// </summary>
public abstract class ClassNotifier<T, U> where T : class where U : class
{
    protected U? m_curValue;
    protected U? m_lastValue;
    protected readonly TPooledList<T> m_Listeners = new();

    protected ClassNotifier(U? defaultValue)
    {
        m_curValue = defaultValue;
        m_lastValue = defaultValue;
    }

    public U? LastValue => m_lastValue;

    protected abstract void _NotifyChanged();

    public virtual void AddListener(T? listener)
    {
        if (listener != null) m_Listeners.Add(listener);
    }

    public void RemoveListener(T? listener)
    {
        if (listener != null) m_Listeners.Remove(listener);
    }

    public void RemoveAllListener() => m_Listeners.Clear();

    public void Clear()
    {
        RemoveAllListener();
        m_curValue = null;
        m_lastValue = null;
    }

    public U? Value
    {
        get => m_curValue;
        set
        {
            if (m_curValue == null && value == null) return;
            if (m_curValue != null && m_curValue.Equals(value)) return;
            m_lastValue = m_curValue;
            m_curValue = value;
            _NotifyChanged();
        }
    }
}
