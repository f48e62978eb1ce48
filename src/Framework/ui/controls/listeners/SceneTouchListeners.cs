/*
 * Lets handlers follow a drag on a scene object through three separate handler chains. The static
 * operations find the object's listener through Get and change its chains; the internal Touch
 * methods then fire the matching chain with the listener's own transform and the gesture. No drag
 * state is kept here, so the caller of the Touch methods decides the order of start, drag and end.
 */
using Vantor.Engine;

namespace Vantor;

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
        // Asked not to add, so clearing an object that has no listener leaves it without one.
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
