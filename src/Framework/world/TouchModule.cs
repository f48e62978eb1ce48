using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Turns the gesture library's events into listener events on the world map's scene objects (fourth
/// module). Each gesture goes to the listener of its kind on the picked object or its nearest ancestor;
/// taps and double taps then pass up the chain while the listeners ask for it. Subscribed from <see
/// cref="Init"/> to <see cref="UnInit"/> (a soft restart), once however often it is initialised. Each
/// pass is logged ("OnTouchClick, PassClickEvent from:" and "to:", "Stop Pass" where it stops;
/// "OnDoubleClick, ..." for double taps).
/// </summary>
public class TouchModule : ModuleBase<TouchModule>
{
    private static readonly Action<Gesture> s_dragStart = static g => Find<TDragListener>(g)?.TouchDragStart(g);
    private static readonly Action<Gesture> s_drag = static g => Find<TDragListener>(g)?.TouchDrag(g);
    private static readonly Action<Gesture> s_dragEnd = static g => Find<TDragListener>(g)?.TouchDragEnd(g);
    private static readonly Action<Gesture> s_pinch = static g => Find<ETouchListener>(g)?.TouchPinch(g);
    private static readonly Action<Gesture> s_pinchEnd = static g => Find<ETouchListener>(g)?.TouchPinchEnd(g);
    private static readonly Action<Gesture> s_touchStart = static g => Find<TClickListener>(g)?.TouchDown(g);
    private static readonly Action<Gesture> s_touchUp = static g => Find<TClickListener>(g)?.TouchUp(g);
    private static readonly Action<Gesture> s_tap = static g => Tap(g, false);
    private static readonly Action<Gesture> s_doubleTap = static g => Tap(g, true);

    public override void Init()
    {
        base.Init();
        Unsubscribe();
        Gestures.DragStart += s_dragStart;
        Gestures.Drag += s_drag;
        Gestures.DragEnd += s_dragEnd;
        Gestures.Pinch += s_pinch;
        Gestures.PinchEnd += s_pinchEnd;
        Gestures.TouchStart += s_touchStart;
        Gestures.TouchUp += s_touchUp;
        Gestures.SimpleTap += s_tap;
        Gestures.DoubleTap += s_doubleTap;
    }

    public override void UnInit()
    {
        base.UnInit();
        Unsubscribe();
    }

    private static void Unsubscribe()
    {
        Gestures.DragStart -= s_dragStart;
        Gestures.Drag -= s_drag;
        Gestures.DragEnd -= s_dragEnd;
        Gestures.Pinch -= s_pinch;
        Gestures.PinchEnd -= s_pinchEnd;
        Gestures.TouchStart -= s_touchStart;
        Gestures.TouchUp -= s_touchUp;
        Gestures.SimpleTap -= s_tap;
        Gestures.DoubleTap -= s_doubleTap;
    }

    private static T? Find<T>(Gesture g) where T : CustomEventBase => FindFrom<T>(g.pickedObject);

    /// <summary>The first <typeparamref name="T"/> on the object or up its parent chain.</summary>
    internal static T? FindFrom<T>(SceneObject? obj) where T : CustomEventBase
    {
        if (obj == null) return null;
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            var l = t.SceneObject.GetComponent<T>();
            if (l != null) return l;
        }
        return null;
    }

    // The listener of the picked object takes the tap; while a listener asks to pass it, the
    // next listener above takes it too (each once, up to the root).
    private static void Tap(Gesture g, bool isDouble)
    {
        var l = Find<TClickListener>(g);
        if (l == null) return;
        Deliver(l, g, isDouble);
        if (!l.PassClickEvent) return;
        string kind = isDouble ? "OnDoubleClick" : "OnTouchClick";
        Debugger.Log(kind + ", PassClickEvent from:" + g.pickedObject!.Name);
        for (var up = l.Transform.Parent; up != null;)
        {
            var next = FindFrom<TClickListener>(up.SceneObject);
            if (next == null) return;
            Debugger.Log(kind + ", PassClickEvent to:" + next.SceneObject.Name);
            Deliver(next, g, isDouble);
            if (!next.PassClickEvent)
            {
                Debugger.Log("Stop Pass");
                return;
            }
            up = next.Transform.Parent;
        }
    }

    private static void Deliver(TClickListener l, Gesture g, bool isDouble)
    {
        if (isDouble) l.TouchDoubleClick(g); else l.TouchClick(g);
    }
}
