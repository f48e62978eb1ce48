using Vantor.Engine;

namespace Vantor;

/// <summary>Marks the ancestor that takes the drags <see cref="UIDragEventPass"/> routes along its direction.</summary>
public sealed class UIDragEventPassMark : Component { }

/// <summary>
/// Routes a drag that starts on a nested object: along <see cref="m_direction"/> to
/// <see cref="m_dragObj"/> (by default the nearest <see cref="UIDragEventPassMark"/> at or above it),
/// otherwise to the parent. The target is chosen at drag begin and kept to drag end; each event goes
/// to the nearest object at or above it that handles the event.
/// </summary>
public sealed class UIDragEventPass : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public Direction m_direction = Direction.Horizontal;
    /// <summary>The object that takes drags along <see cref="m_direction"/>.</summary>
    public SceneObject? m_dragObj;
    private bool m_isDragObj;
    private SceneObject? m_startObj;

    internal SceneObject? StartObject => m_startObj;

    protected override void OnEnable()
    {
        if (m_dragObj == null) m_dragObj = GetComponentInParent<UIDragEventPassMark>()?.SceneObject;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var d = eventData.Delta;
        m_isDragObj = m_direction == Direction.Vertical ? MathF.Abs(d.y) >= MathF.Abs(d.x) : MathF.Abs(d.x) >= MathF.Abs(d.y);
        m_startObj = m_dragObj;
        if ((!m_isDragObj || m_dragObj == null) && Transform.Parent != null) m_startObj = Transform.Parent.SceneObject;
        Deliver(eventData, ExecuteEvents.BeginDragHandler);
    }

    public void OnDrag(PointerEventData eventData) => Deliver(eventData, ExecuteEvents.DragHandler);

    public void OnEndDrag(PointerEventData eventData) => Deliver(eventData, ExecuteEvents.EndDragHandler);

    // A target that resolves back to this object (it carries the mark itself) takes nothing,
    // instead of sending the event round in a loop.
    private void Deliver<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> fn) where T : class, IEventSystemHandler
    {
        if (m_startObj == null) return;
        var target = EventPassing.HandlerOf<T>(m_startObj, SceneObject);
        if (target != null) ExecuteEvents.Execute(target, eventData, fn);
    }
}
