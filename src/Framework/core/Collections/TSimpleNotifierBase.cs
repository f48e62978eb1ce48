namespace Vantor;

/// <summary>
/// Holds a value, remembers the previous one and calls its listeners (newValue, oldValue) when
/// the value really changes. A listener is called once at once when it is added. Not synchronised.
/// </summary>
public abstract class TSimpleNotifierBase<T>
{
    private static readonly bool s_isValueType = typeof(T).IsValueType;

    protected T m_curValue = default!;
    protected T m_lastValue = default!;
    protected readonly TPooledList<Action<T, T>> m_Listeners;
    protected bool m_tIsValueType;

    protected TSimpleNotifierBase(T defaultValue)
    {
        m_Listeners = new TPooledList<Action<T, T>>();
        Default();
        _SetValueType(defaultValue);
    }

    public T LastValue => m_lastValue;

    protected virtual void _SetValueType(T defaultValue)
    {
        m_curValue = defaultValue;
        m_tIsValueType = s_isValueType;
    }

    private void Default()
    {
        m_curValue = default!;
        m_lastValue = default!;
    }

    /// <summary>Stores the listener and calls it at once with (current, previous). A missing listener is ignored.</summary>
    public void AddListener(Action<T, T>? listener)
    {
        if (listener == null) return;
        m_Listeners.Add(listener);
        listener(m_curValue, m_lastValue);
    }

    public void RemoveListener(Action<T, T>? listener)
    {
        if (listener != null) m_Listeners.Remove(listener);
    }

    public void RemoveAllListener() => m_Listeners.Clear();

    public void Clear()
    {
        RemoveAllListener();
        Default();
    }

    /// <summary>
    /// Calls the present listeners in slot order. The bound is read again at every slot, so a
    /// listener added during the walk is called too, and one removed before its slot is skipped.
    /// </summary>
    protected virtual void _NotifyChanged()
    {
        for (int i = 0; i < m_Listeners.EndIndex; i++)
        {
            var l = m_Listeners.buffer![i];
            l?.Invoke(m_curValue, m_lastValue);
        }
    }
}
