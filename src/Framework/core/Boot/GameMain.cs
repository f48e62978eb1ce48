using System.Collections;
using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The boot component: sits on the root object of the first scene and lives for the whole
/// process. On creation it sets the engine options and builds the boot state (paths, logging,
/// configuration, language, task host, module manager, launch-phase views); before its first frame
/// it starts the launch chain, which ends in the frame-stepped framework initialisation and the
/// game's start. Once per frame it feeds the frame-rate counter, the back key, the launch-phase
/// views and the module manager. <see cref="RestartGame"/> is the soft restart the scripts ask for.
/// </summary>
public sealed class GameMain : Behaviour
{
    public const float FpsInterval = 0.5f;
    public const string LOG_FILE_KEY = "__LOG_FILE__";
    /// <summary>Background loading priority "high".</summary>
    private const int HIGH_LOADING_PRIORITY = 4;
    /// <summary>
    /// The pace of the launch's frames while it works through steps that wait for nobody: high
    /// enough that a step waiting one frame costs next to nothing, low enough that a wait on the
    /// network does not spin a core.
    /// </summary>
    public const int LAUNCH_FRAME_RATE = 500;

    public static DateTime appStartTime;
    /// <summary>Frames per second over the last sampling window.</summary>
    public static int CurrFps;
    /// <summary>Average frame rate, written by the frame-rate averager.</summary>
    public static float FpsAve;

    /// <summary>The build configuration record, set when the scene is built.</summary>
    public Config? config;
    public SceneObject? Node18Login;
    public SceneObject? Node18Game;

    public static GameMain? Instance { get; private set; }

    private float m_fLastFpsTime;
    private int m_iFrames;
    private ModuleManager? m_moduleMgr;
    private CTimeCollector? m_timeCollector;
    // One file logger per process; switching off and on again reuses it.
    private static WriteLog? s_fileLogger;
    private static bool s_bWriteLogFile;
    private Routine? m_initRoutine;
    private bool m_initFailed;
    private bool m_gameStarted;
    private bool m_launchMemoryReleased;
    private int m_framesSinceScriptsStarted;
    /// <summary>Frames after the scripts' main until the launch's memory is given back (two thirds of a second at 45 fps).</summary>
    public const int RELEASE_AFTER_FRAMES = 30;

    static GameMain() => EngineLoop.Resetting += static () =>
    {
        s_fileLogger?.OnQuit(Array.Empty<object>());
        s_fileLogger = null;
        s_bWriteLogFile = false;
        Instance = null;
        CurrFps = 0;
    };

    /// <summary>Whether log lines go to the log file.</summary>
    public static bool WriteLogFile => s_bWriteLogFile;

    /// <summary>The file logger, once the file log was switched on in this process.</summary>
    public static WriteLog? FileLogger => s_fileLogger;

    /// <summary>The progress value the framework initialisation last computed (unclamped).</summary>
    public float InitPercent { get; private set; }

    /// <summary>The start-up stopped in <see cref="Awake"/>: the data folder cannot be written. Nothing else of the boot runs.</summary>
    public bool BootFailed { get; private set; }

    protected override void Awake()
    {
        Application.BackgroundLoadingPriority = HIGH_LOADING_PRIORITY;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.DefaultThreadCurrentCulture = EnglishCulture();
        Instance = this;
        if (!CheckDataFolder()) return;
        appStartTime = DateTime.Now;
        Screen.SleepTimeout = Screen.NeverSleep;
        Application.TargetFrameRate = 45;
        Relay.maxThreads = Math.Max(5, SystemInfo.ProcessorCount);
        PathDef.Init();
        FileHelper.RemoveStaleTemporaries();
        Application.RunInBackground = true;
        DontDestroyOnLoad(SceneObject);
        m_fLastFpsTime = Time.RealtimeSinceStartup;
        m_iFrames = 0;
        InitLog();
        config ??= new Config();
        config.Init();
        LuaHelper.Set18Node(Config.PkgChannel == PkgChannel.LUMBRA ? 1 : 0);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "MaxThread count:{0}", Relay.maxThreads));
        LanguageHelper.InitLanguage();
        TaskManager.Instance.Init(this);
        if (Config.Release != ReleaseType.RELEASE) AddDebuger<DevPluginLauncher>(true);
        m_moduleMgr = ModuleManager.Instance;
        UIModule.Instance.Init();
        AddDebuger<Fps>(true);
    }

    /// <summary>
    /// Everything the client keeps (preferences, the md5 list, bundles, logs) goes to the data
    /// folder, so a folder that cannot be written (read-only, full, prefs.json taken by a folder)
    /// stops the start-up here with the reason on the error view, instead of failing every frame
    /// without a word. A run without a window ends at once with exit code 1; with a window the
    /// view stays up and the code is kept for the exit.
    /// </summary>
    private bool CheckDataFolder()
    {
        string dir = Application.PersistentDataPath;
        string? problem = ProbeDataFolder(dir);
        if (problem == null) return true;
        BootFailed = true;
        string text = string.Format(CultureInfo.InvariantCulture,
            "The game cannot start: its data folder {0} cannot be written ({1}). Free some space or allow writing to the folder, then start the game again.",
            dir, problem);
        EngineLog.LogError(text);
        var view = ErrorView.Create(config?.MainUI?.Transform);
        if (view != null)
        {
            view.Init(Application.Quit);
            view.SceneObject.SetActive(false);
            view.SetContent(text);
        }
        if (EngineLoop.Backend?.HasWindow == true) Application.ExitCode = 1;
        else Application.Quit(1);
        return false;
    }

    /// <summary>
    /// Why the folder cannot take a save, or none: it is created, and a probe file goes through a
    /// temporary name and a rename as every save does. The probe is not forced to the disk: it is
    /// deleted at once, and on a busy disk that wait alone can cost the start-up tens of milliseconds.
    /// </summary>
    internal static string? ProbeDataFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            if (Directory.Exists(Preferences.FilePath)) return Path.GetFileName(Preferences.FilePath) + " is a folder";
            string probe = Path.Combine(dir, ".write-probe");
            AtomicFile.WriteAllBytes(probe, "ok"u8, durable: false);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>"en"; the invariant culture (the same number and date forms) where the runtime has no culture data.</summary>
    private static CultureInfo EnglishCulture()
    {
        // Without culture data the lookup can only fail, and its exception costs milliseconds at every start.
        if (AppContext.TryGetSwitch("System.Globalization.Invariant", out bool invariant) && invariant) return CultureInfo.InvariantCulture;
        try { return new CultureInfo("en"); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    private void InitLog()
    {
        Debugger.UseConsole = true;
        bool.TryParse(Preferences.GetString(LOG_FILE_KEY, "False"), out bool on);
        SetLogFileEnable(on);
    }

    /// <summary>Adds a component of type T to the boot object when <paramref name="need"/> is true and it has none.</summary>
    public void AddDebuger<T>(bool need) where T : Component
    {
        if (need && GetComponent<T>() == null) SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// Switches the file log on or off. On: the console switch goes off and lines go to the one
    /// file logger of the process (created on the first switch-on). A log file that cannot be
    /// opened is reported and logging stays on the console. Off: the console switch goes on.
    /// </summary>
    public static void SetLogFileEnable(bool value)
    {
        if (value == s_bWriteLogFile)
        {
            EngineLog.Log(string.Format("写文件日志状态没有发生变化，是否写文件：{0}", value ? "True" : "False"));
            return;
        }
        if (!value)
        {
            SaveLogFileSwitch(false);
            s_bWriteLogFile = false;
            EngineLog.Log("关闭写文件日志，改成Vantor控制台输出");
            Debugger.UseConsole = true;
            return;
        }
        if (s_fileLogger == null)
        {
            EngineLog.Log("创建写文件日志实例");
            try { s_fileLogger = new WriteLog(PathDef.PATH_LOG_DATA); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                EngineLog.LogError("log file cannot be opened, logging stays on the console: " + e.Message);
                return;
            }
        }
        else EngineLog.Log("已经有些日志实例，不用重新创建");
        // Stored as on only once the file really is open.
        SaveLogFileSwitch(true);
        s_bWriteLogFile = true;
        EngineLog.Log("关闭vantor控制台输出，开始写文件日志");
        Debugger.Logger = s_fileLogger;
        Debugger.UseConsole = false;
    }

    private static void SaveLogFileSwitch(bool on)
    {
        Preferences.SetString(LOG_FILE_KEY, on ? "True" : "False");
        Preferences.Save();
    }

    protected override void Start()
    {
        LaunchWarmup.BootBuilt();
        if (BootFailed) return;
        Debugger.Log("MiniPkg:{0}", config!.MiniPkg);
        PrepareGame();
        PaceLaunch();
    }

    /// <summary>
    /// True while the launch runs steps that show nothing new and wait for nobody: from the boot
    /// until the scripts' main ran, unless a launch question or notice is open, a hot update or
    /// the expansion file is downloading (their progress is worth watching at the normal pace), or
    /// the framework initialisation stopped on an error.
    /// </summary>
    public bool LaunchBusy =>
        !BootFailed && !m_initFailed && !ScriptsStarted && !UIModule.Instance.HasDialogOpen
        && !DownloadPatch.Instance.IsWorking && !DownloadExpansion.Instance.IsPending;

    /// <summary>The game was started and the scripts' main has run (or was tried); a manager without the script module stops at the start.</summary>
    private bool ScriptsStarted => m_gameStarted && ModuleManager.Instance.Get<LuaModule>()?.IsLuaStarted() != false;

    /// <summary>
    /// Frames of a busy launch follow one another at <see cref="LAUNCH_FRAME_RATE"/> instead of the
    /// target frame rate: each step still takes its frames, they just do not wait out 45 fps.
    /// </summary>
    private void PaceLaunch() => Application.FrameRateOverride = LaunchBusy ? LAUNCH_FRAME_RATE : 0;

    private void PrepareGame()
    {
        SDKModule.DismissSplash();
        LuaSDKHelper.ReportFrameEvent(SDKEventID.GAME_LAUNCH);
        LaunchManager.Instance.LoadLogin(StartDealExpansion);
        GameABInfoMgr.Instance.InitRemoteRes();
    }

    private void StartDealExpansion()
    {
        Debugger.Log("StartDealExpansion:{0}", Time.FrameCount);
        LaunchManager.Instance.DealExpansion(StartUnpackPkg);
    }

    private void StartUnpackPkg()
    {
        Debugger.Log("StartUnpackPkg:{0}", Time.FrameCount);
        LaunchManager.Instance.DealUnpackPkg(StartUpdatePatch);
    }

    private void StartUpdatePatch()
    {
        Debugger.Log("StartUpdatePatch:{0}", Time.FrameCount);
        LaunchManager.Instance.DealUpdatePatch(OnUpdateSucc);
    }

    private void OnUpdateSucc()
    {
        if (m_initRoutine != null) StopRoutine(m_initRoutine);
        m_initFailed = false;
        m_initRoutine = StartRoutine(Guarded(InitFramework()));
    }

    /// <summary>
    /// Steps the initialisation; a step that throws is logged and shown on the launch view's tips,
    /// and the start-up stops there instead of hanging silently.
    /// </summary>
    private IEnumerator Guarded(IEnumerator steps)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!steps.MoveNext()) yield break;
                current = steps.Current;
            }
            catch (Exception e)
            {
                m_initFailed = true;
                Debugger.LogError("InitFramework exception:{0}\n{1}", e.Message, e.StackTrace);
                string tip = LanguageHelper.GetLanguageStr("lang_initfail") ?? "Start-up failed";
                EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { tip + ": " + e.Message, false });
                yield break;
            }
            yield return current;
        }
    }

    private void Progress(float value) => EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { value });

    private IEnumerator InitFramework()
    {
        // Step A
        LuaSDKHelper.SetTVXParam_RawInfo();
        m_timeCollector = CTimeCollector.Create("AppMain InitFramework");
        LuaSDKHelper.ReportFrameEvent(SDKEventID.FRAMEWORK_START);
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { LanguageHelper.GetLanguageStr("lang_loading") ?? "", true });
        InitPercent = 0.1f;
        Progress(0.1f);
        m_timeCollector.LogPoint("Start InitFramework", 0);
        yield return null;

        // Step B: the md5 list
        m_timeCollector.LogPoint("Before Init GameABFileChecker", 0);
        if (config!.UseAssetBundle)
        {
            GameABInfoMgr.Instance.InitABInfo(null);
            while (!GameABInfoMgr.Instance.IsInited()) yield return null;
        }

        // Step C
        InitPercent += 0.1f;
        Progress(InitPercent);
        m_timeCollector.LogPoint("Before Init Module", 0);
        LoadModule.Instance.Init();

        // Step D: the load module, then every module
        while (true)
        {
            if (LoadModule.Instance.IsInit)
            {
                Debugger.Log("加载模块初始化完成");
                m_moduleMgr!.Init();
                yield return null;
                break;
            }
            yield return null;
            InitPercent += 0.2f;
            Progress(Math.Clamp(InitPercent, 0.1f, 0.9f));
        }

        // Step E: wait for all modules
        while (true)
        {
            if (m_moduleMgr.IsAllInit())
            {
                Progress(1.0f);
                LuaSDKHelper.ReportFrameEvent(SDKEventID.FRAMEWORK_INITED);
                AddDebuger<ErrorManager>(true);
                m_timeCollector.LogPoint("After InitFramework", 0);
                break;
            }
            InitPercent += 0.2f;
            Progress(Math.Clamp(InitPercent, 0.1f, 0.9f));
            yield return null;
        }

        // Step F: the user protocol
        while (!config.HaveConfirmProtocol) yield return null;
        StartGame();
        m_timeCollector.Stop("本轮计时结束", 0);
        m_timeCollector = null;
        yield return null;

        // Step G
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_END, Array.Empty<object>());
        m_initRoutine = null;
    }

    /// <summary>
    /// Gives the memory the launch left behind back to the system, once per launch,
    /// <see cref="RELEASE_AFTER_FRAMES"/> frames after the scripts' main has run (so the first
    /// screen is drawn and its lines are out first): the launch allocates nearly all the client
    /// allocates up to its first screen (bundle bytes, script text, templates, parse buffers), and
    /// the collector keeps the memory it committed for it (about 22 MB against 9 MB live). One
    /// compacting collection that releases the free memory (a pause of about 20 ms) takes the heap
    /// back to what is live; the main screen allocates little, so it stays near that until play
    /// grows it. What native code freed meanwhile (the GL driver's set-up among it) goes back to
    /// the system with it.
    /// </summary>
    private void ReleaseLaunchMemory()
    {
        if (m_launchMemoryReleased || !ScriptsStarted || ++m_framesSinceScriptsStarted < RELEASE_AFTER_FRAMES) return;
        m_launchMemoryReleased = true;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        ProcessMemory.TrimNativeHeap();
    }

    private void StartGame()
    {
        Debugger.Log("---StartGame---");
        m_gameStarted = true;
        LuaSDKHelper.ReportFrameEvent(SDKEventID.LUA_VIRTUAL_LAUNCH);
        m_moduleMgr!.StartGame();
        UIModule.Instance.StartGame();
    }

    protected override void Update()
    {
        if (BootFailed) return;
        m_iFrames++;
        float now = Time.RealtimeSinceStartup;
        if (now > m_fLastFpsTime + FpsInterval)
        {
            CurrFps = (int)Math.Floor(m_iFrames / (now - m_fLastFpsTime));
            m_iFrames = 0;
            m_fLastFpsTime = now;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Debugger.Log("按下Escape按钮");
            EventMgr.Instance.DispatchEvent(GEventDef.ESCAPE, Array.Empty<object>());
            LuaEventMgr.Instance.CallFunc(LuaEventDefine.ESCAPE);
        }
        UIModule.Instance.Update();
        m_moduleMgr!.Update();
        PaceLaunch();
        ReleaseLaunchMemory();
    }

    protected override void LateUpdate()
    {
        if (!BootFailed) m_moduleMgr!.LateUpdate();
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (!BootFailed) LuaEventMgr.Instance.CallFunc(LuaEventDefine.APPLICATION_FOCUS, focus);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!BootFailed) LuaEventMgr.Instance.CallFunc(LuaEventDefine.APPLICATION_PAUSE, pause);
    }

    protected override void OnApplicationQuit()
    {
        if (BootFailed) return;
        LuaEventMgr.Instance.CallFunc(LuaEventDefine.APPLICATION_QUIT);
        EventMgr.Instance.DispatchEvent(GEventDef.APPLICATION_QUIT, Array.Empty<object>());
    }

    /// <summary>The soft restart: reloads the login scene, tears the modules down and runs the launch again from the unpack step.</summary>
    public void RestartGame()
    {
        LuaHelper.Set18Node(Config.PkgChannel == PkgChannel.LUMBRA ? 1 : 0);
        BlurTextureOnce.ClearBlurMaterial();
        CameraTexture.DownSample = 0;
        PathDef.UnInit();
        LanguageHelper.InitLanguage();
        // The launch views come back, but the view manager was set up once, at boot: after the
        // scripts took over the back key stays theirs, so during a relaunch it opens no prompt.
        LaunchManager.Instance.Reset();
        LaunchManager.Instance.LoadLogin(OnRestartLaunch);
    }

    private void OnRestartLaunch()
    {
        var cache = config?.CacheRoot;
        if (cache != null)
            for (int i = cache.ChildCount - 1; i >= 0; i--) Destroy(cache.GetChild(i).SceneObject);
        m_moduleMgr!.UnInit();
        m_gameStarted = false;
        m_launchMemoryReleased = false;
        m_framesSinceScriptsStarted = 0;
        GameABInfoMgr.Instance.UnInitABInfo();
        GC.Collect();
        Resources.UnloadUnusedAssets();
        StartUnpackPkg();
    }
}

/// <summary>Marks developer builds; carries no behaviour of its own.</summary>
public sealed class DevPluginLauncher : Behaviour { }
