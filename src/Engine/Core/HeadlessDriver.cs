namespace Vantor.Engine;

/// <summary>
/// Runs the engine without a window on a fake clock, one deterministic frame at a time.
/// Tests and tools use it instead of sleeping.
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    private static readonly object s_gate = new();
    // The data folder the last start made for itself; it goes away with the next start, a
    // dispose or the end of the process, so runs of tests leave no folders behind.
    private static string? s_ownedDir;

    static HeadlessDriver() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => DropOwnedDir(null);

    public FakeClock Clock { get; }
    public HeadlessBackend Backend { get; }
    /// <summary>Seconds each <see cref="Step"/> advances the clock by.</summary>
    public double FrameSeconds { get; set; }

    private HeadlessDriver(FakeClock clock, HeadlessBackend backend, double frameSeconds, string? ownedDir)
    {
        Clock = clock; Backend = backend; FrameSeconds = frameSeconds; OwnedDataDir = ownedDir;
    }

    /// <summary>
    /// Resets the engine onto a fake clock. The persistent folder is <paramref name="dataDir"/>
    /// (a fresh temporary folder when not given); preferences start empty. A folder the driver
    /// made itself belongs to it: the next start (the engine is reset, so nothing uses it any
    /// more), <see cref="Dispose"/> or the end of the process deletes it. A given folder is the
    /// caller's to remove.
    /// </summary>
    public static HeadlessDriver Start(string? dataDir = null, double frameSeconds = 1.0 / 30, bool echoLog = false)
    {
        var clock = new FakeClock();
        var backend = new HeadlessBackend();
        bool owned = dataDir == null;
        dataDir ??= OwnedTempDirs.PathFor("vantor-test-", Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dataDir);
        EngineLoop.Init(new EngineOptions
        {
            Clock = clock, Backend = backend, PersistentDataPath = dataDir,
            LoadPreferences = false, EchoLog = echoLog,
        });
        // The previous engine is gone now: its folder can go too.
        DropOwnedDir(dataDir);
        if (owned) lock (s_gate) s_ownedDir = dataDir;
        return new HeadlessDriver(clock, backend, frameSeconds, owned ? dataDir : null);
    }

    /// <summary>The data folder this driver made and will delete, or null when the caller gave one.</summary>
    public string? OwnedDataDir { get; }

    /// <summary>Deletes the data folder this driver made (when it still is the last one made); the engine is left as it is.</summary>
    public void Dispose()
    {
        lock (s_gate)
            if (OwnedDataDir == null || s_ownedDir != OwnedDataDir) return;
        DropOwnedDir(null);
    }

    private static void DropOwnedDir(string? keep)
    {
        string? dir;
        lock (s_gate)
        {
            dir = s_ownedDir;
            if (dir == null || dir == keep) return;
            s_ownedDir = null;
        }
        // A job of the old engine may still be writing there: a few tries.
        for (int attempt = 0; attempt < 3 && Directory.Exists(dir); attempt++)
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { Thread.Sleep(10); }
            catch (UnauthorizedAccessException) { return; }
        }
    }

    /// <summary>Advances the clock by one frame's seconds and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(FrameSeconds);
            EngineLoop.Step();
        }
    }

    /// <summary>Runs one frame of the given length.</summary>
    public void StepFrame(double seconds)
    {
        Clock.Advance(seconds);
        EngineLoop.Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end) Step();
    }

    /// <summary>
    /// Clicks with the mouse at (<paramref name="x"/>, <paramref name="y"/>) in GUI coordinates
    /// (origin at the top left): pressed in one frame, released in the next.
    /// </summary>
    public void ClickGui(float x, float y)
    {
        Input.Feed.MouseMove(x, Screen.Height - y);
        Input.Feed.MouseButton(0, true);
        Step();
        Input.Feed.MouseButton(0, false);
        Step();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new TimeoutException($"condition not met within {maxFrames} frames");
    }
}
