using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Click, press, release and long-press events of one UI object. While a press is held a core
/// frame timer polls it once per frame (an idle listener costs nothing); a press held for
/// <see cref="m_fLongPressJudgeTime"/> seconds of game time becomes a long press, after which the
/// hold handler runs every frame and the trailing click is swallowed. A click can play the click
/// sound and can be passed on to the object underneath.
/// </summary>
public sealed class ClickListener : CustomEventBase, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public const string DEFAULT_SOUND = "city_click";
    public const float DEFAULT_LONG_PRESS_TIME = 0.6f;
    private const float SAME_POSITION_SQR = 1e-10f;

    public BaseEventDelegate? onClick;
    /// <summary>Kept and cleared like the others; no event calls it.</summary>
    public BaseEventDelegate? onDoubleClick;
    public BaseEventDelegate? onPointerDown;
    public BaseEventDelegate? onPointerUp;
    /// <summary>Every frame while a long press is held.</summary>
    public LongPressHandler? onPressAndHold;
    /// <summary>Once, when a press becomes a long press.</summary>
    public LongPressHandler? onLongPressDown;
    /// <summary>On release (or disable) after a long press.</summary>
    public LongPressHandler? onLongPressUp;

    private bool m_bIsPointerDown;
    private bool m_bIsLongPress;
    private float m_fDownTime;
    private float m_fLastLongEventTime;
    /// <summary>Play the click sound; set by templates.</summary>
    public bool m_bSound;
    public string m_soundName = DEFAULT_SOUND;
    /// <summary>Seconds from press to long press, one value for the three long-press handlers.</summary>
    public float m_fLongPressJudgeTime = DEFAULT_LONG_PRESS_TIME;
    private int m_iTimer = -1;
    private Action? m_poll;
    private bool m_passing;

    /// <summary>Pass each click on to the object underneath.</summary>
    public bool PassClickEvent { get; set; }
    /// <summary>Accept a click only when the pointer was released exactly where it was pressed.</summary>
    public bool ForceClickPosition { get; set; }

    internal bool IsPointerDown => m_bIsPointerDown;
    internal bool IsLongPress => m_bIsLongPress;
    internal int PollTimer => m_iTimer;

    // ---- static operations ----

    /// <summary>Adds a click handler; the two flags are the listener's (the last call wins).</summary>
    public static void AddClick(Component cmpt, BaseEventDelegate onClick, bool passClickEvent, bool posForce)
    {
        var l = Get<ClickListener>(cmpt, true)!;
        l.onClick += onClick;
        l.PassClickEvent = passClickEvent;
        l.ForceClickPosition = posForce;
    }

    public static void AddPointerDown(Component cmpt, BaseEventDelegate onPointerDown) => Get<ClickListener>(cmpt, true)!.onPointerDown += onPointerDown;

    public static void AddPointerUp(Component cmpt, BaseEventDelegate onPointerUp) => Get<ClickListener>(cmpt, true)!.onPointerUp += onPointerUp;

    /// <summary>Adds a hold handler; <paramref name="longPressTime"/> becomes the long-press time of the listener.</summary>
    public static void AddPressAndHold(Component cmpt, LongPressHandler handler, float longPressTime)
    {
        var l = Get<ClickListener>(cmpt, true)!;
        l.onPressAndHold += handler;
        l.m_fLongPressJudgeTime = longPressTime;
    }

    public static void AddLongPressDown(Component cmpt, LongPressHandler handler, float longPressTime)
    {
        var l = Get<ClickListener>(cmpt, true)!;
        l.onLongPressDown += handler;
        l.m_fLongPressJudgeTime = longPressTime;
    }

    public static void AddLongPressUp(Component cmpt, LongPressHandler handler, float longPressTime)
    {
        var l = Get<ClickListener>(cmpt, true)!;
        l.onLongPressUp += handler;
        l.m_fLongPressJudgeTime = longPressTime;
    }

    public static void RemoveClick(Component cmpt, BaseEventDelegate onClick) => Get<ClickListener>(cmpt, true)!.onClick -= onClick;

    public static void RemovePointerDown(Component cmpt, BaseEventDelegate onPointerDown) => Get<ClickListener>(cmpt, true)!.onPointerDown -= onPointerDown;

    public static void RemovePointerUp(Component cmpt, BaseEventDelegate onPointerUp) => Get<ClickListener>(cmpt, true)!.onPointerUp -= onPointerUp;

    /// <summary>Clears every handler but <see cref="onLongPressUp"/>; the flags and the long-press time stay.</summary>
    public static void RemoveAll(Component cmpt)
    {
        var l = Get<ClickListener>(cmpt, false);
        if (l == null) return;
        l.onClick = null;
        l.onDoubleClick = null;
        l.onPointerDown = null;
        l.onPointerUp = null;
        l.onPressAndHold = null;
        l.onLongPressDown = null;
    }

    // ---- events ----

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        m_bIsPointerDown = true;
        m_bIsLongPress = false;
        m_fDownTime = Time.time;
        StopPoll();
        m_iTimer = CTimerMgr.Instance.AddFrameTimer(m_poll ??= PollPress, 1, -1);
        ListenerCall.Fire(onPointerDown, Transform, eventData);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (m_bIsLongPress) ListenerCall.Fire(onLongPressUp, Transform, Time.time - m_fDownTime);
        m_bIsPointerDown = false;
        StopPoll();
        ListenerCall.Fire(onPointerUp, Transform, eventData);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (ForceClickPosition && (eventData.Position - eventData.PressPosition).sqrMagnitude >= SAME_POSITION_SQR) return;
        Click(eventData);
    }

    /// <summary>The click path without event data, for a ray that hit the object through a render-to-texture view.</summary>
    public void RayCastClick() => Click(null);

    private void Click(PointerEventData? eventData)
    {
        // A click that ends a long press is swallowed; a click that comes back through our own
        // pass-on is dropped.
        if (m_bIsLongPress || m_passing) return;
        ListenerCall.Fire(onClick, Transform, eventData);
        if (m_bSound && !string.IsNullOrEmpty(m_soundName))
            SoundModule.Instance?.PlaySound(m_soundName, SoundModule.SoundType.GAME, null);
        if (PassClickEvent && eventData != null) PassOn(eventData);
    }

    private void PollPress()
    {
        if (!m_bIsPointerDown) return;
        float now = Time.time;
        if (!m_bIsLongPress)
        {
            if (now - m_fDownTime >= m_fLongPressJudgeTime)
            {
                m_fLastLongEventTime = m_fDownTime;
                m_bIsLongPress = true;
                ListenerCall.Fire(onLongPressDown, Transform, now - m_fDownTime);
            }
            if (!m_bIsLongPress) return;
        }
        ListenerCall.Fire(onPressAndHold, Transform, now - m_fLastLongEventTime);
        m_fLastLongEventTime = now;
    }

    private void StopPoll()
    {
        if (m_iTimer > 0) CTimerMgr.Instance.StopTimerById(m_iTimer);
        m_iTimer = -1;
    }

    /// <summary>
    /// Disabling ends only a press still held: a long press in progress gets its long-press release,
    /// and the poll timer stops.
    /// </summary>
    protected override void OnDisable()
    {
        // Only a press still held ends here: a long press already released has had its
        // release handler.
        if (m_bIsPointerDown && m_bIsLongPress) ListenerCall.Fire(onLongPressUp, Transform, Time.time - m_fDownTime);
        m_bIsPointerDown = false;
        m_bIsLongPress = false;
        StopPoll();
    }

    /// <summary>
    /// Delivers the click to what lies under the pointer right after this object (the first hit
    /// when this object was not hit), at the nearest object there that handles clicks.
    /// </summary>
    private void PassOn(PointerEventData eventData)
    {
        var own = SceneObject;
        var hits = EventPassing.RaycastAll(eventData);
        m_passing = true;
        try
        {
            int start = 0;
            for (int i = 0; i < hits.Count; i++)
                if (ReferenceEquals(hits[i].SceneObject, own)) { start = i + 1; break; }
            for (int i = start; i < hits.Count; i++)
            {
                var hit = hits[i].SceneObject;
                if (EventPassing.ResolvesTo<IPointerClickHandler>(hit, own)) continue;
                ExecuteEvents.ExecuteHierarchy(hit, eventData, ExecuteEvents.PointerClickHandler);
                break;
            }
        }
        finally
        {
            m_passing = false;
            EventPassing.Return(hits);
        }
    }
}
