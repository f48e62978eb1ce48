using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A component that exists once: <see cref="Instance"/> finds a live one among the scene objects
/// or creates a scene object named after the type with one attached. Main thread only.
/// Subclasses that override <c>Awake</c> or <c>OnDestroy</c> call the base.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? s_instance;
    private static bool s_init;

    static MonoSingleton()
    {
        // A fresh engine world starts without any singleton.
        EngineLoop.Resetting += () => { s_instance = null; s_init = false; };
    }

    public static T Instance => GetInstance();

    /// <summary>The registered live component, or none; creates nothing.</summary>
    public static T? Reference => s_instance != null ? s_instance : null;

    private static T GetInstance()
    {
        if (s_instance == null) s_instance = FindLive();
        if (s_instance == null)
        {
            s_init = true;
            var so = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            var c = so.AddComponent<T>();
            s_instance = c;
            c.Init();
        }
        return s_instance;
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
        if (s_instance != null) return;
        s_instance = (T)this;
        if (!s_init) Init();
    }

    protected override void OnDestroy()
    {
        // Destroying a duplicate leaves the live one registered.
        if (!ReferenceEquals(s_instance, this)) return;
        UnInit();
        s_instance = null;
        s_init = false;
    }
}
