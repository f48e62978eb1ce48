using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// The sized virtual list with 100,000 items of random heights (20 to 200, seeded) in a 1000-unit
/// view, dragged 120 units a frame for 600 frames: each frame one drag step (with the show and
/// hide evaluation) and the frame. The reference keeps the same window by hand: it moves the
/// content, finds the first and last item near the view by binary search over the item starts
/// and reports the items that entered or left, then runs the frame.
/// </summary>
[MemoryDiagnoser]
public class SizedListBench
{
    private const int ITEMS = 100_000, FRAMES = 600;
    private const float STEP = 120, VIEW = 1000, BORDER = 300;

    private HeadlessDriver m_driver = null!;
    private VexelSuperScrollRect m_list = null!;
    private RectTransform m_plainContent = null!;
    private float[] m_sizes = null!, m_starts = null!;
    private PointerEventData m_event = null!;
    private int m_shown;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        m_driver.Backend.Resize(1200, 1000);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        es.UseMouse = false;
        m_event = new PointerEventData(es);
        var rng = new System.Random(7);
        m_sizes = Enumerable.Range(0, ITEMS).Select(_ => 20f + rng.Next(181)).ToArray();
        m_starts = new float[ITEMS];
        for (int i = 1; i < ITEMS; i++) m_starts[i] = m_starts[i - 1] + m_sizes[i - 1];

        var obj = new SceneObject("list", active: false);
        var rt = Rect(obj, canvas.Transform, new Vector2(-300, 0));
        m_list = obj.AddComponent<VexelSuperScrollRect>();
        m_list.direction = VexelSuperScrollRect.eScrollRectDirection.Vertical;
        m_list.inertiaThreshold = float.MaxValue;
        var content = Rect(new SceneObject("content"), rt, Vector2.zero);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        m_list.m_Content = content;
        m_list.onShowItem = (i, _) => m_shown++;
        m_list.onHideItem = _ => m_shown--;
        obj.SetActive(true);

        m_plainContent = Rect(new SceneObject("plain"), Rect(new SceneObject("plainView"), canvas.Transform, new Vector2(300, 0)), Vector2.zero);
        m_driver.Step(2);
    }

    private static RectTransform Rect(SceneObject so, Transform parent, Vector2 at)
    {
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(600, VIEW);
        rt.AnchoredPosition = at;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: the window found by binary search each frame, entering and leaving items reported.</summary>
    [Benchmark(Baseline = true)]
    public int KeepTheWindowByHand()
    {
        m_shown = 0;
        int first = 0, last = -1;
        float offset = 0;
        for (int f = 0; f < FRAMES; f++)
        {
            offset += STEP;
            m_plainContent.AnchoredPosition = new Vector2(0, offset);
            int a = Math.Max(0, Array.BinarySearch(m_starts, offset - BORDER) is int x && x < 0 ? ~x : x);
            int b = Array.BinarySearch(m_starts, offset + VIEW + BORDER) is int y && y < 0 ? ~y - 1 : y;
            for (int i = first; i <= last; i++) if (i < a || i > b) m_shown--;
            for (int i = a; i <= b; i++) if (i < first || i > last) m_shown++;
            first = a; last = b;
            m_driver.Step();
        }
        return m_shown;
    }

    /// <summary>The list dragged over the same distance, reporting its items as they come and go.</summary>
    [Benchmark]
    public int DragTheSizedList()
    {
        m_shown = 0;
        m_list.Init(m_sizes, 0);
        m_event.Position = new Vector2(0, 500);
        m_list.OnBeginDrag(m_event);
        for (int f = 0; f < FRAMES; f++)
        {
            m_event.Position += new Vector2(0, STEP);
            m_list.OnDrag(m_event);
            m_driver.Step();
        }
        return m_shown;
    }
}
