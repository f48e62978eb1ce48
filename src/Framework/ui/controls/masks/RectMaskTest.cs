using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A rect mask that logs what it does, for finding clipping faults: its combined clip rectangle
/// whenever it changes, and after each pass that is not culled, every graphic it collected with
/// its cull flag.
/// </summary>
public class RectMaskTest : RectMask2D
{
    private readonly List<MaskableGraphic> m_lstClippableTest = new();
    private readonly List<RectMask2D> m_clippersTest = new();
    private Rect m_lastClipRect;
    private Canvas? m_canvas;

    private Canvas? RootCanvas => m_canvas ??= GetComponentInParent<Canvas>()?.RootCanvas;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_lstClippableTest.Clear();
        m_clippersTest.Clear();
        // This mask and the enabled ones above it.
        m_clippersTest.Add(this);
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } m) m_clippersTest.Add(m);
        SceneObject.GetComponentsInChildren(false, m_lstClippableTest);
    }

    protected override void PerformClipping()
    {
        base.PerformClipping();
        Rect clip = default;
        bool first = true;
        foreach (var m in m_clippersTest)
        {
            if (m.IsDestroyed) continue;
            clip = first ? m.CanvasRect : Rect.Intersect(clip, m.CanvasRect);
            first = false;
        }
        if (clip != m_lastClipRect)
        {
            Debugger.Log("RectMaskTest clip rect {0}, last {1}", clip, m_lastClipRect);
            m_lastClipRect = clip;
        }
        var root = RootCanvas;
        bool culled = root != null && root.RenderMode is RenderMode.ScreenSpaceOverlay or RenderMode.ScreenSpaceCamera
            && !clip.Overlaps(CanvasSpaceRect());
        if (culled) return;
        foreach (var g in m_lstClippableTest)
            if (!g.IsDestroyed) Debugger.Log("RectMaskTest {0} culled:{1}", g.Name, g.CanvasRenderer.Cull);
    }
}
