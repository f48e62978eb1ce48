using Vantor.Engine;

namespace Vantor;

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
