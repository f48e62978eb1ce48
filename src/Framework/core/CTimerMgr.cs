using Vantor.Engine;

namespace Vantor;

/// <summary>What the registry drives: a time timer or a frame timer.</summary>
public interface ITimerBase
{
    int Id { get; set; }
    bool IsRunning { get; }
    void Recycle();
    void Update();
    void Stop();
}

/// <summary>
/// A timer counted in seconds of scaled or unscaled game time. The overshoot carries over, so the
/// n-th firing happens in the first pass at which the summed deltas reach n × duration; it fires
/// at most once per pass.
/// </summary>
public sealed class CTimer : ITimerBase
{
    private static readonly ObjectPool<CTimer> s_poolTimer = new(null, null);

    private int m_id = -1;
    private Action? m_callback;
    private float m_duration;
    private int m_loop;
    private bool m_unscaled;
    private bool m_running;
    private float m_remainTime;

    public int Id { get => m_id; set => m_id = value; }
    public bool IsRunning => m_running;

    public static CTimer Create(Action? callback, float duration, int loop, bool unscaled)
    {
        var t = s_poolTimer.Get();
        t.Reset(callback, duration, loop, unscaled);
        t.Start();
        return t;
    }

    public void Reset(Action? callback, float duration, int loop, bool unscaled)
    {
        m_callback = callback;
        m_duration = duration;
        m_loop = loop;
        m_unscaled = unscaled;
        m_id = -1;
        m_running = false;
        m_remainTime = duration;
    }

    public void Start() => m_running = true;
    public void Stop() => m_running = false;

    public void Recycle()
    {
        m_callback = null;
        m_id = -1;
        m_duration = 0;
        m_loop = 0;
        m_running = false;
        s_poolTimer.Release(this, true);
    }

    public void Update()
    {
        if (!m_running) return;
        m_remainTime -= m_unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_remainTime > 0) return;
        // The firing counts even when the callback throws, so a failing timer is not retried every frame.
        try { m_callback?.Invoke(); }
        finally
        {
            if (m_loop == 1) { m_loop = 0; m_running = false; }
            else { if (m_loop > 0) m_loop--; m_remainTime += m_duration; }
        }
    }
}

/// <summary>
/// A timer counted in engine frames. Made in frame F it fires in the pass of frame F + duration
/// (or the first pass after); the next firing is measured from the frame of the actual firing.
/// </summary>
public sealed class CFrameTimer : ITimerBase
{
    private static readonly ObjectPool<CFrameTimer> s_poolTimer = new(null, null);

    private int m_id = -1;
    private Action? m_callback;
    private int m_durationCount;
    private int m_loop;
    private bool m_running;
    private int m_count;

    public int Id { get => m_id; set => m_id = value; }
    public bool IsRunning => m_running;

    public static CFrameTimer Create(Action? callback, int duration, int loop)
    {
        var t = s_poolTimer.Get();
        t.Reset(callback, duration, loop);
        t.Start();
        return t;
    }

    public void Reset(Action? callback, int duration, int loop)
    {
        m_callback = callback;
        m_durationCount = duration;
        m_loop = loop;
        m_id = -1;
        m_running = false;
        m_count = Time.FrameCount + duration;
    }

    public void Start() => m_running = true;
    public void Stop() => m_running = false;

    public void Recycle()
    {
        m_callback = null;
        m_id = -1;
        m_durationCount = 0;
        m_loop = 0;
        m_running = false;
        s_poolTimer.Release(this, true);
    }

    public void Update()
    {
        if (!m_running) return;
        int f = Time.FrameCount;
        if (f < m_count) return;
        try { m_callback?.Invoke(); }
        finally
        {
            if (m_loop == 1) { m_loop = 0; m_running = false; }
            else { if (m_loop > 0) m_loop--; m_count = f + m_durationCount; }
        }
    }
}

/// <summary>
/// The single registry of callback timers. Once per frame its <see cref="TimerBehaviour"/> runs
/// the firing pass on the main thread. Time and frame timers share one id counter starting at 1;
/// 0 and negative ids mean no timer. A finished or stopped timer goes back to its pool in the
/// pass after it stopped. Main thread only.
/// </summary>
public sealed class CTimerMgr
{
    internal const string CALLBACK_ERROR = "CTimerMgr timer callback exception, id:{0}, msg:{1}, stack:{2}";

    private static CTimerMgr? ms_instance;

    private readonly Dictionary<int, ITimerBase> m_lstRunningTimer = new();
    private int m_totalId;
    private readonly List<int> m_lstRemoveTmp = new();
    // The timers registered when the pass began; timers added by callbacks wait for the next pass.
    private readonly List<ITimerBase> m_lstPassTmp = new();

    static CTimerMgr() => EngineLoop.Resetting += static () => ms_instance = null;

    internal CTimerMgr() { }

    public static CTimerMgr Instance
    {
        get
        {
            if (ms_instance != null) return ms_instance;
            var mgr = new CTimerMgr();
            var go = new SceneObject("TimerManager");
            EngineObject.DontDestroyOnLoad(go);
            go.AddComponent<TimerBehaviour>().Init(mgr);
            return ms_instance = mgr;
        }
    }

    /// <summary>Number of registered timers, running or waiting for removal.</summary>
    public int Count => m_lstRunningTimer.Count;

    /// <summary>Registers a time timer; <paramref name="loop"/> 0 or less repeats until stopped.</summary>
    public int AddTimer(Action? callback, float duration, int loop, bool unscaled)
    {
        var t = CTimer.Create(callback, duration, loop, unscaled);
        return Register(t);
    }

    /// <summary>Registers a frame timer of <paramref name="duration"/> frames.</summary>
    public int AddFrameTimer(Action? callback, int duration, int loop)
    {
        var t = CFrameTimer.Create(callback, duration, loop);
        return Register(t);
    }

    private int Register(ITimerBase t)
    {
        int id = ++m_totalId;
        t.Id = id;
        m_lstRunningTimer.Add(id, t);
        return id;
    }

    /// <summary>Stops a registered timer; it never fires again. Unknown and non-positive ids are ignored.</summary>
    public void StopTimerById(int timerId)
    {
        if (timerId <= 0) return;
        if (m_lstRunningTimer.TryGetValue(timerId, out var t)) t.Stop();
    }

    internal bool IsRegistered(int timerId) => m_lstRunningTimer.ContainsKey(timerId);

    /// <summary>
    /// The firing pass. A callback that throws is logged as an error; its firing still counts and
    /// the other timers of the pass run.
    /// </summary>
    public void Update()
    {
        m_lstRemoveTmp.Clear();
        m_lstPassTmp.Clear();
        foreach (var t in m_lstRunningTimer.Values) m_lstPassTmp.Add(t);
        for (int i = 0; i < m_lstPassTmp.Count; i++)
        {
            var t = m_lstPassTmp[i];
            if (!t.IsRunning) { m_lstRemoveTmp.Add(t.Id); continue; }
            try { t.Update(); }
            catch (Exception ex) { Debugger.LogError(CALLBACK_ERROR, t.Id, ex.Message, ex.StackTrace); }
        }
        m_lstPassTmp.Clear();
        for (int i = m_lstRemoveTmp.Count - 1; i >= 0; i--)
        {
            if (m_lstRunningTimer.Remove(m_lstRemoveTmp[i], out var t)) t.Recycle();
        }
        m_lstRemoveTmp.Clear();
    }
}

/// <summary>Drives the timer registry once per frame.</summary>
public sealed class TimerBehaviour : Behaviour
{
    private CTimerMgr? m_timerMgr;

    public void Init(CTimerMgr mgr) => m_timerMgr = mgr;

    protected override void Update() => m_timerMgr?.Update();
}
