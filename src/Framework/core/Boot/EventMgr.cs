using Vantor.Engine;

namespace Vantor;

/// <summary>Ids of the framework's own event bus.</summary>
public enum GEventDef
{
    APPLICATION_QUIT = 0,
    DISK_STORAGE_FULL = 1,
    ESCAPE = 2,
    CLOSE_LAUNCH_PANEL = 3,
    /// <summary>[string text, bool show-percentage]</summary>
    PROGRESS_TIPS = 4,
    /// <summary>[float progress, 0 to 1]</summary>
    PROGRESS_CHANGE = 5,
    PROGRESS_END = 6,
}

/// <summary>
/// The framework's integer-keyed publish-subscribe bus. Handlers run synchronously on the main
/// thread in registration order; a handler is registered once per id; a handler added during a
/// dispatch is first called by the next one, and a handler removed during a dispatch is not
/// called by the rest of it. Errors raised by a handler reach the sender.
/// </summary>
public class EventMgr
{
    public delegate void EventHandler(object[] param);

    /// <summary>The handlers of one id. Removals during a dispatch leave holes, closed afterwards.</summary>
    private sealed class Listeners
    {
        public readonly List<EventHandler?> Items = new();
        public int Dispatching;
        public bool HasHoles;

        public int IndexOf(EventHandler cb)
        {
            for (int i = 0; i < Items.Count; i++)
                if (Items[i] is { } h && h.Equals(cb)) return i;
            return -1;
        }

        public void Compact()
        {
            if (Dispatching > 0 || !HasHoles) return;
            Items.RemoveAll(static h => h == null);
            HasHoles = false;
        }
    }

    private static EventMgr? s_instance;
    private readonly Dictionary<int, Listeners> m_dicAllListeners = new();

    static EventMgr() => EngineLoop.Resetting += static () => s_instance = null;

    public static EventMgr Instance => s_instance ??= new EventMgr();

    public void RegisterEvent(GEventDef eventId, EventHandler handler) => RegisterEvent((int)eventId, handler);

    public void RegisterEvent(int eventId, EventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_dicAllListeners.TryGetValue(eventId, out var list))
            m_dicAllListeners[eventId] = list = new Listeners();
        if (list.IndexOf(handler) >= 0) return;
        list.Items.Add(handler);
    }

    public void DispatchEvent(GEventDef eventId, object[] param) => DispatchEvent((int)eventId, param);

    /// <summary>Calls the id's handlers with the sender's array (the same array reaches every handler).</summary>
    public void DispatchEvent(int eventId, object[] param)
    {
        if (!m_dicAllListeners.TryGetValue(eventId, out var list)) return;
        int count = list.Items.Count;
        list.Dispatching++;
        try
        {
            for (int i = 0; i < count; i++)
                list.Items[i]?.Invoke(param);
        }
        finally
        {
            list.Dispatching--;
            list.Compact();
        }
    }

    public void RemoveEvent(GEventDef eventId, EventHandler cb) => RemoveEvent((int)eventId, cb);

    /// <summary>Removes the first handler equal to <paramref name="cb"/> from the id, if any.</summary>
    public void RemoveEvent(int eventId, EventHandler cb)
    {
        if (cb == null || !m_dicAllListeners.TryGetValue(eventId, out var list)) return;
        int i = list.IndexOf(cb);
        if (i < 0) return;
        if (list.Dispatching > 0) { list.Items[i] = null; list.HasHoles = true; }
        else list.Items.RemoveAt(i);
    }

    public void RemoveEvent(GEventDef eventId) => RemoveEvent((int)eventId);

    /// <summary>Drops the id's whole list; a later registration starts a fresh one.</summary>
    public void RemoveEvent(int eventId)
    {
        if (!m_dicAllListeners.Remove(eventId, out var list)) return;
        if (list.Dispatching == 0) return;
        // A dispatch of this id is running: the rest of it calls nobody.
        for (int i = 0; i < list.Items.Count; i++) list.Items[i] = null;
        list.HasHoles = true;
    }

    internal bool HasList(int eventId) => m_dicAllListeners.ContainsKey(eventId);
    internal int HandlerCount(int eventId) =>
        m_dicAllListeners.TryGetValue(eventId, out var l) ? l.Items.Count(static h => h != null) : 0;
}
