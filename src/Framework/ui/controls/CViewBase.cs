using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Base of the launch-phase views that <see cref="UIModule"/> opens by id. The first
/// <see cref="Open"/> instantiates the built-in template "ui/" + the template name under the
/// configuration's UI root and reads its named widgets from the root's <see cref="UIHierarchy"/>;
/// later openings only show the instance again. Closing hides it; <see cref="Destroy"/> frees it.
/// </summary>
public abstract class CViewBase
{
    public enum LoadState { None = 0, Loading = 1, Loaded = 2 }

    /// <summary>The built-in folder of the view templates.</summary>
    public const string UI_FOLDER = "ui/";

    protected string m_prefabPath = "";
    /// <summary>The parameters of the latest opening.</summary>
    protected object?[] m_params = Array.Empty<object?>();
    private bool m_isOpen;
    private CViewId m_viewId;
    private LoadState m_loadState;
    private SceneObject? m_gameObject;
    private Transform? m_transform;
    private readonly Dictionary<string, EngineObject?> m_dicUIItems = new(StringComparer.Ordinal);

    public bool IsOpen => m_isOpen;
    public CViewId ViewId => m_viewId;
    public LoadState State => m_loadState;
    /// <summary>The view's instance of its template, once loaded.</summary>
    public SceneObject? SceneObject => m_gameObject;
    protected Transform? Transform => m_transform;

    /// <summary>Once per frame while the view is on the open stack.</summary>
    public virtual void Update() { }
    /// <summary>Once, after the template instance exists and the widget table is filled.</summary>
    protected virtual void OnLoaded() { }
    /// <summary>At every opening, after the instance is shown; <see cref="m_params"/> holds the parameters.</summary>
    protected virtual void OnOpen() { }
    /// <summary>At every closing, after the instance is hidden.</summary>
    protected virtual void OnClose() { }
    /// <summary>The back key reached this view on top of the stack: the base closes it and answers true; false lets the quit prompt come up.</summary>
    public virtual bool Back()
    {
        Close();
        return true;
    }

    public void InitView(CViewId viewId, string strViewPath)
    {
        m_viewId = viewId;
        m_prefabPath = strViewPath;
    }

    /// <summary>Loads the template at the first opening, then puts the view in front, shows it and runs <see cref="OnOpen"/>.</summary>
    public void Open(object?[]? param)
    {
        m_params = param ?? Array.Empty<object?>();
        if (m_loadState == LoadState.None)
        {
            string path = UI_FOLDER + m_prefabPath;
            var template = Resources.Load<ObjectTemplate>(path);
            if (template == null)
            {
                // Left unloaded: the manager takes it off the stack, a later opening tries again.
                Debugger.LogError("launch view template missing: {0}", path);
                return;
            }
            foreach (var w in template.Warnings) Debugger.LogWarning("{0}: {1}", path, w);
            var parent = Config.Instance?.UIRoot;
            m_gameObject = template.Instantiate(parent != null && !parent.IsDestroyed ? parent : null, false);
            m_transform = m_gameObject.Transform;
            var hierarchy = m_gameObject.GetComponent<UIHierarchy>();
            if (hierarchy?.widgets != null)
                foreach (var item in hierarchy.widgets)
                    if (item != null) m_dicUIItems[item.name] = item.item;
            m_loadState = LoadState.Loaded;
            OnLoaded();
        }
        if (m_gameObject == null || m_gameObject.IsDestroyed) return;
        m_transform!.SetAsLastSibling();
        m_gameObject.SetActive(true);
        m_isOpen = true;
        OnOpen();
    }

    /// <summary>Hides the view and runs <see cref="OnClose"/>; it stays registered for the next opening.</summary>
    public void CloseView()
    {
        m_isOpen = false;
        if (m_gameObject != null && !m_gameObject.IsDestroyed) m_gameObject.SetActive(false);
        OnClose();
    }

    /// <summary>Asks the view manager to close this view.</summary>
    public void Close() => UIModule.Instance.CloseView(m_viewId);

    /// <summary>Destroys the view's instance.</summary>
    public virtual void Destroy()
    {
        if (m_gameObject != null && !m_gameObject.IsDestroyed) EngineObject.Destroy(m_gameObject);
        m_gameObject = null;
        m_transform = null;
        m_dicUIItems.Clear();
        m_isOpen = false;
    }

    /// <summary>The named widget as a <typeparamref name="T"/>; logs and answers null when it is missing, of another kind or destroyed.</summary>
    protected T? GetUIItem<T>(string strName) where T : EngineObject
    {
        if (m_dicUIItems.TryGetValue(strName, out var o) && o is T t && !t.IsDestroyed) return t;
        Debugger.LogError("GetUIItem, 没有找到结果：" + strName);
        return null;
    }

    /// <summary>The parameter at <paramref name="index"/> as text: a text, or null for an empty slot.</summary>
    protected string? ParamText(int index) => Param<string>(index);

    /// <summary>The parameter at <paramref name="index"/> as an action: an action, or null for an empty slot.</summary>
    protected Action? ParamAction(int index) => Param<Action>(index);

    private T? Param<T>(int index) where T : class
    {
        if (index >= m_params.Length)
            throw new ArgumentException(string.Format("{0} reads {1} parameters, got {2}", m_viewId, index + 1, m_params.Length));
        var v = m_params[index];
        if (v == null || v is T) return (T?)v;
        throw new ArgumentException(string.Format("{0}: parameter {1} must be a {2}, got {3}", m_viewId, index, typeof(T).Name, v.GetType().Name));
    }
}
