namespace Vantor.Engine;

/// <summary>Phases of a frame where engine systems hook in, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>After input and main-thread hand-overs, before fixed update and update (event system, HTTP completions).</summary>
    EarlyUpdate,
    /// <summary>After each fixed-step pass of the behaviours (physics trigger contacts).</summary>
    FixedUpdate,
    /// <summary>After update and routines, before late update (tweens).</summary>
    PreLateUpdate,
    /// <summary>After late update (canvas layout and mesh rebuild).</summary>
    PostLateUpdate,
    /// <summary>Inside the backend's frame, after the clear (drawing).</summary>
    Render,
    /// <summary>After the frame was presented and deferred destroys ran.</summary>
    EndOfFrame,
}

public sealed class EngineOptions
{
    /// <summary>The clock; a <see cref="FakeClock"/> makes frames deterministic.</summary>
    public IClock? Clock { get; init; }
    /// <summary>The backend; headless when not given.</summary>
    public IBackend? Backend { get; init; }
    public string? PersistentDataPath { get; init; }
    public string? StreamingAssetsPath { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Vantor";
    /// <summary>Load the preferences file at start (tests usually leave it off).</summary>
    public bool LoadPreferences { get; init; } = true;
    /// <summary>Echo the engine console to the standard streams.</summary>
    public bool EchoLog { get; init; } = true;
}

/// <summary>
/// The frame loop. One main thread: <see cref="Init"/> on it, then <see cref="Step"/> once per
/// frame (or <see cref="Run"/>). Each frame: input, early hooks, fixed updates, starts and
/// updates, routines, pre-late hooks, late updates, post-late hooks (canvas rebuild), drawing,
/// deferred destroys, end-of-frame hooks.
/// </summary>
public static class EngineLoop
{
    private sealed record Hook(FramePhase Phase, int Order, long Seq, Action Action);
    private static readonly List<Hook> s_hooks = new();
    private static Hook[] s_hookSnapshot = Array.Empty<Hook>();
    private static readonly Comparer<Hook> s_hookOrder = Comparer<Hook>.Create(static (a, b) =>
        a.Phase != b.Phase ? ((int)a.Phase).CompareTo((int)b.Phase) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
    private static bool s_hooksDirty;
    private static long s_hookSeq;
    private static readonly System.Collections.Concurrent.ConcurrentQueue<Action> s_mainQueue = new();
    private static int s_mainThreadId = -1;
    private static double s_lastClock;
    private static double s_fixedAccumulator;
    private static string? s_screenshotPath;
    private static bool s_lastFocus = true, s_lastPaused;
    private static bool s_quitBroadcast;

    public static IBackend? Backend { get; private set; }
    public static bool IsRunning { get; private set; }
    /// <summary>True while <see cref="Step"/> is running a frame.</summary>
    public static bool InFrame { get; private set; }
    /// <summary>True while the frame's drawing hooks run (the window's frame is open).</summary>
    public static bool IsDrawing { get; private set; }
    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_mainThreadId;
    public static IClock Clock => Time.s_clock;

    /// <summary>Raised at the start of <see cref="Init"/>, so engine systems can drop their state.</summary>
    public static event Action? Resetting;

    /// <summary>Sets up (or resets) the engine on the calling thread, which becomes the main thread.</summary>
    public static void Init(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Backend?.Dispose();
        Backend = null;
        s_mainThreadId = Environment.CurrentManagedThreadId;
        Resetting?.Invoke();
        EngineLog.ResetSubscribers();
        Debugger.Reset();
        EngineLog.Echo = options.EchoLog;
        World.Reset();
        SceneManager.Reset();
        Input.Reset();
        Application.Reset();
        while (s_mainQueue.TryDequeue(out _)) { }
        if (options.PersistentDataPath != null) Application.PersistentDataPath = options.PersistentDataPath;
        if (options.StreamingAssetsPath != null) Application.StreamingAssetsPath = options.StreamingAssetsPath;
        Time.Reset(options.Clock ?? new RealClock());
        s_lastClock = Time.s_clock.Now;
        s_fixedAccumulator = 0;
        s_screenshotPath = null;
        s_lastFocus = true; s_lastPaused = false; s_quitBroadcast = false;
        Preferences.Reset(null);
        if (options.LoadPreferences) Preferences.Load();
        Backend = options.Backend ?? new HeadlessBackend();
        Backend.Open(options);
        IsRunning = true;
    }

    /// <summary>Adds a per-frame hook; lower order runs first within a phase. Dispose the result to remove it.</summary>
    public static IDisposable AddHook(FramePhase phase, Action action, int order = 0)
    {
        var h = new Hook(phase, order, Interlocked.Increment(ref s_hookSeq), action);
        lock (s_hooks) { s_hooks.Add(h); s_hooksDirty = true; }
        return new HookHandle(h);
    }

    private sealed class HookHandle(Hook hook) : IDisposable
    {
        public void Dispose() { lock (s_hooks) { s_hooks.Remove(hook); s_hooksDirty = true; } }
    }

    /// <summary>Queues an action for the main thread; it runs early in the next frame. Safe from any thread.</summary>
    public static void RunOnMainThread(Action action) => s_mainQueue.Enqueue(action);

    /// <summary>Saves a PNG of the next drawn frame.</summary>
    public static void RequestScreenshot(string path) => s_screenshotPath = path;

    /// <summary>Tells behaviours that the application gained or lost focus.</summary>
    public static void SetFocus(bool focus)
    {
        if (focus == s_lastFocus) return;
        s_lastFocus = focus;
        Application.IsFocused = focus;
        World.BroadcastApplication(b => b.OnApplicationFocus(focus));
    }

    /// <summary>Tells behaviours that the application was paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        if (paused == s_lastPaused) return;
        s_lastPaused = paused;
        World.BroadcastApplication(b => b.OnApplicationPause(paused));
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        if (!IsRunning) throw new InvalidOperationException("the engine is not running; call EngineLoop.Init first");
        var backend = Backend!;
        InFrame = true;
        try { StepFrame(backend); }
        finally { InFrame = false; }
        if (backend.CloseRequested) Application.RequestQuitFromUser();
    }

    private static void StepFrame(IBackend backend)
    {

        double now = Time.s_clock.Now;
        float unscaled = (float)Math.Max(0, now - s_lastClock);
        s_lastClock = now;
        float scaled = Math.Min(unscaled, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = scaled;
        Time.UnscaledTime += unscaled;
        double fixedStart = Time.ScaledTime;
        Time.ScaledTime += scaled;

        backend.PollInput();
        Input.BeginFrame();
        if (backend.HasWindow)
        {
            SetFocus(backend.IsFocused);
            SetPaused(backend.IsMinimized);
        }
        EngineLog.FlushPending();
        while (s_mainQueue.TryDequeue(out var a))
        {
            try { a(); } catch (Exception ex) { World.ReportException(null, ex); }
        }
        SceneManager.RunPending();
        RunHooks(FramePhase.EarlyUpdate);

        // Fixed steps cover the scaled time of this frame.
        s_fixedAccumulator += scaled;
        int steps = 0;
        float fd = Math.Max(1e-4f, Time.FixedDeltaTime);
        while (s_fixedAccumulator >= fd && steps < 8)
        {
            s_fixedAccumulator -= fd;
            fixedStart += fd;
            Time.FixedTime = fixedStart;
            World.RunStarts();
            World.RunFixedUpdate();
            RunHooks(FramePhase.FixedUpdate);
            steps++;
        }
        if (steps == 8) s_fixedAccumulator = 0;

        World.RunStarts();
        World.RunUpdate();
        World.RunRoutines();
        RunHooks(FramePhase.PreLateUpdate);
        World.RunLateUpdate();
        RunHooks(FramePhase.PostLateUpdate);

        backend.BeginDraw();
        IsDrawing = true;
        try { RunHooks(FramePhase.Render); }
        finally { IsDrawing = false; }
        var shot = s_screenshotPath;
        s_screenshotPath = null;
        backend.EndDraw(shot);

        World.RunEndOfFrame();
        RunHooks(FramePhase.EndOfFrame);
        Time.FrameCount = Time.FrameCount + 1;
    }

    /// <summary>
    /// Runs frames until quit (window closed or <see cref="Application.Quit()"/>), or until
    /// <paramref name="maxFrames"/> frames ran; then broadcasts quit and shuts down.
    /// </summary>
    public static void Run(int maxFrames = -1, string? screenshotPath = null)
    {
        int frames = 0;
        while (!Application.QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            Step();
            frames++;
        }
        if (screenshotPath != null)
        {
            RequestScreenshot(screenshotPath);
            Step();
        }
        Shutdown();
    }

    /// <summary>Broadcasts application quit, saves preferences and closes the backend.</summary>
    public static void Shutdown()
    {
        if (!IsRunning) return;
        if (!s_quitBroadcast)
        {
            s_quitBroadcast = true;
            World.BroadcastApplication(static b => b.OnApplicationQuit());
        }
        try { Preferences.Save(); }
        catch (Exception ex) { EngineLog.LogError("preferences could not be saved: " + ex.Message); }
        Backend?.Dispose();
        Backend = null;
        IsRunning = false;
    }

    private static void RunHooks(FramePhase phase)
    {
        if (s_hooksDirty)
        {
            lock (s_hooks)
            {
                // Phase, then order, then the order they were added in (no two share a sequence
                // number, so the sort needs no stability). A plain sort: the ordering operators'
                // generic sorters over these key types are compiled at run time, in the first frame.
                var snapshot = s_hooks.ToArray();
                Array.Sort(snapshot, s_hookOrder);
                s_hookSnapshot = snapshot;
                s_hooksDirty = false;
            }
        }
        foreach (var h in s_hookSnapshot)
        {
            if (h.Phase != phase) continue;
            try { h.Action(); }
            catch (Exception ex) { World.ReportException(null, ex); }
        }
    }

    /// <summary>Number of behaviours currently enabled and active (diagnostics).</summary>
    public static int RunningBehaviourCount => World.RunningCount;
}
