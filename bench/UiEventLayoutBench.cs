using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// A full layout pass of a vertical group over 500 children, as a ratio against a plain loop that
/// stacks 500 heights into an array.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBench
{
    private HeadlessDriver m_driver = null!;
    private RectTransform m_group = null!;
    private readonly float[] m_heights = new float[500], m_positions = new float[500];

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var so = new SceneObject("group");
        m_group = so.ReplaceTransform<RectTransform>();
        m_group.SetParent(canvas.Transform, false);
        m_group.SizeDelta = new Vector2(400, 100);
        var group = so.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.Padding = new RectOffset(8, 8, 8, 8);
        group.ChildForceExpandHeight = false;
        var fitter = so.AddComponent<ContentSizeFitter>();
        fitter.VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 500; i++)
        {
            var child = new SceneObject("row" + i);
            var rt = child.ReplaceTransform<RectTransform>();
            rt.SetParent(m_group, false);
            var le = child.AddComponent<LayoutElement>();
            le.PreferredHeight = 20 + i % 7;
            le.MinWidth = 50;
            m_heights[i] = 20 + i % 7;
        }
        m_driver.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: the same stacking written as one loop over plain arrays.</summary>
    [Benchmark(Baseline = true)]
    public float StackHeightsByHand()
    {
        float y = 8;
        for (int i = 0; i < m_heights.Length; i++) { m_positions[i] = y; y += m_heights[i] + 4; }
        return y;
    }

    /// <summary>Inputs, fitter and placement of all 500 children.</summary>
    [Benchmark]
    public float LayoutFiveHundredChildren()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_group);
        return m_group.Rect.height;
    }
}

/// <summary>
/// Raycasting a screen point through 1,000 graphics on a canvas (every filter and canvas group
/// consulted), as a ratio against a plain loop testing the point against 1,000 rectangles.
/// </summary>
[MemoryDiagnoser]
public class UiRaycastBench
{
    private HeadlessDriver m_driver = null!;
    private EventSystem m_events = null!;
    private PointerEventData m_pointer = null!;
    private readonly List<RaycastResult> m_hits = new();
    private readonly Rect[] m_rects = new Rect[1000];

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var group = new SceneObject("group");
        var grt = group.ReplaceTransform<RectTransform>();
        grt.SetParent(canvas.Transform, false);
        group.AddComponent<CanvasGroup>();
        for (int i = 0; i < 1000; i++)
        {
            var so = new SceneObject("img" + i);
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(grt, false);
            rt.SizeDelta = new Vector2(40, 40);
            rt.AnchoredPosition = new Vector2(i % 25 * 20 - 250, i / 25 * 20 - 400);
            so.AddComponent<Image>();
            m_rects[i] = new Rect(rt.AnchoredPosition.x - 20, rt.AnchoredPosition.y - 20, 40, 40);
        }
        m_events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        m_pointer = new PointerEventData(m_events) { Position = new Vector2(270, 480) };
        m_driver.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: the point tested against 1,000 rectangles in an array.</summary>
    [Benchmark(Baseline = true)]
    public int ContainsLoop()
    {
        var p = new Vector2(0, 0);
        int hits = 0;
        for (int i = 0; i < m_rects.Length; i++) if (m_rects[i].Contains(p)) hits++;
        return hits;
    }

    /// <summary>Every hit under the point, sorted nearest first.</summary>
    [Benchmark]
    public int RaycastThousandGraphics()
    {
        m_events.RaycastAll(m_pointer, m_hits);
        return m_hits.Count;
    }
}
