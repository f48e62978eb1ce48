using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A listener that reports horizontal swipes longer than <see cref="scrollDistance"/> (isLeft is
/// true for a swipe to the right) and passes presses, releases and clicks on to the object under
/// it. It takes the drag itself so the swipe belongs to it.
/// </summary>
public sealed class SingleScroll : CustomEventBase,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public ScrollHandler? onScroll;
    public float scrollDistance;

    public static void AddScrollListener(Component cmpt, ScrollHandler onScroll, float scrollDistance)
    {
        var l = Get<SingleScroll>(cmpt, true)!;
        l.onScroll += onScroll;
        l.scrollDistance = scrollDistance;
    }

    public static void RemoveScrollListener(Component cmpt, ScrollHandler onScroll) => Get<SingleScroll>(cmpt, true)!.onScroll -= onScroll;

    public static void RemoveAllScrollListener(Component cmpt) => Get<SingleScroll>(cmpt, true)!.onScroll = null;

    public void OnBeginDrag(PointerEventData eventData) { }
    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        float d = eventData.PressPosition.x - eventData.Position.x;
        if (Math.Abs(d) > scrollDistance) onScroll?.Invoke(Transform, d < 0);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if ((eventData.Position - eventData.PressPosition).sqrMagnitude < 1e-10f) PassOn(eventData, ExecuteEvents.PointerClickHandler);
    }

    public void OnPointerDown(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => PassOn(eventData, ExecuteEvents.PointerUpHandler);

    /// <summary>Delivers the event to the hit right after this object, on its own handlers only.</summary>
    private void PassOn<T>(PointerEventData eventData, ExecuteEvents.EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        var hits = EventPassing.RaycastAll(eventData);
        try
        {
            for (int i = 0; i < hits.Count - 1; i++)
            {
                if (!ReferenceEquals(hits[i].SceneObject, SceneObject)) continue;
                ExecuteEvents.Execute(hits[i + 1].SceneObject, eventData, handler);
                return;
            }
        }
        finally { EventPassing.Return(hits); }
    }
}
