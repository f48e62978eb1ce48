using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The base of the framework's own scroll rects: it finds the canvas that draws the widget and
/// tells whether that canvas is shown, so a hidden list stops stepping itself.
/// </summary>
public abstract class CanvasModeBehaviour : UIBehaviour
{
    protected Canvas? m_RootCanvas;
    protected Transform? m_RootCanvasTrans;

    /// <summary>The nearest canvas on this object or above it; looked up again while none is found.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            if (m_RootCanvas == null || m_RootCanvas.IsDestroyed) m_RootCanvas = GetComponentInParent<Canvas>(true);
            return m_RootCanvas;
        }
    }

    public Transform? RootCanvasTransform
    {
        get
        {
            if (m_RootCanvasTrans == null || m_RootCanvasTrans.IsDestroyed)
            {
                var canvas = RootCanvas;
                if (canvas != null) m_RootCanvasTrans = canvas.Transform;
            }
            return m_RootCanvasTrans;
        }
    }

    /// <summary>True when no canvas draws the widget, else whether that canvas is enabled.</summary>
    public bool CheckIsShow()
    {
        var canvas = RootCanvas;
        return canvas == null || canvas.Enabled;
    }
}

/// <summary>A scroll rect that moves its content by drag steps of its own.</summary>
public interface IVexelScroll
{
    bool MoveDistance(Vector2 delta);
    void OnBeginDrag(PointerEventData eventData);
    void OnDrag(PointerEventData eventData);
    void OnEndDrag(PointerEventData eventData);
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The pull-back rules the framework scroll rects share: how far a content must move to rest in the view.</summary>
internal static class ScrollPullBack
{
    /// <summary>
    /// The shift along an axis whose start is its top (max): align the starts when the content
    /// leaves a gap there or is shorter than the view, else align the ends when it leaves a gap
    /// at the end. 0 when the content rests in bounds.
    /// </summary>
    public static float FromTop(float cMin, float cMax, float vMin, float vMax, float contentSize, float viewSize)
    {
        if (cMax < vMax) return vMax - cMax;
        if (contentSize < viewSize) return cMax > vMax ? vMax - cMax : 0;
        return cMin > vMin ? vMin - cMin : 0;
    }

    /// <summary>The same along an axis whose start is its left (min).</summary>
    public static float FromLeft(float cMin, float cMax, float vMin, float vMax, float contentSize, float viewSize)
    {
        if (vMin < cMin) return vMin - cMin;
        if (viewSize > contentSize) return cMin < vMin ? vMin - cMin : 0;
        return cMax < vMax ? vMax - cMax : 0;
    }
}
