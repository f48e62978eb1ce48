using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The launch-phase view manager. Views are opened by id (a view of the same id that is open is
/// closed first), layered in opening order and updated once per frame; the back key goes to the
/// top view; when the game starts every view is closed (last opened first) and destroyed.
/// </summary>
public sealed class UIModule
{
    private static UIModule? m_Instance;
    private readonly Dictionary<CViewId, Func<CViewBase>> m_factories = new();
    private readonly Dictionary<CViewId, CViewBase> m_created = new();
    private readonly List<CViewBase> m_open = new();

    static UIModule() => EngineLoop.Resetting += static () => m_Instance = null;

    public static UIModule Instance => m_Instance ??= new UIModule();

    /// <summary>The open views, in opening order.</summary>
    public IReadOnlyList<CViewBase> OpenViews => m_open;

    /// <summary>Makes a view id openable.</summary>
    public void RegisterView(CViewId id, Func<CViewBase> factory) => m_factories[id] = factory;

    public void Init() => EventMgr.Instance.RegisterEvent(GEventDef.ESCAPE, OnEscape);

    public void StartGame()
    {
        EventMgr.Instance.RemoveEvent(GEventDef.ESCAPE, OnEscape);
        for (int i = m_open.Count - 1; i >= 0; i--) m_open[i].DoClose();
        m_open.Clear();
        foreach (var v in m_created.Values) v.Destroy();
        m_created.Clear();
    }

    public void Update()
    {
        for (int i = 0; i < m_open.Count; i++) m_open[i].Update();
    }

    public void OpenView(CViewId id, object[]? param)
    {
        if (m_created.TryGetValue(id, out var view)) CloseView(id);
        else
        {
            if (!m_factories.TryGetValue(id, out var make))
            {
                Debugger.LogError("UIModule: no view registered for {0}", id);
                return;
            }
            view = make();
            m_created[id] = view;
        }
        m_open.Add(view);
        view.DoOpen(param);
    }

    public void CloseView(CViewId id)
    {
        for (int i = m_open.Count - 1; i >= 0; i--)
        {
            if (m_open[i].Id != id) continue;
            var v = m_open[i];
            m_open.RemoveAt(i);
            v.DoClose();
            return;
        }
    }

    private void OnEscape(object[] param)
    {
        if (m_open.Count > 0) m_open[^1].OnEscape();
    }
}
