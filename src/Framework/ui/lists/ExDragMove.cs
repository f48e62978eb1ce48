using Vantor.Engine;

namespace Vantor;

/// <summary>Makes a UI object follow the finger: each drag event puts it at the pointer's point on the plane of its own rect.</summary>
public class ExDragMove : UIBehaviour, IDragHandler
{
    private RectTransform? m_rect;

    public void OnDrag(PointerEventData eventData)
    {
        m_rect ??= RectTransform;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(m_rect, eventData.Position, eventData.PressEventCamera, out var world))
            m_rect.Position = world;
    }
}
