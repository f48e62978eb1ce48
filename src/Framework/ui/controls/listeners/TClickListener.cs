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
