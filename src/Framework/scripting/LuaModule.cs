namespace Vantor;

/// <summary>
/// Host of the scripts' virtual machine (third module). Until the machine is attached it keeps
/// the life cycle the rest of the framework relies on: <see cref="Init"/> stops a running machine
/// (sending <see cref="LuaEventDefine.LUA_STOP"/> first, then clearing every script-event
/// registration) and starts a new one, ready at once; <see cref="UnInit"/> stops it and keeps the
/// initialised flag; <see cref="StartGame"/> brings the run to the point where the scripts'
/// <c>main</c> would be called.
/// </summary>
public class LuaModule : ModuleBase<LuaModule>
{
    private bool m_bVmRunning;

    /// <summary>True once the scripts' <c>main</c> has been started.</summary>
    public bool m_isLuaMainStart;

    /// <summary>Number of machines created in this process.</summary>
    public int VmGeneration { get; private set; }

    /// <summary>True from <see cref="StartGame"/> until the machine stops: the scripts' main is next.</summary>
    public bool IsReadyForMain { get; private set; }

    /// <summary>Script heap size in kilobytes once main has started; 0 before.</summary>
    public int LuaGC => 0;

    public override void Init()
    {
        StopVm();
        VmGeneration++;
        m_bVmRunning = true;
        OpenLibs();
        m_bInit = true;
    }

    /// <summary>Opens the native modules and binds the framework's API into the new machine.</summary>
    protected virtual void OpenLibs() { }

    public override void UnInit()
    {
        m_isLuaMainStart = false;
        StopVm();
    }

    /// <summary>
    /// Reports the script-package step and, with the machine started, sets the log switch from
    /// the configuration; the scripts' main is what would run next.
    /// </summary>
    public override void StartGame()
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.LOAD_LUA_PACKAGE);
        Config.Instance?.InitLogEnable();
        IsReadyForMain = true;
    }

    private void StopVm()
    {
        IsReadyForMain = false;
        if (!m_bVmRunning) return;
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.LUA_STOP);
        m_bVmRunning = false;
        LuaEventMgr.Instance.Clear();
    }
}
