/*
 * Setting an equal value does nothing; a different one is stored and then announced through the
 * base class.
 */
namespace Vantor;

/// <summary>A value notifier: setting <see cref="Value"/> to a different value notifies the listeners.</summary>
public class TSimpleNotifier<T> : TSimpleNotifierBase<T>
{
    public TSimpleNotifier(T defaultValue) : base(defaultValue) { }

    public T Value
    {
        get => m_curValue;
        set
        {
            if (m_tIsValueType)
            {
                if (EqualityComparer<T>.Default.Equals(m_curValue, value)) return;
            }
            else
            {
                if (m_curValue == null && value == null) return;
                if (m_curValue != null && m_curValue.Equals(value)) return;
            }
            // Both fields change before the notification: going from 3 to 5, it runs with last 3
            // and current 5.
            m_lastValue = m_curValue;
            m_curValue = value;
            _NotifyChanged();
        }
    }
}
