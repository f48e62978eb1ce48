using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// An auto-scroll strip of 1,000 data rows (twelve 100-unit row objects stacked by a layout group
/// in a 1000-unit view) running for 600 frames, moved 100 units a frame, each move recycling at
/// most one row, then the frame (layout pass and the strip's late update). The reference scrolls
/// the same kind of content by hand: it moves the content and, when the first row has left the
/// view, puts it last and shifts the content back by its height.
/// </summary>
[MemoryDiagnoser]
public class AutoScrollBench
{
    private const int ROWS = 1_000, OBJECTS = 12, FRAMES = 600;
    private const float ROW = 100, STEP = 100;

    private HeadlessDriver m_driver = null!;
    private VexelAutoScroll m_strip = null!;
    private RectTransform[] m_items = null!;
    private RectTransform m_stripContent = null!, m_plainContent = null!;
    private Action<int> m_onFront = null!;
    private int m_fills;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        m_driver.Backend.Resize(1200, 1000);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        m_onFront = n => m_fills += n;

        var stripObj = new SceneObject("strip", active: false);
        var stripRt = Rect(stripObj, canvas.Transform, new Vector2(-300, 0), new Vector2(600, 1000));
        m_strip = stripObj.AddComponent<VexelAutoScroll>();
        m_stripContent = Column(stripRt, out m_items);
        m_strip.m_Viewport = stripRt;
        m_strip.m_Content = m_stripContent;
        m_strip.onLoopFront = m_onFront;
        stripObj.SetActive(true);

        var plainRt = Rect(new SceneObject("plain"), canvas.Transform, new Vector2(300, 0), new Vector2(600, 1000));
        m_plainContent = Column(plainRt, out _);
        m_driver.Step(2);
    }

    private static RectTransform Column(RectTransform parent, out RectTransform[] rows)
    {
        var content = Rect(new SceneObject("content"), parent, Vector2.zero, Vector2.zero);
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = group.ChildControlWidth = false;
        group.ChildForceExpandHeight = group.ChildForceExpandWidth = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        rows = new RectTransform[OBJECTS];
        for (int i = 0; i < OBJECTS; i++) rows[i] = Rect(new SceneObject("row" + i), content, Vector2.zero, new Vector2(600, ROW));
        return content;
    }

    private static RectTransform Rect(SceneObject so, Transform parent, Vector2 at, Vector2 size)
    {
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: the content moved and its first row put last by hand whenever it has left the view.</summary>
    [Benchmark(Baseline = true)]
    public int ScrollByHand()
    {
        m_fills = 0;
        m_plainContent.AnchoredPosition = Vector2.zero;
        int first = 0;
        for (int f = 0; f < FRAMES; f++)
        {
            var p = m_plainContent.AnchoredPosition;
            p.y += STEP;
            if (p.y > ROW && first + OBJECTS < ROWS)
            {
                m_plainContent.GetChild(0).SetAsLastSibling();
                p.y -= ROW;
                first++;
                m_onFront(first + OBJECTS);
            }
            m_plainContent.AnchoredPosition = p;
            m_driver.Step();
        }
        return m_fills;
    }

    /// <summary>The strip moved over the same distance, recycling as it goes.</summary>
    [Benchmark]
    public int RunAutoScroll()
    {
        m_fills = 0;
        foreach (var row in m_items) row.SetAsLastSibling();
        m_strip.InitLoop(m_items, 1);
        m_strip.SetLoopMax(ROWS);
        var step = new Vector2(0, STEP);
        for (int f = 0; f < FRAMES; f++)
        {
            m_strip.MoveDistance(step);
            m_driver.Step();
        }
        return m_fills;
    }
}
