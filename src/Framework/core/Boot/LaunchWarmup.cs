namespace Vantor;

/// <summary>
/// Work the launch needs later, done once on threads of its own while the main thread boots, so
/// the main thread finds it ready: the readers of the preferences file and of the build record
/// (over samples held in memory), the local time zone (the first local time), the console's
/// writer, one exchange through the HTTP stack against an answer in memory (the version check's
/// request then finds its code compiled), the script API's bind plans (reflection over
/// every published type) and the machinery that applies a template's stored values. It only fills
/// caches that may be filled from any thread; whatever it has not finished when the main thread
/// gets there, the main thread does as it would without it.
/// </summary>
public static class LaunchWarmup
{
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
            static () => LuaBinder.Prepare(LuaApiDescriptor.Default),
            static () =>
            {
                LoadBootTypes();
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
    /// A build record with a member of each kind the reader sets (text, whole numbers, a switch, an
    /// enumeration by name, the nested service settings and a string table), all valid, so reading
    /// it logs nothing; the package's own record is read on the main thread.
    /// </summary>
    internal const string SampleRecord =
        """{"GameName":"x","BuildNo":1,"MiniPkg":false,"Release":"TEST","Language":"English","MinNeedDiskSize":"""
        + """1,"Services":{"AppId":1,"ReportUrl":"https://a.example/","TestVersionHost":"http://127.0.0.1/v/","StoreEditions":{"AR":"https://a.example/"}}}""";

    /// <summary>
    /// Loads the types the boot scene and the boot component's set-up meet first (loading a type
    /// runs none of its code), so the main thread finds them loaded.
    /// </summary>
    private static void LoadBootTypes()
    {
        Type[] types =
        {
            typeof(Vantor.Engine.Camera), typeof(CameraTexture), typeof(Vantor.Engine.Canvas), typeof(Vantor.Engine.CanvasScaler),
            typeof(Vantor.Engine.GraphicRaycaster), typeof(Vantor.Engine.EventSystem), typeof(Vantor.Engine.RawImage),
            typeof(Config), typeof(GameMain), typeof(PathDef), typeof(FileHelper), typeof(LanguageHelper), typeof(TaskManager),
            typeof(ModuleManager), typeof(LoadModule), typeof(RemoteResModule), typeof(LuaModule), typeof(TouchModule),
            typeof(SpriteAssetMoudle), typeof(SoundModule), typeof(SDKModule), typeof(QualityModule), typeof(WebModule),
            typeof(UIModule), typeof(Fps), typeof(DevPluginLauncher), typeof(LaunchManager), typeof(GameABInfoMgr),
        };
        foreach (var t in types) _ = t.TypeHandle;
    }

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
