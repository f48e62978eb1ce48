using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// Owns the nine modules in their fixed order, finds them by class name and drives their life
/// cycle for the boot object: <see cref="Init"/> → <see cref="IsAllInit"/> polled once a frame →
/// <see cref="StartGame"/> → <see cref="Update"/> each frame and <see cref="LateUpdate"/> after all
/// frame updates → on a soft restart <see cref="UnInit"/>, then the same again. It also holds the
/// scripts' update and late-update functions. Main thread only.
/// </summary>
public sealed class ModuleManager
{
    private static ModuleManager? s_instance;

    private readonly List<ModuleBase> m_modules = new();
    private readonly ModuleBase[] m_arrModules;
    private Action<float, float>? m_luaUpdate;
    private Func<bool>? m_luaUpdateValid;
    private Action? m_luaLateUpdate;
    private Func<bool>? m_luaLateUpdateValid;
    private bool m_bIsRunning;
    private bool m_bIsInit;

    static ModuleManager() => EngineLoop.Resetting += static () => s_instance = null;

    public static ModuleManager Instance => s_instance ??= new ModuleManager();

    private ModuleManager()
    {
        // Created directly: a generic "new T()" goes through the runtime's activator at every start.
        m_modules.Add(new LoadModule());
        m_modules.Add(new RemoteResModule());
        m_modules.Add(new LuaModule());
        m_modules.Add(new TouchModule());
        m_modules.Add(new SpriteAssetMoudle());
        m_modules.Add(new SoundModule());
        m_modules.Add(new SDKModule());
        m_modules.Add(new QualityModule());
        m_modules.Add(new WebModule());
        m_arrModules = m_modules.ToArray();
    }

    /// <summary>A manager over other modules (tests); <see cref="UseInstance"/> makes it the one.</summary>
    internal ModuleManager(params ModuleBase[] modules)
    {
        m_modules.AddRange(modules);
        m_arrModules = m_modules.ToArray();
    }

    internal static void UseInstance(ModuleManager? manager) => s_instance = manager;

    /// <summary>The modules in list order (the order of Init, StartGame and Update).</summary>
    public IReadOnlyList<ModuleBase> Modules => m_modules;

    public bool IsRunning => m_bIsRunning;

    /// <summary>The first module whose class name is <paramref name="name"/> (case-sensitive), or null.</summary>
    public ModuleBase? Get(string name)
    {
        foreach (var m in m_arrModules)
            if (m.Name == name) return m;
        EngineLog.LogError(string.Format("[Module获取失败] {0}: 未被注册.", name));
        return null;
    }

    /// <summary>The module of class <typeparamref name="T"/> (by its class name, as <see cref="Get(string)"/>), or null.</summary>
    public T? Get<T>() where T : ModuleBase => Get(ClassName<T>.Value) as T;

    // A type's name is kept in the runtime's per-type cache, which any collection may drop; read it
    // again every frame (the launch pacing asks for the script module each frame) and each collection
    // costs a new copy. Kept once per module class instead.
    private static class ClassName<T> where T : ModuleBase
    {
        public static readonly string Value = typeof(T).Name;
    }

    /// <summary>Calls <c>Init</c> on every module in list order, unless all were seen initialised.</summary>
    public void Init()
    {
        if (m_bIsInit) return;
        foreach (var m in m_arrModules) m.Init();
    }

    public bool IsAllInit()
    {
        foreach (var m in m_arrModules)
            if (!m.IsInit) return false;
        m_bIsInit = true;
        return true;
    }

    /// <summary>1 once all modules were seen initialised, else the fraction of initialised modules.</summary>
    public float GetInitedPrecent()
    {
        if (m_bIsInit) return 1f;
        int n = 0;
        foreach (var m in m_arrModules)
            if (m.IsInit) n++;
        return (float)n / m_arrModules.Length;
    }

    public void StartGame()
    {
        m_bIsRunning = true;
        foreach (var m in m_arrModules) m.StartGame();
    }

    /// <summary>
    /// The per-frame pass: <c>Update</c> on each initialised module in list order, then, while the
    /// game runs, the scripts' update function with (delta, unscaled delta). Module updates are not
    /// guarded: one that throws ends this pass, and the boot object's engine guard logs it. A throw
    /// of the scripts' update function is logged and the frame goes on.
    /// </summary>
    public void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var m in m_arrModules)
        {
            // Not guarded: a module that throws ends this pass (the engine's behaviour guard logs it).
            if (m.IsInit) m.Update(dt);
        }
        if (m_bIsRunning && m_luaUpdate != null && (m_luaUpdateValid == null || m_luaUpdateValid()))
        {
            try { m_luaUpdate(dt, Time.UnscaledDeltaTime); }
            catch (Exception e) { Debugger.LogError("luaupdate exception:{0},\n{1}", e.Message, e.StackTrace); }
        }
    }

    /// <summary>After all frame updates: the scripts' late-update function, whenever one is registered (not guarded).</summary>
    public void LateUpdate()
    {
        if (m_luaLateUpdate != null && (m_luaLateUpdateValid == null || m_luaLateUpdateValid()))
            m_luaLateUpdate();
    }

    /// <summary>Tears the modules down in reverse list order; they are initialised again on the next start.</summary>
    public void UnInit()
    {
        m_bIsRunning = false;
        m_bIsInit = false;
        for (int i = m_arrModules.Length - 1; i >= 0; i--) m_arrModules[i].UnInit();
    }

    /// <summary>
    /// Stores the scripts' update function, replacing any earlier one. <paramref name="isValid"/>
    /// tells whether the function still belongs to a running virtual machine; a stale one is skipped.
    /// </summary>
    public void RegisterUpdate(Action<float, float>? fn, Func<bool>? isValid = null)
    {
        m_luaUpdate = fn;
        m_luaUpdateValid = isValid;
    }

    /// <summary>Stores the scripts' late-update function, replacing any earlier one.</summary>
    public void RegisterLateUpdate(Action? fn, Func<bool>? isValid = null)
    {
        m_luaLateUpdate = fn;
        m_luaLateUpdateValid = isValid;
    }

    /// <summary>Stores a script function as the update function; it counts as none once its virtual machine stopped.</summary>
    public void RegisterUpdate(LuaFunction? fn)
    {
        if (fn == null) RegisterUpdate(null, null);
        else RegisterUpdate((dt, udt) => fn.Invoke(dt, udt), () => fn.IsAlive);
    }

    /// <summary>Stores a script function as the late-update function; it counts as none once its virtual machine stopped.</summary>
    public void RegisterLateUpdate(LuaFunction? fn)
    {
        if (fn == null) RegisterLateUpdate(null, null);
        else RegisterLateUpdate(fn.Invoke, () => fn.IsAlive);
    }
}
