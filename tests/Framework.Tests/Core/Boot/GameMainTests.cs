using Vantor.Client;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Headless runs of the client from boot to the point where the scripts' main would run.</summary>
public class GameMainTests
{
    /// <summary>Progress events in arrival order: (frame, "tips:text"/"change:value"/"end").</summary>
    private sealed class ProgressProbe
    {
        public readonly List<(int Frame, string Event)> Events = new();

        public ProgressProbe()
        {
            var bus = EventMgr.Instance;
            bus.RegisterEvent(GEventDef.PROGRESS_TIPS, p => Events.Add((Time.FrameCount, "tips:" + p[0] + ":" + p[1])));
            bus.RegisterEvent(GEventDef.PROGRESS_CHANGE, p => Events.Add((Time.FrameCount, "change:" + ((float)p[0]).ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture))));
            bus.RegisterEvent(GEventDef.PROGRESS_END, p => Events.Add((Time.FrameCount, "end:" + p.Length)));
        }

        public (int, string)[] Changes => Events.Where(e => !e.Event.StartsWith("tips")).ToArray();
    }

    private List<HostCall> m_hostCalls = new();

    /// <summary>The funnel and analytics reports the host received: (name, json).</summary>
    private IEnumerable<(string? Name, string? Msg)> LogEvents =>
        m_hostCalls.Where(c => c.Method == "HstReportLogEvent").Select(c => (c.Args[0] as string, c.Args[1] as string));

    private HeadlessDriver Boot(bool protocolAccepted, params ModuleBase[] modules)
    {
        var d = HeadlessDriver.Start();
        m_hostCalls = JavaBridge.Record();
        Package.UseBuiltIn();
        Package.NoVersionService();
        Package.AsUnpacked();
        if (protocolAccepted) Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        // The boot reports through the host facade, so a manager of probes carries one too.
        if (modules.Length > 0) ModuleManager.UseInstance(new ModuleManager(modules.Append(new SDKModule()).ToArray()));
        return d;
    }

    /// <summary>Steps frames, letting the md5 list's pool-thread read end before each one, so frames are the same on every run.</summary>
    private static void Run(HeadlessDriver d, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(GameABInfoMgr.Instance.m_pendingWork.Wait(10_000), "background read did not end");
            d.Step();
        }
    }

    /// <summary>The frame of the first progress change with this text.</summary>
    private static int FrameOf(ProgressProbe p, string ev) => p.Events.First(e => e.Event == ev).Frame;

    /// <summary>A copy of the built-in package in the data folder, which a test may change; it becomes the package folder.</summary>
    private static string CopyOfThePackage()
    {
        string from = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        string package = Path.Combine(Application.PersistentDataPath, "package");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        Application.StreamingAssetsPath = package;
        return package;
    }

    /// <summary>A remote download that answers only when the test says so.</summary>
    private sealed class HeldDownload : IRemoteABDownload
    {
        public readonly List<HandlerDef.DownloadResult> Waiting = new();
        public bool DownloadRemoteAB(string abName, HandlerDef.DownloadResult onResult) { Waiting.Add(onResult); return true; }
        public void DeleteDownloadedFile(string path) { }
        public void AnswerAll(bool ok) { var w = Waiting.ToArray(); Waiting.Clear(); foreach (var cb in w) cb(ok); }
    }

    [Fact]
    public void WhileTheLoadModuleTakesSeveralFramesTheProgressClimbsByPointTwoAndIsHeldAtPointNine()
    {
        var trace = new List<string>();
        var load = new LoadModule();
        var d = Boot(true, load, new ProbeA(trace));
        // The manifest bundle "data" is a newer remote bundle: the load module waits for its download.
        string package = CopyOfThePackage();
        var record = ConfigData.Parse(File.ReadAllText(Path.Combine(package, ConfigData.FILE_NAME)));
        File.WriteAllText(Path.Combine(package, ConfigData.FILE_NAME),
            "{\"Version\":\"" + record.Version + "\",\"RemoteRes\":true}");
        Preferences.SetString(BaseDef.KEY_APK_BUILD_NO, "0"); // the rewritten record's build number, unpacked
        File.AppendAllText(Path.Combine(Application.PersistentDataPath, "data", "md5"), "data:00:10:5:1.0.0.99::0:0\n");
        var held = new HeldDownload();
        RemoteABDownload.Current = held;
        var progress = new ProgressProbe();
        Vantor.Client.Boot.Build();
        int waited = 0;
        while (held.Waiting.Count == 0 && waited++ < 20) Run(d, 1);
        Assert.Single(held.Waiting);
        Run(d, 6); // six frames of step D
        held.AnswerAll(false); // no manifest: the module counts as initialised all the same
        for (int i = 0; i < 20 && load.ManifestLoads < 2; i++) Run(d, 1);
        held.AnswerAll(false);
        Run(d, 4);

        var values = progress.Changes.Select(c => c.Item2).ToArray();
        int at = Array.IndexOf(values, "change:0.2");
        Assert.True(at >= 0, string.Join(", ", values));
        Assert.Equal(new[] { "change:0.4", "change:0.6", "change:0.8", "change:0.9", "change:0.9" }, values[(at + 1)..(at + 6)]);
        Assert.Contains("change:1.0", values[(at + 6)..]); // and the start-up goes on once the module is ready
    }

    [Fact]
    public void AnUnpackedDataFolderWhoseMd5ListCannotBeReadEndsInTheRepairPromptNotASilentWait()
    {
        var d = HeadlessDriver.Start();
        Package.NoVersionService();
        m_hostCalls = JavaBridge.Record();
        // A package of our own with an md5 list, recorded as unpacked, and a persistent "data"/md5 that is a folder.
        string package = CopyOfThePackage();
        File.WriteAllText(Path.Combine(package, BaseDef.MD5_FILENAME), "ui_main.vantor3d:0a1b:10:5:1.0.0.0::0:0\n");
        Package.AsUnpacked();
        File.Delete(Path.Combine(Application.PersistentDataPath, "data", BaseDef.MD5_FILENAME));
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "data", BaseDef.MD5_FILENAME));
        Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        Vantor.Client.Boot.Build();
        for (int i = 0; i < 40 && UIModule.Instance.GetView(CViewId.CommonConfirmPanel)?.IsOpen != true; i++) Run(d, 1);
        Assert.True(UIModule.Instance.GetView(CViewId.CommonConfirmPanel)?.IsOpen, "no repair prompt");
        Assert.False(GameABInfoMgr.Instance.IsInited());
    }

    [Theory]
    [InlineData("prefs.json is a folder")]
    [InlineData("the data folder's path runs through a file")]
    public void ADataFolderThatCannotBeWrittenStopsTheStartUpWithTheReasonShown(string how)
    {
        var d = Boot(true);
        string dir = Application.PersistentDataPath;
        if (how.StartsWith("prefs")) Directory.CreateDirectory(Preferences.FilePath);
        else
        {
            File.WriteAllText(Path.Combine(dir, "blocker"), "a file, not a folder");
            Application.PersistentDataPath = dir = Path.Combine(dir, "blocker", "vantor");
        }
        var log = new LogProbe();
        Vantor.Client.Boot.Build();
        d.Step(5);
        var main = GameMain.Instance!;
        Assert.True(main.BootFailed);
        var view = Assert.Single(main.SceneObject.GetComponentsInChildren<ErrorView>(true));
        Assert.True(view.IsShown);
        Assert.Contains(dir, view.Content);
        Assert.Contains("cannot be written", view.Content);
        Assert.Equal(1, log.Count(LogKind.Error, "cannot be written"));
        Assert.Equal(0, log.Entries.Count(e => e.Kind == LogKind.Exception)); // no failure every frame
        // Without a window the run ends at once, and not with success.
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
    }

    [Fact]
    public void ARunGoesThroughEveryModuleToTheScriptsMainWithProgressAtTheFixedFrames()
    {
        var d = Boot(true);
        var progress = new ProgressProbe();
        Vantor.Client.Boot.Build();
        var main = GameMain.Instance!;
        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(Application.RunInBackground);
        Assert.Equal(Math.Max(5, Environment.ProcessorCount), Relay.maxThreads);
        Assert.NotNull(main.GetComponent<DevPluginLauncher>());
        Assert.NotNull(main.GetComponent<Fps>());
        Assert.Null(main.GetComponent<ErrorManager>());

        Run(d, 12);
        var mm = ModuleManager.Instance;
        Assert.All(mm.Modules, m => Assert.True(m.IsInit, m.Name));
        Assert.True(mm.IsRunning);
        Assert.True(LuaModule.Instance.IsLuaStarted());
        Assert.Equal(2, LoadModule.Instance.ManifestLoads);
        Assert.NotNull(main.GetComponent<ErrorManager>());
        Assert.Equal("Login", SceneManager.ActiveScene.Name);
        Assert.False(SceneObject.Find("GameMain") == null);
        Assert.False(JavaBridge.Desktop!.SplashShown);
        Assert.Equal(new[] { "101000300", "101004200", "101004400", "101004600", "101004300", "101004700" }, LogEvents.Select(e => e.Name));
        Assert.All(LogEvents, e => Assert.Equal("{\"result\":\"0\"}", e.Msg));

        // The login scene loads over frames 1 and 2; the initialisation starts in frame 2, then the
        // md5 list is read (no progress meanwhile), then everything follows frame by frame.
        int f = FrameOf(progress, "change:0.2");
        Assert.Equal(new (int, string)[] { (2, "change:0.1"), (f, "change:0.2"), (f + 1, "change:1.0"), (f + 2, "end:0") }, progress.Changes);
        Assert.Equal((2, "tips:Loading...:True"), progress.Events[0]);
        // The built-in package holds no script bundles: main is not found, and the launch view,
        // closed when the scripts took over, comes back saying so.
        var login = SceneObject.Find("LoginPanel")!;
        Assert.NotNull(login.GetComponent<LoginPanel>());
        // The login scene's diagnostics are in place, and the frame-rate average is published.
        Assert.NotNull(login.GetComponent<SceneFpsAve>());
        Assert.NotNull(login.GetComponent<ParticleCount>()); // a test build
        Assert.NotNull(login.Transform.Find(Vantor.Client.Boot.LoginBackground)!.GetComponent<FileLogSwitchComponent>());
        Run(d, 30); // past the first half-second sample of the frame rate
        Assert.Equal(Vantor.Client.Boot.LoginSceneName, SceneManager.ActiveScene.Name);
        Assert.InRange(GameMain.FpsAve, 1f, 30f);
        var launch = (LaunchPanel)UIModule.Instance.GetView(CViewId.LaunchPanel)!;
        Assert.Equal(new[] { CViewId.LaunchPanel }, UIModule.Instance.OpenViews.Select(v => v.ViewId));
        Assert.True(launch.BarVisible);
        Assert.Contains("cannot open main", launch.TipText);
    }

    [Fact]
    public void ModulesAreInitialisedAndStartedInListOrderAndEndComesOneFrameAfterStartGame()
    {
        var trace = new List<string>();
        var load = new LoadModule();
        var a = new ProbeA(trace);
        var b = new ProbeB(trace) { ReadyAfterFrames = 6 };
        var d = Boot(true, load, a, b, new ProbeC(trace));
        var progress = new ProgressProbe();
        Vantor.Client.Boot.Build();
        Run(d, 18);

        Assert.Equal(new[] { "A.Init", "B.Init", "C.Init", "A.StartGame", "B.StartGame", "C.StartGame" }, trace);
        Assert.Equal(2, load.ManifestLoads);
        // B is ready six frames after the module pass: the reported value climbs by 0.2 a frame and is held at 0.9.
        int f = FrameOf(progress, "change:0.2");
        Assert.Equal(new (int, string)[]
        {
            (2, "change:0.1"), (f, "change:0.2"), (f + 1, "change:0.4"), (f + 2, "change:0.6"), (f + 3, "change:0.8"),
            (f + 4, "change:0.9"), (f + 5, "change:0.9"), (f + 6, "change:1.0"), (f + 7, "end:0"),
        }, progress.Changes);
        Assert.Equal(f + 6, a.StartFrame);
        Assert.Equal(1.2f, GameMain.Instance!.InitPercent, 4);
    }

    private sealed class FullCollectionsAtStart(List<string> t) : ProbeModule(t, "G")
    {
        public int Seen = -1, InGame, Before = -1;
        public override void StartGame() { base.StartGame(); Seen = GC.CollectionCount(2); }
        public override void Update(float dt)
        {
            base.Update(dt);
            // Counted twenty frames into the game, before the release is due.
            if (Seen >= 0 && ++InGame == 20) Before = GC.CollectionCount(2);
        }
    }

    [Fact]
    public void AfterTheScriptsMainTheLaunchsMemoryIsGivenBackByOneCompactingFullCollection()
    {
        var probe = new FullCollectionsAtStart(new List<string>());
        var d = Boot(true, new LoadModule(), probe);
        Vantor.Client.Boot.Build();
        Run(d, 50);

        Assert.NotEqual(-1, probe.Seen);
        Assert.True(GC.CollectionCount(2) > probe.Before, "no full collection once the game ran a while");
        Assert.True(GC.GetGCMemoryInfo(GCKind.FullBlocking).Compacted);
    }

    [Fact]
    public void WithoutTheProtocolTheStartWaitsAfterFullProgressAndStartsInTheFrameTheFlagIsSeen()
    {
        var trace = new List<string>();
        var a = new ProbeA(trace);
        var d = Boot(false, new LoadModule(), a);
        var progress = new ProgressProbe();
        Vantor.Client.Boot.Build();
        Run(d, 20);
        int f = FrameOf(progress, "change:0.2");
        Assert.Equal(new (int, string)[] { (2, "change:0.1"), (f, "change:0.2"), (f + 1, "change:1.0") }, progress.Changes);
        Assert.Equal(-1, a.StartFrame);

        // The first run shows the consent dialog over the progress view; a tap on its agree button
        // (through the event system, as a user's) records the consent.
        var views = UIModule.Instance.OpenViews.Select(v => v.ViewId).ToArray();
        Assert.Equal(new[] { CViewId.LaunchPanel, CViewId.UserProtocolPanel }, views);
        var dialog = UIModule.Instance.GetView(CViewId.UserProtocolPanel)!.SceneObject!.Transform;
        void Tap(Vector2 at) => Frames.RunInFrame(d, () =>
        {
            EventSystem.Current!.PointerDown(0, at);
            EventSystem.Current.PointerUp(0, at);
        });
        var corners = new Vector3[4];

        // A tap on the terms link opens the terms page; one on the text beside the link does not.
        var calls = m_hostCalls;
        var service = dialog.Find("Frame/TxtService")!.SceneObject.GetComponent<VexelText>()!;
        var box = Assert.Single(Assert.Single(service.HyperlinkList).boxes);
        var inLink = service.Transform.TransformPoint(new Vector3(box.center.x, box.center.y, 0));
        ((RectTransform)service.Transform).GetWorldCorners(corners);
        Tap(new Vector2(corners[2].x - 4, inLink.y));
        Assert.DoesNotContain(calls, c => c.Method == "HstOpenSDKLink");
        Tap(new Vector2(inLink.x, inLink.y));
        Assert.Contains(calls, c => c.Method == "HstOpenSDKLink" && (string?)c.Args[0] == PathDef.PROTO_URL);
        Assert.False(Config.Instance!.HaveConfirmProtocol);

        var agree = (RectTransform)dialog.Find("Frame/BtnConfirm")!;
        agree.GetWorldCorners(corners);
        Tap(new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2));
        Assert.True(Config.Instance!.HaveConfirmProtocol);
        int accepted = Time.FrameCount - 1;
        d.Step(3);
        Assert.Equal(accepted, a.StartFrame);
        Assert.Equal((accepted + 1, "end:0"), progress.Changes[^1]);
        Assert.Equal(1, Preferences.GetInt(BaseDef.KEY_CONFIRM_PROTOCOL));
    }

    [Fact]
    public void AThrowingInitialisationStepIsLoggedAndShownOnTheTips()
    {
        var trace = new List<string>();
        var a = new ProbeA(trace) { ThrowOnInit = new InvalidOperationException("module broke") };
        var d = Boot(true, new LoadModule(), a);
        var log = new LogProbe();
        var progress = new ProgressProbe();
        Vantor.Client.Boot.Build();
        Run(d, 12);

        Assert.Equal(1, log.Count(LogKind.Error, "InitFramework exception:module broke"));
        Assert.Equal((FrameOf(progress, "change:0.2"), "tips:Start-up failed: module broke:False"), progress.Events[^1]);
        Assert.DoesNotContain(progress.Events, e => e.Event.StartsWith("end"));
        var launch = (LaunchPanel)UIModule.Instance.GetView(CViewId.LaunchPanel)!;
        Assert.True(launch.IsOpen);
        Assert.Equal("Start-up failed: module broke", launch.TipText);
        Assert.Equal("", launch.PercentText);
    }

    /// <summary>
    /// The launch runs its frames at the launch pace while it only works, and at the target rate
    /// once the scripts' main ran, while the user is asked something, or after a step failed.
    /// </summary>
    [Theory]
    [InlineData("to main")]
    [InlineData("protocol asked")]
    [InlineData("step failed")]
    public void TheLaunchPacesItsFramesFastOnlyWhileItWaitsForNobody(string how)
    {
        var trace = new List<string>();
        var d = how switch
        {
            "to main" => Boot(true),
            "protocol asked" => Boot(false, new LoadModule(), new ProbeA(trace)),
            _ => Boot(true, new LoadModule(), new ProbeA(trace) { ThrowOnInit = new InvalidOperationException("module broke") }),
        };
        var frames = new List<(int Rate, bool Waiting)>();
        Func<bool> waiting = how switch
        {
            "to main" => () => LuaModule.Instance.IsLuaStarted(),
            "protocol asked" => () => UIModule.Instance.HasDialogOpen,
            _ => () => trace.Contains("A.Init"),
        };
        using var hook = EngineLoop.AddHook(FramePhase.EndOfFrame, () => frames.Add((Application.PacedFrameRate, waiting())));
        Vantor.Client.Boot.Build();
        Run(d, 20);

        Assert.Equal(45, Application.TargetFrameRate);
        Assert.Equal(GameMain.LAUNCH_FRAME_RATE, frames[0].Rate);
        // The frame that starts the wait still runs at the launch pace; every one after it at 45.
        int waitFrom = frames.FindIndex(f => f.Waiting);
        Assert.InRange(waitFrom, 2, 15);
        Assert.All(frames.Take(waitFrom), f => Assert.Equal(GameMain.LAUNCH_FRAME_RATE, f.Rate));
        Assert.All(frames.Skip(waitFrom + 1), f => Assert.Equal(45, f.Rate));
        Assert.False(GameMain.Instance!.LaunchBusy);
    }

    [Fact]
    public void RestartTearsTheModulesDownInReverseAndRunsTheLaunchAgain()
    {
        var trace = new List<string>();
        var d = Boot(true, new LoadModule(), new ProbeA(trace), new ProbeB(trace), new LuaModule());
        var progress = new ProgressProbe();
        Vantor.Client.Boot.Build();
        Run(d, 12);
        var firstMachine = LuaModule.Instance.GetLuaState();
        int stops = 0;
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.LUA_STOP, _ => stops++);
        var cached = new SceneObject("cached");
        cached.Transform.SetParent(Config.Instance!.CacheRoot, false);
        var modules = ModuleManager.Instance.Modules.ToArray();
        trace.Clear();
        progress.Events.Clear();

        Frames.RunInFrame(d, () => GameMain.Instance!.RestartGame());
        int restartFrame = Time.FrameCount - 1;
        Run(d, 3);
        // The launch views are back, but the view manager is not set up again: the back key opens no prompt.
        Assert.Equal(CViewId.LaunchPanel, UIModule.Instance.OpenViews[0].ViewId);
        EventMgr.Instance.DispatchEvent(GEventDef.ESCAPE, Array.Empty<object>());
        Assert.DoesNotContain(CViewId.CTopConfirmPanel, UIModule.Instance.OpenViews.Select(v => v.ViewId));
        Run(d, 9);

        Assert.Equal(new[] { "B.UnInit", "A.UnInit", "A.Init", "B.Init", "A.StartGame", "B.StartGame" }, trace);
        Assert.Equal(1, stops);
        Assert.NotSame(firstMachine, LuaModule.Instance.GetLuaState());
        Assert.True(firstMachine!.IsClosed);
        Assert.True(cached == null);
        Assert.Equal(modules, ModuleManager.Instance.Modules);
        // The login scene is back two frames after the request; the md5 list is read again.
        int f0 = restartFrame + 2, f = FrameOf(progress, "change:0.2");
        Assert.Equal(new (int, string)[] { (f0, "change:0.1"), (f, "change:0.2"), (f + 1, "change:1.0"), (f + 2, "end:0") }, progress.Changes);
        Assert.True(f > f0);
        Assert.Equal(2, LogEvents.Count(e => e.Name == "101004600"));
        Assert.Single(GameMain.Instance!.GetComponents<ErrorManager>());
    }

    [Fact]
    public void BackKeyFrameRateAndApplicationEventsReachTheBusAndTheScripts()
    {
        var d = Boot(true);
        Vantor.Client.Boot.Build();
        Run(d, 12);
        var script = new List<string>();
        var lua = LuaEventMgr.Instance;
        lua.RegisterFunc(LuaEventDefine.ESCAPE, a => script.Add("escape"));
        lua.RegisterFunc(LuaEventDefine.APPLICATION_FOCUS, a => script.Add("focus:" + a));
        lua.RegisterFunc(LuaEventDefine.APPLICATION_PAUSE, a => script.Add("pause:" + a));
        lua.RegisterFunc(LuaEventDefine.APPLICATION_QUIT, a => script.Add("quit"));
        int escapes = 0, quits = 0;
        EventMgr.Instance.RegisterEvent(GEventDef.ESCAPE, _ => escapes++);
        EventMgr.Instance.RegisterEvent(GEventDef.APPLICATION_QUIT, _ => { quits++; script.Add("bus quit"); });

        Input.Feed.Key(KeyCode.Escape);
        d.Step();
        Input.Feed.Key(KeyCode.Escape);
        d.Step();
        Assert.Equal(2, escapes);

        EngineLoop.SetFocus(false);
        EngineLoop.SetPaused(true);
        d.Step(20);
        Assert.InRange(GameMain.CurrFps, 29, 30);
        EngineLoop.Shutdown();
        Assert.Equal(new[] { "escape", "escape", "focus:False", "pause:True", "quit", "bus quit" }, script);
        Assert.Equal(1, quits);
    }
}
