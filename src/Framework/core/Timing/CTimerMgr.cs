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
/// The single registry of callback timers. Once per frame its <see cref="TimerBehaviour"/> runs
/// the firing pass on the main thread. Time and frame timers share one id counter starting at 1;
/// 0 and negative ids mean no timer. A finished or stopped timer goes back to its pool in the
/// pass after it stopped. Main thread only.
/// </summary>
public sealed class CTimerMgr
{
    internal const string CALLBACK_ERROR = "CTimerMgr timer callback exception, id:{0}, msg:{1}, stack:{2}";

    private static CTimerMgr? s_ms_instance;

    private readonly Dictionary<int, TimerBase> m_lstRunningTimer = new();
    private int m_totalId;
    private readonly List<int> m_lstRemoveTmp = new();
    // The registered timers in creation order: the pass walks this list, so timers added by
    // callbacks (appended) wait for the next pass, and removal compacts it in the same walk.
    private readonly List<TimerBase> m_lstOrder = new();

    static CTimerMgr() => EngineLoop.Resetting += static () => s_ms_instance = null;

    internal CTimerMgr() { }

    public static CTimerMgr Instance
    {
        get
        {
            if (s_ms_instance != null) return s_ms_instance;
            var mgr = new CTimerMgr();
            var go = new SceneObject("TimerManager");
            EngineObject.DontDestroyOnLoad(go);
            go.AddComponent<TimerBehaviour>().Init(mgr);
            return s_ms_instance = mgr;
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

    private int Register(TimerBase t)
    {
        int id = ++m_totalId;
        t.Id = id;
        m_lstRunningTimer.Add(id, t);
        m_lstOrder.Add(t);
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
        var list = m_lstOrder;
        int n = list.Count;
        m_passKept = 0;
        m_passIndex = 0;
        while (m_passIndex < n)
        {
            try { Visit(list, n); }
            catch (Exception ex)
            {
                Debugger.LogError(CALLBACK_ERROR, list[m_passIndex].Id, ex.Message, ex.StackTrace);
                m_passIndex++;
            }
        }
        int kept = m_passKept;
        // Close the gaps: timers added during the pass move up behind the kept ones.
        for (int j = n; j < list.Count; j++) list[kept++] = list[j];
        list.RemoveRange(kept, list.Count - kept);
        for (int r = m_lstRemoveTmp.Count - 1; r >= 0; r--)
        {
            if (m_lstRunningTimer.Remove(m_lstRemoveTmp[r], out var t)) t.Recycle();
        }
        m_lstRemoveTmp.Clear();
    }

    // Where the pass stands, so that it can go on after a callback threw.
    private int m_passIndex, m_passKept;

    private void Visit(List<TimerBase> list, int n)
    {
        int kept = m_passKept;
        for (int i = m_passIndex; i < n; i++)
        {
            var t = list[i];
            if (!t.m_running) { m_lstRemoveTmp.Add(t.Id); continue; }
            if (kept != i) list[kept] = t; // only after a removal: stores of references are not free
            kept++;
            m_passIndex = i;
            m_passKept = kept;
            t.Update();
        }
        m_passIndex = n;
        m_passKept = kept;
    }
}

/// <summary>Drives the timer registry once per frame.</summary>
public sealed class TimerBehaviour : Behaviour
{
    private CTimerMgr? m_timerMgr;

    public void Init(CTimerMgr mgr) => m_timerMgr = mgr;

    protected override void Update() => m_timerMgr?.Update();
}
