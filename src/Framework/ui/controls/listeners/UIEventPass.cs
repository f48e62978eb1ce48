/*
 * Re-sends pointer events that land on this component to another object under the pointer, with
 * m_passType choosing which kinds go on. Clicks and drags are raycast, re-sent and then reported
 * to this component's own listener, which is called whether or not the event was forwarded. In
 * DownUp mode a press is only stored; the release drops it after a drag, or else passes both on
 * through ForwardDownUp and fires m_onDownUp. While an event is being re-sent m_forwarding is set,
 * and events that reach this component meanwhile are ignored.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Forwards chosen pointer and drag events to the object underneath it (the first UI hit under
/// the pointer that is neither this object nor <see cref="m_excludeObj"/>), and calls its own single
/// handlers. In DownUp mode the press is held back and delivered together with the release, and
/// nothing is delivered when a drag came in between.
/// </summary>
public sealed class UIEventPass : CustomEventBase,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Pass_Type { None = 0, All = 1, Click = 2, Drag = 3, DownUp = 4 }

    public Pass_Type m_passType = Pass_Type.None;
    /// <summary>A further object that is never a forwarding target.</summary>
    public SceneObject? m_excludeObj;

    // One handler each: the setters replace.
    private BaseEventDelegate? m_onClick;
    private BaseEventDelegate? m_onBeginDrag;
    private BaseEventDelegate? m_onDrag;
    private BaseEventDelegate? m_onEndDrag;
    private BaseEventDelegate? m_onDownUp;

    private bool m_isDrag;
    private PointerEventData? m_tempDownEventData;
    private ExecuteEvents.EventFunction<IPointerDownHandler>? m_tempDownFunc;
    /// <summary>
    /// Stops an event that comes back here during a re-send from being forwarded again without end.
    /// </summary>
    private bool m_forwarding;

    internal bool HoldsPress => m_tempDownEventData != null;

    public static void SetClick(Component cmpt, BaseEventDelegate listener) => Get<UIEventPass>(cmpt, true)!.m_onClick = listener;

    public static void SetBeginDrag(Component cmpt, BaseEventDelegate listener) => Get<UIEventPass>(cmpt, true)!.m_onBeginDrag = listener;

    public static void SetOnDrag(Component cmpt, BaseEventDelegate listener) => Get<UIEventPass>(cmpt, true)!.m_onDrag = listener;

    public static void SetEndDrag(Component cmpt, BaseEventDelegate listener) => Get<UIEventPass>(cmpt, true)!.m_onEndDrag = listener;

    public static void SetDownUp(Component cmpt, BaseEventDelegate listener) => Get<UIEventPass>(cmpt, true)!.m_onDownUp = listener;

    /// <summary>Clears the five handlers and the held press; unlike the other listeners it adds the component when missing.</summary>
    public static void RemoveAll(Component cmpt)
    {
        var l = Get<UIEventPass>(cmpt, true)!;
        // The pass type and m_excludeObj stay as they are, so forwarding goes on after the
        // listeners are gone.
        l.m_onClick = l.m_onBeginDrag = l.m_onDrag = l.m_onEndDrag = l.m_onDownUp = null;
        l.DropHeldPress();
    }

    /// <summary>
    /// The number is cast unchecked; one outside the enum matches no case in Forwards and forwards
    /// nothing, like None.
    /// </summary>
    public static void SetPassType(Component cmpt, int passType) => Get<UIEventPass>(cmpt, true)!.SetPassType((Pass_Type)passType);

    public void SetPassType(Pass_Type passType)
    {
        m_passType = passType;
        // A press held under the old mode must not be delivered by a later release under the new
        // one.
        DropHeldPress();
    }

    private void DropHeldPress()
    {
        m_tempDownEventData = null;
        m_tempDownFunc = null;
    }

    /// <summary>
    /// Each caller names its own event kind: in Click mode a click asks with click true and passes,
    /// while a drag asks with click false and does not. Press and release compare m_passType
    /// themselves.
    /// </summary>
    private bool Forwards(bool click, bool drag, bool downUp) => m_passType switch
    {
        Pass_Type.All => true,
        Pass_Type.Click => click,
        Pass_Type.Drag => drag,
        Pass_Type.DownUp => downUp,
        _ => false,
    };

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (m_forwarding) return;
        if (Forwards(click: true, drag: false, downUp: false)) Forward(eventData, ExecuteEvents.PointerClickHandler);
        ListenerCall.Fire(m_onClick, Transform, eventData);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (m_forwarding) return;
        if (m_passType == Pass_Type.DownUp)
        {
            // Nothing reaches the target yet, since only the release can tell whether this press
            // became a drag.
            m_tempDownEventData = eventData;
            m_tempDownFunc = ExecuteEvents.PointerDownHandler;
        }
        else if (m_passType == Pass_Type.All) Forward(eventData, ExecuteEvents.PointerDownHandler);
        // A new press starts a new gesture, so a drag flag left from the last one must not cancel
        // its release.
        m_isDrag = false;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (m_forwarding) return;
        if (m_passType == Pass_Type.DownUp)
        {
            // After a drag neither the target nor m_onDownUp hears of the gesture.
            if (m_isDrag) { DropHeldPress(); return; }
            ForwardDownUp(eventData);
            ListenerCall.Fire(m_onDownUp, Transform, eventData);
        }
        else if (m_passType == Pass_Type.All) Forward(eventData, ExecuteEvents.PointerUpHandler);
    }

    public void OnBeginDrag(PointerEventData eventData) => DragEvent(eventData, ExecuteEvents.BeginDragHandler, m_onBeginDrag, begin: true);

    public void OnDrag(PointerEventData eventData) => DragEvent(eventData, ExecuteEvents.DragHandler, m_onDrag, begin: false);

    public void OnEndDrag(PointerEventData eventData) => DragEvent(eventData, ExecuteEvents.EndDragHandler, m_onEndDrag, begin: false);

    private void DragEvent<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> fn, BaseEventDelegate? own, bool begin)
        where T : class, IEventSystemHandler
    {
        if (m_forwarding) return;
        if (Forwards(click: false, drag: true, downUp: false)) Forward(eventData, fn);
        // Recorded even when drags are not forwarded, because DownUp mode forwards none yet
        // depends on this flag.
        if (begin) m_isDrag = true;
        ListenerCall.Fire(own, Transform, eventData);
    }

    private void Forward<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> fn) where T : class, IEventSystemHandler
    {
        // The raycast is repeated for each event, so the steps of one drag can reach different
        // objects as the pointer moves.
        var hits = EventPassing.RaycastAll(eventData);
        m_forwarding = true;
        try
        {
            var target = FindTarget<T>(hits);
            if (target != null) ExecuteEvents.Execute(target, eventData, fn);
        }
        finally
        {
            // Reset in finally because a throwing handler would otherwise leave the flag set, and
            // this component would ignore its events from then on.
            m_forwarding = false;
            EventPassing.Return(hits);
        }
    }

    /// <summary>The release is forwarded after the held press, both to the hit under the release.</summary>
    private void ForwardDownUp(PointerEventData eventData)
    {
        var heldData = m_tempDownEventData;
        var heldFunc = m_tempDownFunc;
        // Copied to locals and dropped first, so the held press is gone even when no target is
        // found or a handler throws.
        DropHeldPress();
        var hits = EventPassing.RaycastAll(eventData);
        m_forwarding = true;
        try
        {
            // One hit, chosen by the release handler type, serves both events, even if their
            // handlers sit on different objects. Without a hit the press is lost too, though the
            // caller still fires m_onDownUp.
            var hit = FindHit<IPointerUpHandler>(hits);
            if (hit == null) return;
            if (heldData != null && heldFunc != null)
            {
                var down = EventPassing.HandlerOf<IPointerDownHandler>(hit, SceneObject);
                if (down != null) ExecuteEvents.Execute(down, heldData, heldFunc);
            }
            var up = EventPassing.HandlerOf<IPointerUpHandler>(hit, SceneObject);
            if (up != null) ExecuteEvents.Execute(up, eventData, ExecuteEvents.PointerUpHandler);
        }
        finally
        {
            m_forwarding = false;
            EventPassing.Return(hits);
        }
    }

    private SceneObject? FindTarget<T>(List<RaycastResult> hits) where T : class, IEventSystemHandler
        => EventPassing.HandlerOf<T>(FindHit<T>(hits), SceneObject);

    /// <summary>The first hit that is neither this object, the excluded one, nor a child whose handler would be this object.</summary>
    private SceneObject? FindHit<T>(List<RaycastResult> hits) where T : class, IEventSystemHandler
    {
        var own = SceneObject;
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i].SceneObject;
            if (hit == null || ReferenceEquals(hit, own)) continue;
            if (m_excludeObj != null && ReferenceEquals(hit, m_excludeObj)) continue;
            if (EventPassing.ResolvesTo<T>(hit, own)) continue;
            return hit;
        }
        return null;
    }
}
