namespace Vantor;

/// <summary>
/// Work the launch needs later, done once on threads of its own while the main thread boots, so
/// the main thread finds it ready: the readers of the preferences file and of the build record
/// (over samples held in memory), the local time zone (the first local time), the console's
/// writer, one exchange through the HTTP stack against an answer in memory (the version check's
/// request then finds its code compiled), the script API's bind plans (reflection over
/// every published type), the constructors of the types the boot creates (readied, not run) and
/// the machinery that applies a template's stored values. It only fills
/// caches that may be filled from any thread; whatever it has not finished when the main thread
/// gets there, the main thread does as it would without it.
/// </summary>
public static class LaunchWarmup
{
    private static readonly ManualResetEventSlim s_bootBuilt = new();

    /// <summary>
    /// How long the bind plans' warm-up waits for <see cref="BootBuilt"/> before it goes ahead
    /// anyway (a process without the boot component).
    /// </summary>
    public const int BOOT_WAIT_MS = 250;

    /// <summary>
    /// The boot component calls this when its scene is built and set up (at its start, in the
    /// first frame; later calls cost one read): the warm-up of the script API's bind plans waits
    /// for it, because while the boot is built the two threads wait on each other in the
    /// runtime's type loader, and the bind needs its plans only about a hundred milliseconds later.
    /// </summary>
    public static void BootBuilt()
    {
        if (!s_bootBuilt.IsSet) s_bootBuilt.Set();
    }

    /// <summary>
    /// Starts the warm-up; the task ends when it is done (a failure inside is left to the main
    /// thread to meet and report). Plain background threads, not the thread pool: starting the
    /// pool costs the main thread milliseconds, and these never hold the process open.
    /// </summary>
    public static System.Threading.Tasks.Task Start()
    {
        Action[] work =
        {
            static () =>
            {
                // In the order the boot meets them: the preferences are read right after the start,
                // the first local time and the first console line come next, the build record after.
                Vantor.Engine.EngineWarmup.PreferencesReader();
                // The first raise of an event with two handlers (the boot scene's) compiles the
                // invoke stub of its delegate type at run time.
                Action raise = static () => { };
                raise += static () => { };
                raise();
                _ = TimeZoneInfo.Local;
                _ = Console.Out;
                _ = ConfigData.Parse(SampleRecord, static _ => null);
            },
            static () =>
            {
                // Not before the boot is built: the boot would wait on the runtime's type loader
                // for it, and the first bind comes about a hundred milliseconds later.
                s_bootBuilt.Wait(BOOT_WAIT_MS);
                LuaBinder.Prepare(LuaApiDescriptor.Default);
            },
            static () => PrepareBootTypes(),
            static () =>
            {
                // The login template comes first (with the launch view it opens), the version check after it.
                Vantor.Engine.ObjectTemplate.WarmUp(
                    typeof(Vantor.Engine.RectTransform), typeof(Vantor.Engine.Text), typeof(Vantor.Engine.Image), typeof(ExButton),
                    typeof(VxImage), typeof(VexelText), typeof(LoginPanel), typeof(UIHierarchy), typeof(Vantor.Engine.Slider),
                    typeof(Vantor.Engine.GraphicRaycaster), typeof(Vantor.Engine.CanvasScaler), typeof(Vantor.Engine.Canvas));
                _ = Vantor.Engine.HttpWarmup.RunAsync().GetAwaiter().GetResult();
            },
        };
        var done = new System.Threading.Tasks.TaskCompletionSource(System.Threading.Tasks.TaskCreationOptions.RunContinuationsAsynchronously);
        int left = work.Length;
        void Run(Action w)
        {
            Quietly(w);
            if (Interlocked.Decrement(ref left) == 0) done.SetResult();
        }
        // The main thread starts one thread (a start waits until the thread runs); that one starts the rest.
        Launch(() =>
        {
            for (int i = 1; i < work.Length; i++)
            {
                var w = work[i];
                Launch(() => Run(w));
            }
            Run(work[0]);
        });
        return done.Task;
    }

    /// <summary>
    /// A build record with a member of each kind of field the reader sets (text, whole numbers, a
    /// switch, an enumeration by name) and the nested service settings, all valid, so reading it
    /// logs nothing; the package's own record is read on the main thread. The service settings stay
    /// empty: their members are properties, and the second reflected call of a property compiles
    /// an invoke stub, which would then fall to the boot's own read.
    /// </summary>
    internal const string SampleRecord =
        """{"GameName":"x","BuildNo":1,"MiniPkg":false,"Release":"TEST","Language":"English","MinNeedDiskSize":1,"Services":{}}""";

    /// <summary>
    /// Readies the constructors of the types the boot scene, <c>GameMain.Awake</c> and the first
    /// frame create, in the order they create them (<see cref="Vantor.Engine.EngineWarmup.PrepareConstructors"/>:
    /// a first construction spends most of its time on the lookup and the references this does;
    /// none of their code runs). The main thread reaches the boot scene a few milliseconds after
    /// this starts, so it finds the later part of the list ready.
    /// </summary>
    internal static int PrepareBootTypes() => Vantor.Engine.EngineWarmup.PrepareConstructors(
        // The boot scene
        typeof(Vantor.Engine.EngineObject), typeof(Vantor.Engine.SceneObject), typeof(Vantor.Engine.Component),
        typeof(Vantor.Engine.Transform), typeof(Vantor.Engine.RectTransform), typeof(Vantor.Engine.Behaviour),
        typeof(Vantor.Engine.ScriptBehaviour), typeof(Vantor.Engine.Camera), typeof(CameraTexture),
        typeof(Vantor.Engine.Canvas), typeof(Vantor.Engine.CanvasScaler), typeof(Vantor.Engine.UIBehaviour),
        typeof(Vantor.Engine.BaseRaycaster), typeof(Vantor.Engine.GraphicRaycaster), typeof(Vantor.Engine.EventSystem),
        typeof(Vantor.Engine.Graphic), typeof(Vantor.Engine.MaskableGraphic), typeof(Vantor.Engine.RawImage),
        typeof(Vantor.Engine.CanvasRenderer), typeof(Vantor.Engine.Mesh),
        // GameMain.Awake
        typeof(GameMain), typeof(Vantor.Engine.TempFiles), typeof(Vantor.Engine.AtomicFile), typeof(PathDef),
        typeof(FileHelper), typeof(Vantor.Engine.Debugger), typeof(Config), typeof(ConfigData), typeof(ServiceSettings),
        typeof(RecordReader), typeof(BuildSecrets), typeof(Vantor.Engine.SystemInfo), typeof(LuaHelper), typeof(LanguageHelper),
        typeof(BuiltinText), typeof(Vantor.Engine.Resources), typeof(Vantor.Engine.AssetDecoder), typeof(Vantor.Engine.TextAsset),
        typeof(TaskManager), typeof(Task), typeof(ModuleManager), typeof(ModuleBase), typeof(LoadModule),
        typeof(RemoteResModule), typeof(LuaModule), typeof(TouchModule), typeof(SpriteAssetMoudle), typeof(SoundModule),
        typeof(Vantor.Engine.AudioSource), typeof(SDKModule), typeof(QualityModule), typeof(WebModule), typeof(UIModule),
        typeof(EventMgr), typeof(Fps), typeof(Vantor.Engine.DevGui),
        // The first frame
        typeof(Vantor.Engine.SceneRenderer), typeof(Vantor.Engine.CanvasUpdateRegistry), typeof(Vantor.Engine.UIRenderer),
        typeof(Vantor.Engine.GraphicRegistry), typeof(AndroidSDK), typeof(Vantor.Engine.JavaBridge),
        typeof(Vantor.Engine.DesktopHost), typeof(Vantor.Engine.HostMethodTable), typeof(LuaSDKHelper), typeof(LaunchManager),
        typeof(GameABInfoMgr), typeof(DownloadPatch), typeof(DownloadExpansion), typeof(Vantor.Engine.FontAtlas),
        typeof(Vantor.Engine.RenderTexture), typeof(Vantor.Engine.CanvasDrawList), typeof(LuaEventMgr));

    private static void Launch(ThreadStart body) => new Thread(body) { IsBackground = true, Name = "Launch warm-up" }.Start();

    private static void Quietly(Action work)
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Nothing is lost: the main thread does the same work and reports what goes wrong.
        }
    }
}
