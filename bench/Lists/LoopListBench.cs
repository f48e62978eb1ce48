using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// A loop list of 100,000 entries (twelve 100-unit rows, 10 apart, in a 1000-unit view) scrolled
/// by a full page per frame for 600 frames: ten moves of 100 units a frame, each recycling at
/// most one row, then the frame (layout pass included). The reference moves the same twelve
/// rows over the same distance without any recycling logic: each frame it works out which
/// entry every row shows, places the row there and fills it, then runs the frame. The pooled
/// list (fourteen pooled rows) is scrolled the same way beside it, in the same run.
/// </summary>
[MemoryDiagnoser]
public class LoopListBench
{
    private const int ENTRIES = 100_000, OBJECTS = 12, FRAMES = 600;
    private const float PITCH = 110, PAGE = 1000, STEP = 100;

    private HeadlessDriver m_driver = null!;
    private CycleScrollRect m_list = null!;
    private CycleVerticalScrollRect m_pooled = null!;
    private RectTransform m_pooledContent = null!;
    private RectTransform[] m_items = null!, m_rows = null!;
    private RectTransform m_plainContent = null!;
    private readonly int[] m_rowShows = new int[OBJECTS];
    private Action<int, int> m_flush = null!;
    private int m_flushes;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        m_driver.Backend.Resize(1200, 1000);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        m_flush = (slot, data) => m_flushes += slot + data;

        var listObj = new SceneObject("list", active: false);
        var listRt = Rect(listObj, canvas.Transform, new Vector2(-300, 0));
        m_list = listObj.AddComponent<CycleScrollRect>();
        var content = Rect(new SceneObject("content"), listRt, Vector2.zero);
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = PITCH - STEP; group.ChildControlHeight = group.ChildControlWidth = false;
        group.ChildForceExpandHeight = group.ChildForceExpandWidth = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        m_items = new RectTransform[OBJECTS];
        for (int i = 0; i < OBJECTS; i++) { m_items[i] = Rect(new SceneObject("obj" + i), content, Vector2.zero); m_items[i].SizeDelta = new Vector2(600, 100); }
        m_list.viewport = listRt; m_list.content = content;
        listObj.SetActive(true);

        // The pooled list: a reversed column hanging from its top, rows parked in its pool.
        var pooledObj = new SceneObject("pooled", active: false);
        var pooledRt = Rect(pooledObj, canvas.Transform, new Vector2(-300, 0));
        m_pooledContent = Rect(new SceneObject("pooledContent"), pooledRt, Vector2.zero);
        var pg = m_pooledContent.SceneObject.AddComponent<VerticalLayoutGroup>();
        pg.Spacing = PITCH - STEP; pg.ChildControlHeight = pg.ChildControlWidth = false;
        pg.ChildForceExpandHeight = pg.ChildForceExpandWidth = false;
        m_pooledContent.SceneObject.AddComponent<ContentSizeFitter>().VerticalFitMode = ContentSizeFitter.FitMode.PreferredSize;
        var pool = Rect(new SceneObject("pool"), pooledRt, Vector2.zero);
        m_pooled = pooledObj.AddComponent<CycleVerticalScrollRect>();
        m_pooled.poolParent = pool; m_pooled.viewport = pooledRt; m_pooled.content = m_pooledContent;
        m_pooled.reverseDirection = true;
        m_pooled.SetContentAnchor();
        m_pooledContent.SizeDelta = Vector2.zero;
        var pooledRows = new RectTransform[OBJECTS + 2];
        for (int i = 0; i < pooledRows.Length; i++) { pooledRows[i] = Rect(new SceneObject("p" + i), m_pooledContent, Vector2.zero); pooledRows[i].SizeDelta = new Vector2(600, 100); }
        pooledObj.SetActive(true);
        m_pooled.SetObjects(pooledRows);

        var plainObj = new SceneObject("plain");
        var plainRt = Rect(plainObj, canvas.Transform, new Vector2(300, 0));
        m_plainContent = Rect(new SceneObject("plainContent"), plainRt, Vector2.zero);
        m_plainContent.AnchorMin = new Vector2(0, 1); m_plainContent.AnchorMax = new Vector2(1, 1); m_plainContent.Pivot = new Vector2(0.5f, 1);
        m_rows = new RectTransform[OBJECTS];
        for (int i = 0; i < OBJECTS; i++)
        {
            m_rows[i] = Rect(new SceneObject("row" + i), m_plainContent, Vector2.zero);
            m_rows[i].AnchorMin = m_rows[i].AnchorMax = new Vector2(0.5f, 1); m_rows[i].Pivot = new Vector2(0.5f, 1);
            m_rows[i].SizeDelta = new Vector2(600, 100);
        }
        m_driver.Step(2);
    }

    private static RectTransform Rect(SceneObject so, Transform parent, Vector2 at)
    {
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(600, 1000);
        rt.AnchoredPosition = at;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: the rows placed where their entries lie and filled, one page further each frame.</summary>
    [Benchmark(Baseline = true)]
    public int MoveRowsByHand()
    {
        m_flushes = 0;
        m_plainContent.AnchoredPosition = Vector2.zero;
        Array.Fill(m_rowShows, -1);
        float offset = 0;
        for (int f = 0; f < FRAMES; f++)
        {
            offset += PAGE;
            m_plainContent.AnchoredPosition = new Vector2(0, offset);
            int first = Math.Max(0, (int)(offset / PITCH) - 1);
            for (int d = first; d < first + OBJECTS && d < ENTRIES; d++)
            {
                int row = d % OBJECTS;
                if (m_rowShows[row] == d) continue;
                m_rowShows[row] = d;
                m_rows[row].AnchoredPosition = new Vector2(0, -d * PITCH);
                m_flush(row, d);
            }
            m_driver.Step();
        }
        return m_flushes;
    }

    /// <summary>The loop list scrolled over the same distance, its rows recycled as it goes.</summary>
    [Benchmark]
    public int ScrollLoopList()
    {
        m_flushes = 0;
        m_list.InitLoop(m_items, 0, ENTRIES, m_flush, true);
        var step = new Vector2(0, STEP);
        for (int f = 0; f < FRAMES; f++)
        {
            for (int s = 0; s < PAGE / STEP; s++) m_list.MoveDistance(step);
            m_driver.Step();
        }
        return m_flushes;
    }

    /// <summary>The pooled list scrolled over the same distance, its rows taken from and given back to the pool.</summary>
    [Benchmark]
    public int ScrollPooledList()
    {
        m_flushes = 0;
        m_pooled.RefillCells(ENTRIES, ENTRIES - 1, m_flush);
        for (int f = 0; f < FRAMES; f++)
        {
            for (int s = 0; s < PAGE / STEP; s++)
                m_pooled.SetContentAnchoredPosition(m_pooledContent.AnchoredPosition + new Vector2(0, STEP));
            m_driver.Step();
        }
        return m_flushes;
    }
}
