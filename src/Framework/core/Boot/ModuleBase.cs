namespace Vantor;

/// <summary>
/// Base of the framework's nine long-lived modules. The manager calls <see cref="Init"/> at every
/// framework start, <see cref="StartGame"/> when the game starts, <see cref="Update"/> once per frame
/// while <see cref="IsInit"/> is set, and <see cref="UnInit"/> on a soft restart. A module whose
/// set-up completes later leaves <see cref="m_bInit"/> false until it is ready.
/// </summary>
public class ModuleBase
{
    private string? m_name;
    protected bool m_bInit;

    public virtual void Init() => m_bInit = true;
    public virtual void UnInit() => m_bInit = false;
    public virtual void StartGame() { }
    /// <param name="dt">frame delta in seconds</param>
    public virtual void Update(float dt) { }
    /// <summary>Nothing calls this; modules live for the whole process.</summary>
    public virtual void Dispose() { }

    /// <summary>The name of the module's runtime class, e.g. "LoadModule".</summary>
    public string Name
    {
        get
        {
            if (string.IsNullOrEmpty(m_name)) m_name = GetType().Name;
            return m_name;
        }
    }

    public bool IsInit => m_bInit;
}

/// <summary>
/// The per-module <c>Instance</c> cache: looks the module up in the manager by its class name on
/// first read and keeps it once found.
/// </summary>
public abstract class ModuleBase<T> : ModuleBase where T : ModuleBase
{
    private static T? s_instance;

    static ModuleBase() => Vantor.Engine.EngineLoop.Resetting += static () => s_instance = null;

    public static T Instance => s_instance ??= ModuleManager.Instance.Get<T>()!;
}
