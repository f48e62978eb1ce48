using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor;

/// <summary>
/// Host of the one Lua virtual machine (third module). <see cref="Init"/> creates a machine, opens
/// the native modules and binds the script API; <see cref="StartGame"/> loads the three script
/// bundles and starts a frame-stepped task that, once they are in, starts the machine, attaches
/// the looper and runs "main"; <see cref="UnInit"/> fires <see cref="LuaEventDefine.LUA_STOP"/>
/// and disposes the machine. The next <see cref="Init"/> builds a new one.
/// </summary>
public partial class LuaModule : ModuleBase<LuaModule>
{
    /// <summary>The file and the global function that start the scripts.</summary>
    public const string LUA_MAIN = "main";

    private LuaState? m_luaState;
    private LuaLoader? m_loader;
    private LuaLooper? m_loop;

    /// <summary>True once the start task has tried to run main (also after a failure); false after <see cref="UnInit"/>.</summary>
    public bool m_isLuaMainStart;

    /// <summary>The start task's id (0 before <see cref="StartGame"/>).</summary>
    public int StartTaskId { get; private set; }

    private bool IsAlive => m_luaState is { IsClosed: false };

    /// <summary>
    /// A new machine: the loader as its file source, the native modules opened (what they leave on the
    /// stack dropped), then LuaBinder.Bind and DelegateFactory.Init. A failure while opening or binding
    /// is logged ("LuaModule.Init failed, ...") and rethrown, so the framework start-up reports it.
    /// </summary>
    public override void Init()
    {
        StopLuaState();
        m_loader = new LuaLoader();
        m_luaState = new LuaState();
        var state = m_luaState;
        var loader = m_loader;
        state.FileSource = loader.ReadFile;
        try
        {
            OpenLibs();
            state.SetTop(0);
            Bind();
        }
        catch (Exception e)
        {
            // Without its API the machine cannot run the scripts: say so loudly and let the
            // framework start-up report the failure instead of waiting for a module that never inits.
            Debugger.LogError("LuaModule.Init failed, the script API could not be bound: {0}\n{1}", e.Message, e.StackTrace);
            state.Dispose();
            throw;
        }
        m_bInit = true;
    }

    /// <summary>Opens the native modules in their fixed order.</summary>
    protected virtual void OpenLibs()
    {
        var s = m_luaState!;
        s.OpenPb();
        s.OpenStruct();
        s.OpenLpeg();
        OpenLuaSocket();
        OpenCJson();
        OpenSproto();
        OpenCrypt();
        OpenSqlite3();
        OpenBit32();
        OpenmathS();
    }

    /// <summary>"socket.core" and "mime.core" as preload entries, through the adapters below: loaded when a script requires them.</summary>
    protected void OpenLuaSocket()
    {
        var s = m_luaState!;
        s.SetPreload("socket.core", SocketCoreOpen);
        s.SetPreload("mime.core", MimeCoreOpen);
    }

    // The C modules' open functions, looked up once per process.
    private static IntPtr s_socketCore, s_mimeCore, s_sprotoCore;

    /// <summary>Lua C function: opens the native "socket.core" on the machine <paramref name="L"/> and returns its result count.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static unsafe int LuaOpen_Socket_Core(IntPtr L) => ((delegate* unmanaged[Cdecl]<IntPtr, int>)s_socketCore)(L);

    /// <summary>Lua C function: opens the native "mime.core".</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static unsafe int LuaOpen_Mime_Core(IntPtr L) => ((delegate* unmanaged[Cdecl]<IntPtr, int>)s_mimeCore)(L);

    /// <summary>Lua C function: opens the native "sproto.core" (the machine stores that module itself; this adapter is spare).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static unsafe int LuaOpen_Sproto_Core(IntPtr L) => ((delegate* unmanaged[Cdecl]<IntPtr, int>)s_sprotoCore)(L);

    // The addresses of the adapters, for registering them with a machine. Each first looks up the
    // native open function it forwards to (a missing library throws here, in managed code, not
    // inside the machine's call).

    /// <summary>The address of <see cref="LuaOpen_Socket_Core"/>.</summary>
    public static unsafe IntPtr SocketCoreOpen
    {
        get
        {
            Resolve(ref s_socketCore, "socket/core.so", "luaopen_socket_core");
            return (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_Socket_Core;
        }
    }

    /// <summary>The address of <see cref="LuaOpen_Mime_Core"/>.</summary>
    public static unsafe IntPtr MimeCoreOpen
    {
        get
        {
            Resolve(ref s_mimeCore, "mime/core.so", "luaopen_mime_core");
            return (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_Mime_Core;
        }
    }

    /// <summary>The address of <see cref="LuaOpen_Sproto_Core"/>.</summary>
    public static unsafe IntPtr SprotoCoreOpen
    {
        get
        {
            Resolve(ref s_sprotoCore, LuaNative.ShimLibrary, "luaopen_sproto_core");
            return (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaOpen_Sproto_Core;
        }
    }

    private static void Resolve(ref IntPtr cache, string library, string symbol)
    {
        if (cache == IntPtr.Zero) cache = LuaState.ModuleSymbol(library, symbol);
    }

    protected void OpenCJson() => m_luaState!.OpenCJson();
    protected void OpenSproto() => m_luaState!.OpenSproto();
    protected void OpenCrypt() => m_luaState!.OpenCrypt();
    protected void OpenSqlite3() => m_luaState!.OpenSqlite3();
    protected void OpenBit32() => m_luaState!.OpenBit32();
    protected void OpenmathS() => m_luaState!.OpenMathS();

    /// <summary>Publishes the script API into the machine, then registers the callback types.</summary>
    public virtual void Bind()
    {
        LuaBinder.Bind(m_luaState!);
        DelegateFactory.Init();
    }

    public override void UnInit()
    {
        m_isLuaMainStart = false;
        StopLuaState();
    }

    /// <summary>
    /// Reports LOAD_LUA_PACKAGE, loads the three script bundles synchronously (each completion logged
    /// and handed to the loader) and starts the task StartLua: one frame, then until the loader has all
    /// three answers; then the machine starts, the looper is enabled and LaunchMain runs. A failure of
    /// LaunchMain is logged as "LaunchMain Exception:{0}\n{1}" and shown as the launch tips;
    /// m_isLuaMainStart is set either way.
    /// </summary>
    public override void StartGame()
    {
        base.StartGame();
        InitLuaPath();
        StartTaskId = TaskManager.Instance.Create(StartLua());
    }

    /// <summary>Prepares the script source: issues the three bundle loads, or indexes the development folders.</summary>
    public void InitLuaPath()
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.LOAD_LUA_PACKAGE);
        var loader = m_loader!;
        if (loader.BeZip)
        {
            string k = Util.GetSystemArchType().ToString(System.Globalization.CultureInfo.InvariantCulture);
            loader.Init();
            var load = LoadModule.Instance;
            load.LoadAssetBundle(BaseDef.BIND_PACKAGE + k, data =>
            {
                Debugger.Log("加载bind文件完成");
                loader.AddBindBundle(data as AssetBundleCache);
            }, false);
            load.LoadAssetBundle(BaseDef.LUA_PACKAGE + k, data =>
            {
                Debugger.Log("加载luaout文件完成");
                loader.AddLuaBundle(data as AssetBundleCache);
            }, false);
            string lang = BaseDef.LUA_PACKAGE + k + BaseDef.LUA_PACKAGE_LANGUAGE_FLAG + (Config.Instance?.Language ?? "");
            load.LoadAssetBundle(lang, data =>
            {
                Debugger.Log("加载lua多语言文件完成");
                if (data == null) Debugger.LogError(lang);
                loader.AddLuaLangBundle(data as AssetBundleCache);
            }, false);
            return;
        }
        if (Config.Instance?.UseLuaFullPath != true) loader.InitForFileMode();
        var s = m_luaState!;
        s.AddSearchPath(Path.Combine(Application.DataPath, LuaLoader.GAME_SCRIPT_DIR));
        s.AddSearchPath(Path.Combine(Application.DataPath, LuaLoader.BIND_SCRIPT_DIR));
        s.AddSearchPath(Path.Combine(Application.DataPath, LuaLoader.HOTFIX_SCRIPT_DIR));
    }

    /// <summary>The start task: waits for the bundles, starts the machine and the looper, runs main.</summary>
    public IEnumerator StartLua()
    {
        var loader = m_loader;
        if (loader == null) yield break;
        if (loader.BeZip)
        {
            yield return null;
            while (!loader.CheckInit()) yield return null;
        }
        if (!IsAlive || loader != m_loader) yield break;   // stopped while waiting
        m_luaState!.Start();
        StartLooper();
        try
        {
            Config.Instance?.InitLogEnable();
            LaunchMain();
        }
        catch (Exception e)
        {
            Debugger.LogError("LaunchMain Exception:{0}\n{1}", e.Message, e.StackTrace);
            // The launch view shows the failure too; a log line alone leaves a blank game.
            // The launch views were closed for the scripts, so the progress view is brought back.
            string tip = LanguageHelper.GetLanguageStr("lang_initfail") ?? "Start-up failed";
            UIModule.Instance.OpenView(CViewId.LaunchPanel, Array.Empty<object?>());
            EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { tip + ": " + FailureText(e.Message), false });
        }
        m_isLuaMainStart = true;
    }

    /// <summary>
    /// The first line of a script error, with the script file and line where it was raised: as
    /// the error gives it ("main:3: ..."), else taken from the innermost script frame of its
    /// traceback and added in brackets ("... (main:2)"). Errors raised by a published member or
    /// with a bare value carry no position of their own.
    /// </summary>
    internal static string FailureText(string message)
    {
        int n = message.IndexOf('\n');
        string first = n < 0 ? message : message[..n];
        if (Position().IsMatch(first)) return first;
        foreach (var raw in message.Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith("[C]", StringComparison.Ordinal)) continue;
            var m = Position().Match(line);
            if (m.Success) return first + " (" + m.Groups[1].Value + ")";
        }
        return first;
    }

    // A script position: chunk name, a colon, the line number and a colon.
    // Generated at build time: a pattern built at run time is parsed when the module is created, at every start.
    [System.Text.RegularExpressions.GeneratedRegex(@"^([^\s:][^:]*:\d+):", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex Position();

    /// <summary>
    /// Runs the file "main" and calls its global function main. Reports LUA_MAIN_PROCE_LAUNCH first.
    /// </summary>
    public void LaunchMain()
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.LUA_MAIN_PROCE_LAUNCH);
        var s = m_luaState!;
        foreach (var r in s.DoFile(LUA_MAIN)) (r as IDisposable)?.Dispose();
        using var main = s.GetFunction(LUA_MAIN, logMiss: true) ?? throw new LuaException("Lua function main not exists");
        main.Invoke();
    }

    /// <summary>Enables the looper (adding it to the boot object the first time) and hands it the machine.</summary>
    public void StartLooper()
    {
        if (m_loop != null) m_loop.Enabled = true;
        else
        {
            var host = GameMain.Instance?.SceneObject;
            if (host == null)
            {
                host = new SceneObject("LuaLooper");
                EngineObject.DontDestroyOnLoad(host);
            }
            m_loop = host.AddComponent<LuaLooper>();
        }
        m_loop.State = m_luaState;
    }

    /// <summary>The looper component (null before the first start).</summary>
    public LuaLooper? Looper => m_loop;

    /// <summary>Stops and disposes the current machine when it is alive.</summary>
    public void StopLuaState()
    {
        if (!IsAlive) return;
        try { LuaEventMgr.Instance.CallFunc(LuaEventDefine.LUA_STOP); }
        catch (Exception e)
        {
            // A failing stop handler must not keep the old machine alive: the teardown goes on.
            Debugger.LogError("LUA_STOP handler failed: {0}\n{1}", e.Message, e.StackTrace);
        }
        finally
        {
            m_loader?.Dispose();
            m_luaState!.Dispose();
            if (m_loop != null)
            {
                m_loop.Enabled = false;
                m_loop.State = null;
            }
            LuaEventMgr.Instance.RemoveAllListeners();
        }
    }

    /// <summary>Runs a script file and returns its first result when it is a table (the caller owns it).</summary>
    public LuaTable? DoFile(string fileName)
    {
        if (!IsAlive)
        {
            EngineLog.LogError("Lua虚拟机未启动.");
            return null;
        }
        var t = m_luaState!.DoFileTable(fileName);
        if (t == null) EngineLog.LogError(string.Format("[Lua文件错误] {0}:路径错误或无返回值.", fileName));
        return t;
    }

    public bool IsLuaStarted() => m_isLuaMainStart;

    public LuaState? GetLuaState() => m_luaState;

    public void Clear() { }

    /// <summary>The script heap in kilobytes once main has been tried; 0 before and after a stop.</summary>
    public int LuaGC() => m_isLuaMainStart && IsAlive ? m_luaState!.GCCount() : 0;

    public int LuaGCCollect() => IsAlive ? m_luaState!.GCCollect() : 0;
}
