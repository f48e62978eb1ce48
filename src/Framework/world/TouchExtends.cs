using Vantor.Engine;

namespace Vantor;

/// <summary>Numbers of gesture and pointer records for the scripts (out-values come back as extra results).</summary>
public static class TouchExtends
{
    public static void GetGesturePos(this Gesture gesture, out float x, out float y)
    {
        x = gesture.position.x;
        y = gesture.position.y;
    }

    public static void GetGestureDeltaPos(this Gesture gesture, out float x, out float y)
    {
        x = gesture.deltaPosition.x;
        y = gesture.deltaPosition.y;
    }

    public static void GetGestureHitPoint(this Gesture gesture, out float x, out float y, out float z)
    {
        x = gesture.hitPoint.x;
        y = gesture.hitPoint.y;
        z = gesture.hitPoint.z;
    }

    /// <summary>The event's screen position as a local point of the rect, through the configuration's UI camera; (0, 0) when it misses the rect's plane.</summary>
    public static void GetPositionInRect(this PointerEventData eventData, RectTransform rect, out float x, out float y)
    {
        x = y = 0;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, Config.Instance?.UICamera, out var local)) return;
        x = local.x;
        y = local.y;
    }
}
