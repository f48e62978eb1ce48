using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Taps, double taps, touch start and touch end on a scene object of the world map, fed by the
/// touch module from the gesture library (UI pointer events do not reach scene objects). Scripts
/// see only the static operations.
/// </summary>
public sealed class TClickListener : CustomEventBase
{
    internal TouchHandler? onClick;
    internal TouchHandler? onDoubleClick;
    internal TouchHandler? onPointerDown;
    internal TouchHandler? onPointerUp;

    /// <summary>After this listener took a tap or double tap, the touch module passes it on to the next listener above.</summary>
    internal bool PassClickEvent { get; set; }

    /// <summary>Adds a tap handler; <paramref name="passClickEvent"/> is the listener's (the last call wins).</summary>
    public static void AddClick(Component cmpt, TouchHandler onClick, bool passClickEvent)
    {
        var l = Get<TClickListener>(cmpt, true)!;
        l.onClick += onClick;
        l.PassClickEvent = passClickEvent;
    }

    public static void AddDoubleClick(Component cmpt, TouchHandler handler) => Get<TClickListener>(cmpt, true)!.onDoubleClick += handler;

    public static void AddPointerDown(Component cmpt, TouchHandler handler) => Get<TClickListener>(cmpt, true)!.onPointerDown += handler;

    public static void AddPointerUp(Component cmpt, TouchHandler handler) => Get<TClickListener>(cmpt, true)!.onPointerUp += handler;

    public static void RemoveClick(Component cmpt, TouchHandler handler) => Get<TClickListener>(cmpt, true)!.onClick -= handler;

    public static void RemoveDoubleClick(Component cmpt, TouchHandler handler) => Get<TClickListener>(cmpt, true)!.onDoubleClick -= handler;

    public static void RemovePointerDown(Component cmpt, TouchHandler handler) => Get<TClickListener>(cmpt, true)!.onPointerDown -= handler;

    public static void RemovePointerUp(Component cmpt, TouchHandler handler) => Get<TClickListener>(cmpt, true)!.onPointerUp -= handler;

    /// <summary>Clears the tap, down and up handlers (the double tap stays) and sets the pass flag.</summary>
    public static void RemoveAll(Component cmpt, bool passClickEvent)
    {
        var l = Get<TClickListener>(cmpt, false);
        if (l == null) return;
        l.onClick = null;
        l.onPointerDown = null;
        l.onPointerUp = null;
        l.PassClickEvent = passClickEvent;
    }

    internal void TouchClick(Gesture gesture) => ListenerCall.Fire(onClick, Transform, gesture);

    internal void TouchDoubleClick(Gesture gesture) => ListenerCall.Fire(onDoubleClick, Transform, gesture);

    internal void TouchDown(Gesture gesture) => ListenerCall.Fire(onPointerDown, Transform, gesture);

    internal void TouchUp(Gesture gesture) => ListenerCall.Fire(onPointerUp, Transform, gesture);
}

/// <summary>Drag start, drag and drag end on a scene object of the world map, fed by the touch module.</summary>
public sealed class TDragListener : CustomEventBase
{
    internal TouchHandler? onDrag;
    internal TouchHandler? onDragStart;
    internal TouchHandler? onDragEnd;

    public static void AddDrag(Component cmpt, TouchHandler handler) => Get<TDragListener>(cmpt, true)!.onDrag += handler;

    public static void AddDragStart(Component cmpt, TouchHandler handler) => Get<TDragListener>(cmpt, true)!.onDragStart += handler;

    public static void AddDragEnd(Component cmpt, TouchHandler handler) => Get<TDragListener>(cmpt, true)!.onDragEnd += handler;

    public static void RemoveDrag(Component cmpt, TouchHandler handler) => Get<TDragListener>(cmpt, true)!.onDrag -= handler;

    public static void RemoveDragStart(Component cmpt, TouchHandler handler) => Get<TDragListener>(cmpt, true)!.onDragStart -= handler;

    public static void RemoveDragEnd(Component cmpt, TouchHandler handler) => Get<TDragListener>(cmpt, true)!.onDragEnd -= handler;

    public static void RemoveAll(Component cmpt)
    {
        var l = Get<TDragListener>(cmpt, false);
        if (l == null) return;
        l.onDrag = null;
        l.onDragStart = null;
        l.onDragEnd = null;
    }

    internal void TouchDragStart(Gesture gesture) => ListenerCall.Fire(onDragStart, Transform, gesture);

    internal void TouchDrag(Gesture gesture) => ListenerCall.Fire(onDrag, Transform, gesture);

    internal void TouchDragEnd(Gesture gesture) => ListenerCall.Fire(onDragEnd, Transform, gesture);
}

/// <summary>
/// Pinch and pinch end of a scene object, one handler each (adding replaces). Adding also
/// subscribes the listener to every pinch of the gesture library, picked object or not; the
/// subscriptions end with the matching Remove, <see cref="RemoveAll"/> or the listener's
/// destruction. A listener takes at most one pinch and one pinch end per frame, so one that is
/// both subscribed and the picked object's listener is not called twice.
/// </summary>
public sealed class ETouchListener : CustomEventBase
{
    internal TouchHandler? onPinch;
    internal TouchHandler? onPinchEnd;
    private Action<Gesture>? m_pinchSub, m_pinchEndSub;
    private int m_pinchFrame = -1, m_pinchEndFrame = -1;

    public static void AddPinch(Component cmpt, TouchHandler handler)
    {
        var l = Get<ETouchListener>(cmpt, true)!;
        l.onPinch = handler;
        if (l.m_pinchSub == null) Gestures.Pinch += l.m_pinchSub = l.TouchPinch;
    }

    public static void AddPinchEnd(Component cmpt, TouchHandler handler)
    {
        var l = Get<ETouchListener>(cmpt, true)!;
        l.onPinchEnd = handler;
        if (l.m_pinchEndSub == null) Gestures.PinchEnd += l.m_pinchEndSub = l.TouchPinchEnd;
    }

    /// <summary>Clears the pinch handler, whatever handler is given, and ends the subscription.</summary>
    public static void RemovePinch(Component cmpt, TouchHandler? handler)
    {
        var l = Get<ETouchListener>(cmpt, true)!;
        l.onPinch = null;
        l.EndPinchSubscription();
    }

    public static void RemovePinchEnd(Component cmpt, TouchHandler? handler)
    {
        var l = Get<ETouchListener>(cmpt, true)!;
        l.onPinchEnd = null;
        l.EndPinchEndSubscription();
    }

    public static void RemoveAll(Component cmpt)
    {
        var l = Get<ETouchListener>(cmpt, false);
        if (l == null) return;
        l.onPinch = l.onPinchEnd = null;
        l.EndPinchSubscription();
        l.EndPinchEndSubscription();
    }

    internal bool Subscribed => m_pinchSub != null || m_pinchEndSub != null;

    private void EndPinchSubscription()
    {
        if (m_pinchSub != null) Gestures.Pinch -= m_pinchSub;
        m_pinchSub = null;
    }

    private void EndPinchEndSubscription()
    {
        if (m_pinchEndSub != null) Gestures.PinchEnd -= m_pinchEndSub;
        m_pinchEndSub = null;
    }

    protected override void OnDestroy()
    {
        EndPinchSubscription();
        EndPinchEndSubscription();
    }

    internal void TouchPinch(Gesture gesture)
    {
        if (m_pinchFrame == Time.FrameCount || IsDestroyed) return;
        m_pinchFrame = Time.FrameCount;
        ListenerCall.Fire(onPinch, Transform, gesture);
    }

    internal void TouchPinchEnd(Gesture gesture)
    {
        if (m_pinchEndFrame == Time.FrameCount || IsDestroyed) return;
        m_pinchEndFrame = Time.FrameCount;
        ListenerCall.Fire(onPinchEnd, Transform, gesture);
    }
}
