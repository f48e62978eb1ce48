using Vantor.Engine;

namespace Vantor;

/// <summary>A job or main-thread hand-over; receives the work item it belongs to.</summary>
public delegate void RelayCallBack(RelayBase para);

/// <summary>
/// A work item shared by a job and its hand-over. Callers keep their own data in the callback's
/// captured state; <see cref="Relay"/> fills in <see cref="mAction"/>.
/// </summary>
public class RelayBase
{
    public RelayCallBack? mAction;
}

/// <summary>
/// Runs jobs on a thread pool and hands actions back to the main thread, where everything that
/// touches the engine, the scripts or the UI runs. Queued actions run in the component's next
/// per-frame pass (which can fall in the same frame), immediate ones before delayed ones that
/// fall due in the same pass. An action that throws is logged and the rest of the pass runs; a
/// job that throws is abandoned without a report (see <see cref="RunAction"/>).
/// </summary>
public sealed class Relay : Behaviour
{
    internal const string ACTION_ERROR = "Relay main-thread action exception, msg:{0}, stack:{1}";
    internal const string DROPPED_WARNING = "Relay is not running (application shut down or not initialised on the main thread): main-thread action dropped";

    /// <summary>A hand-over due at a game-clock time.</summary>
    public readonly struct DelayedQueueItem : IEquatable<DelayedQueueItem>
    {
        public readonly float time;
        public readonly RelayBase Para;

        public DelayedQueueItem(float time, RelayBase para) { this.time = time; Para = para; }

        public bool Equals(DelayedQueueItem other) => time.Equals(other.time) && ReferenceEquals(Para, other.Para);
        public override bool Equals(object? obj) => obj is DelayedQueueItem o && Equals(o);
        public override int GetHashCode() => HashCode.Combine(time, Para);
    }

    /// <summary>The pool size, applied when the first job starts (10 until the boot object sets it).</summary>
    public static int maxThreads = 10;

    private static int s_numThreads;
    private static volatile Relay? s_current;
    private static volatile bool s_initialized;

    /// <summary>Jobs queued or running.</summary>
    public static int numThreads => Volatile.Read(ref s_numThreads);

    private readonly List<RelayBase> m_actions = new();
    private readonly List<RelayBase> m_currentActions = new();
    private readonly List<DelayedQueueItem> m_delayed = new();
    private readonly List<DelayedQueueItem> m_currentDelayed = new();

    static Relay() => EngineLoop.Resetting += static () => { s_current = null; s_initialized = false; };

    /// <summary>The live instance (made on first use on the main thread), or null after shutdown.</summary>
    public static Relay? Current
    {
        get
        {
            Initialize();
            return s_current;
        }
    }

    /// <summary>
    /// Makes the instance on its own scene object and applies <see cref="maxThreads"/> to the pool.
    /// Does nothing once done, while the application is not running, or off the main thread.
    /// </summary>
    public static void Initialize()
    {
        if (s_initialized || !Application.IsPlaying || !EngineLoop.IsMainThread) return;
        s_initialized = true;
        var go = new SceneObject("Relay");
        DontDestroyOnLoad(go);
        s_current = go.AddComponent<Relay>();
        RelayPool.SetMaxThreads(maxThreads);
    }

    protected override void Awake()
    {
        s_current = this;
        s_initialized = true;
    }

    protected override void OnDisable()
    {
        if (s_current == this) s_current = null;
    }

    /// <summary>Starts <paramref name="a"/> on a pool thread with <paramref name="para"/>; returns null.</summary>
    public static Thread? RunAsync(RelayBase para, RelayCallBack a)
    {
        ArgumentNullException.ThrowIfNull(para);
        para.mAction = a;
        Initialize();
        Interlocked.Increment(ref s_numThreads);
        RelayPool.Queue(para);
        return null;
    }

    /// <summary>
    /// The job body on a pool thread. A job that throws is abandoned without a word: a job whose
    /// owner must hear of its failure catches it itself and says so through its hand-over.
    /// </summary>
    internal static void RunAction(RelayBase para)
    {
        try { para.mAction?.Invoke(para); }
        catch (Exception) { }
        finally { Interlocked.Decrement(ref s_numThreads); }
    }

    public static void QueueOnMainThread(RelayBase para, RelayCallBack action) => QueueOnMainThread(para, action, 0f);

    /// <summary>
    /// Queues <paramref name="action"/> for the main thread, from any thread; with a non-zero
    /// <paramref name="time"/>, for the first pass whose game clock (scaled seconds) reaches now +
    /// time. After shutdown the action is dropped with a warning.
    /// </summary>
    public static void QueueOnMainThread(RelayBase para, RelayCallBack action, float time)
    {
        ArgumentNullException.ThrowIfNull(para);
        para.mAction = action;
        var relay = Current;
        if (relay is null || relay.IsDestroyed || !Application.IsPlaying)
        {
            Debugger.LogWarning(DROPPED_WARNING);
            return;
        }
        if (time != 0f)
        {
            var item = new DelayedQueueItem((float)Time.ScaledTime + time, para);
            lock (relay.m_delayed) relay.m_delayed.Add(item);
        }
        else
        {
            lock (relay.m_actions) relay.m_actions.Add(para);
        }
    }

    protected override void Update()
    {
        lock (m_actions)
        {
            m_currentActions.Clear();
            m_currentActions.AddRange(m_actions);
            m_actions.Clear();
        }
        for (int i = 0; i < m_currentActions.Count; i++) Invoke(m_currentActions[i]);
        m_currentActions.Clear();

        lock (m_delayed)
        {
            m_currentDelayed.Clear();
            float now = (float)Time.ScaledTime;
            int keep = 0;
            for (int i = 0; i < m_delayed.Count; i++)
            {
                var item = m_delayed[i];
                if (item.time <= now) m_currentDelayed.Add(item);
                else m_delayed[keep++] = item;
            }
            m_delayed.RemoveRange(keep, m_delayed.Count - keep);
        }
        for (int i = 0; i < m_currentDelayed.Count; i++) Invoke(m_currentDelayed[i].Para);
        m_currentDelayed.Clear();
    }

    private static void Invoke(RelayBase item)
    {
        try { item.mAction?.Invoke(item); }
        catch (Exception ex) { Debugger.LogError(ACTION_ERROR, ex.Message, ex.StackTrace); }
    }

    internal int PendingCount
    {
        get
        {
            int n;
            lock (m_actions) n = m_actions.Count;
            lock (m_delayed) n += m_delayed.Count;
            return n;
        }
    }
}
