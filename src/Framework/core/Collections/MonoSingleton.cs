using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A component that exists once: <see cref="Instance"/> finds a live one among the scene objects
/// or creates a scene object named after the type with one attached. Main thread only.
/// Subclasses that override <c>Awake</c> or <c>OnDestroy</c> call the base.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? m_Instance;
    private static bool m_Init;

    static MonoSingleton()
    {
        // A fresh engine world starts without any singleton.
        EngineLoop.Resetting += () => { m_Instance = null; m_Init = false; };
    }

    public static T Instance => GetInstance();

    /// <summary>The registered live component, or none; creates nothing.</summary>
    public static T? Reference => m_Instance != null ? m_Instance : null;

    private static T GetInstance()
    {
        if (m_Instance == null) m_Instance = FindLive();
        if (m_Instance == null)
        {
            m_Init = true;
            var so = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            var c = so.AddComponent<T>();
            m_Instance = c;
            c.Init();
        }
        return m_Instance;
    }

    private static T? FindLive()
    {
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.GetRootObjects())
            {
                var c = root.GetComponentInChildren<T>();
                if (c != null) return c;
            }
        return null;
    }

    protected virtual void Init() { }
    protected virtual void UnInit() { }

    protected override void Awake()
    {
        // Only the component that becomes the registered one initialises; a duplicate does not
        // initialise the live one a second time.
        if (m_Instance != null) return;
        m_Instance = (T)this;
        if (!m_Init) Init();
    }

    protected override void OnDestroy()
    {
        // Destroying a duplicate leaves the live one registered.
        if (!ReferenceEquals(m_Instance, this)) return;
        UnInit();
        m_Instance = null;
        m_Init = false;
    }
}
