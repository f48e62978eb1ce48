using Vantor.Engine;
using Vexel.Tween;

namespace Vantor;

/// <summary>
/// The in-house tween engine: one persistent component ("~VexelTween") that keeps the live tween
/// handles and steps them once per frame with the scaled frame time, from the last to the first.
/// The factories (the other part of this class) make the tween objects, the transform, colour,
/// slider and fill kinds from pools. Ids run 1 … 4294967294 and then start again at 1; 0 means none.
/// </summary>
public partial class VexelTween : ScriptBehaviour
{
    /// <summary>Maps a value tween's current value to a 2D position.</summary>
    public delegate Vector2 PositionDelegate(float y);
    /// <summary>Maps a value tween's current value to an alpha.</summary>
    public delegate float AlphaDelegate(float y);

    internal const string OBJECT_NAME = "~VexelTween";

    private static VexelTween? s_instance;
    private static uint s_counter;

    private readonly List<VexelImplement> m_tweens = new();
    public TweenObjectPool<TweenRtPosObj> TweenRtPosPool = new();
    public TweenObjectPool<TweenSliderObj> TweenSliderPool = new();
    /// <summary>Handles of ended tweens, handed to later tweens: a caller that keeps a handle compares its id.</summary>
    public TweenObjectPool<VexelImplement> ImplementPool = new();

    static VexelTween() => EngineLoop.Resetting += static () => { s_instance = null; s_counter = 0; };

    public static VexelTween Instance
    {
        get
        {
            Init();
            return s_instance!;
        }
    }

    /// <summary>Creates the engine's object when it does not exist yet.</summary>
    public static void Init()
    {
        if (s_instance != null) return;
        var go = new SceneObject(OBJECT_NAME);
        DontDestroyOnLoad(go);
        s_instance = go.AddComponent<VexelTween>();
        s_counter = 0;
    }

    /// <summary>The live handles, oldest first.</summary>
    internal IReadOnlyList<VexelImplement> Tweens => m_tweens;

    /// <summary>Sets the last id handed out (tests of the wrap-around).</summary>
    internal static void SetCounterForTests(uint value) { Init(); s_counter = value; }

    private static uint Counter
    {
        get
        {
            s_counter++;
            if (s_counter == uint.MaxValue) s_counter = 1;
            return s_counter;
        }
    }

    private static VexelImplement CreateImplement(TweenObjectBase tween)
    {
        Init();
        var handle = s_instance!.ImplementPool.Create();
        handle.Init(Counter, tween);
        s_instance!.m_tweens.Add(handle);
        return handle;
    }

    /// <summary>Cancels every tween with that id; 0 does nothing.</summary>
    public static void Cancel(uint id)
    {
        if (id == 0) return;
        var list = Instance.m_tweens;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } h && h.m_id == id) h.VxCancel();
    }

    /// <summary>Cancels every tween of a scene object.</summary>
    public static void Cancel(SceneObject? go)
    {
        if (s_instance == null || EngineObject.IsNull(go)) return;
        var list = s_instance.m_tweens;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } h && ReferenceEquals(h.gameObject, go)) h.VxCancel();
    }

    public static void Pause(uint id)
    {
        var list = Instance.m_tweens;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } h && h.m_id == id) h.Pause();
    }

    public static void Resume(uint id)
    {
        var list = Instance.m_tweens;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } h && h.m_id == id) h.Resume();
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One walk: ended handles are released, removed and pooled, the others step.</summary>
    internal void Step(float dt)
    {
        var list = m_tweens;
        int removed = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var h = list[i];
            if (h.IsDestroy)
            {
                h.Destroy();
                list[i] = null!;
                removed++;
                // Pooled only here, where it leaves the list: a handle is never live twice.
                ImplementPool.Recycle(h);
            }
            else
            {
                // A step that throws (a script mapping, say) is logged once and ends its tween
                // without the callback; the walk goes on with the others.
                try { h.Excute(dt); }
                catch (Exception ex)
                {
                    Debugger.LogException("VexelTween step failed, id:" + h.id + ", ", ex);
                    h.VxCancel();
                }
            }
        }
        if (removed > 0) Compact(list);
    }

    // Removal in one pass instead of one shift per ended handle; handles appended during the walk
    // (by a completion callback) keep their place behind the others.
    private static void Compact(List<VexelImplement> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var h = list[r];
            if (h != null) list[w++] = h;
        }
        list.RemoveRange(w, list.Count - w);
    }
}
