using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Drag begin, drag and drag end of one UI object, and the direction of the whole drag. The direction
/// is that of the whole drag, measured from the pointer at drag begin.
/// </summary>
public sealed class DragListener : CustomEventBase, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public BaseEventDelegate? onBeginDrag;
    public BaseEventDelegate? onEndDrag;
    public BaseEventDelegate? onDrag;
    /// <summary>At drag end: x 1 when the drag ended right of its start, else -1; y -1 when it ended above, else 1.</summary>
    public DragDirectionHandler? onDragDirection;
    private Vector3 m_startPosition;

    public static void AddBeginDrag(Component cmpt, BaseEventDelegate handler) => Get<DragListener>(cmpt, true)!.onBeginDrag += handler;

    public static void AddDrag(Component cmpt, BaseEventDelegate handler) => Get<DragListener>(cmpt, true)!.onDrag += handler;

    public static void AddEndDrag(Component cmpt, BaseEventDelegate handler) => Get<DragListener>(cmpt, true)!.onEndDrag += handler;

    public static void AddDragDirection(Component cmpt, DragDirectionHandler callback) => Get<DragListener>(cmpt, true)!.onDragDirection += callback;

    public static void RemoveBeginDrag(Component cmpt, BaseEventDelegate handler) => Get<DragListener>(cmpt, true)!.onBeginDrag -= handler;

    public static void RemoveDrag(Component cmpt, BaseEventDelegate handler) => Get<DragListener>(cmpt, true)!.onDrag -= handler;

    public static void RemoveEndDrag(Component cmpt, BaseEventDelegate handler) => Get<DragListener>(cmpt, true)!.onEndDrag -= handler;

    /// <summary>Clears the three drag handlers; <see cref="onDragDirection"/> stays.</summary>
    public static void RemoveAll(Component cmpt)
    {
        var l = Get<DragListener>(cmpt, false);
        if (l == null) return;
        l.onBeginDrag = null;
        l.onEndDrag = null;
        l.onDrag = null;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_startPosition = new Vector3(eventData.Position.x, eventData.Position.y, 0);
        ListenerCall.Fire(onBeginDrag, Transform, eventData);
    }

    public void OnDrag(PointerEventData eventData) => ListenerCall.Fire(onDrag, Transform, eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        ListenerCall.Fire(onEndDrag, Transform, eventData);
        var end = eventData.Position;
        int x = end.x > m_startPosition.x ? 1 : -1;
        int y = end.y > m_startPosition.y ? -1 : 1;
        ListenerCall.Fire(onDragDirection, x, y);
    }
}
