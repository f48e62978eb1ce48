using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// The two Ex lists side by side, each over 100,000 entries of 600 × 100 rows in a 1000-unit view,
/// their content moved up one row a frame for 1,000 frames (each frame's layout pass and the
/// frame itself included): the first list over its sized content, the second over its sliding
/// window of 16 lines. The reference moves 14 plain rows over the same distance without any list
/// logic: each frame it places every row where its entry lies and fills the rows that changed.
/// </summary>
[MemoryDiagnoser]
public class ExListBench
{
    private const int ENTRIES = 100_000, FRAMES = 1000, ROWS = 14;
    private const float ROW = 100;

    private HeadlessDriver m_driver = null!;
    private RectTransform m_content = null!;
    private ExScrollRect m_list = null!;
    private ExScrollRectPro m_pro = null!;
    private RectTransform[] m_rows = null!;
    private readonly int[] m_rowShows = new int[ROWS];
    private int m_flushes;

    private RectTransform MakeList<T>(out T list) where T : UIBehaviour
    {
        m_driver = HeadlessDriver.Start();
        m_driver.Backend.Resize(600, 1000);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var listObj = new SceneObject("list", active: false);
        var listRt = Centred(listObj, canvas.Transform, new Vector2(600, 1000));
        list = listObj.AddComponent<T>();
        m_content = Centred(new SceneObject("content"), listRt, new Vector2(600, 1000));
        return listRt;
    }

    private RectTransform[] Items(int n)
    {
        var items = new RectTransform[n];
        for (int i = 0; i < n; i++) items[i] = Centred(new SceneObject("item" + i), m_content, new Vector2(600, ROW));
        return items;
    }

    private static RectTransform Centred(SceneObject so, Transform parent, Vector2 size)
    {
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return rt;
    }

    [GlobalSetup(Target = nameof(PlaceRowsByHand))]
    public void SetupReference()
    {
        MakeList<Image>(out _).SceneObject.SetActive(true);
        m_rows = Items(ROWS);
        m_driver.Step(2);
    }

    [GlobalSetup(Target = nameof(ScrollExList))]
    public void SetupFirst()
    {
        MakeList(out m_list);
        var content = m_content.SceneObject.AddComponent<ExContent>();
        m_list.content = content;
        var items = Items(ROWS);
        m_list.SceneObject.SetActive(true);
        m_list.SetItemList(items);
        m_list.SetFlushItemFunction((slot, data, _) => m_flushes += slot + data);
        m_driver.Step(2);
    }

    [GlobalSetup(Target = nameof(ScrollExListPro))]
    public void SetupSecond()
    {
        MakeList(out m_pro);
        var content = m_content.SceneObject.AddComponent<ExContentPro>();
        content.maxShowLine = 16;
        content.exScrollRect = m_pro;
        m_pro.content = content;
        var items = Items(18);
        m_pro.SceneObject.SetActive(true);
        m_pro.AddItem(items, 1, Vector2.zero);
        m_pro.SetFlushItemFunction((_, slot, data) => m_flushes += slot + data);
        m_driver.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: the rows placed where their entries lie and filled, one row further each frame.</summary>
    [Benchmark(Baseline = true)]
    public int PlaceRowsByHand()
    {
        m_flushes = 0;
        Array.Fill(m_rowShows, -1);
        for (int f = 0; f < FRAMES; f++)
        {
            float offset = f * ROW;
            m_content.AnchoredPosition = new Vector2(0, offset);
            int first = (int)(offset / ROW);
            for (int d = first; d < first + ROWS && d < ENTRIES; d++)
            {
                int row = d % ROWS;
                m_rows[row].AnchoredPosition = new Vector2(0, 450 - d * ROW);
                if (m_rowShows[row] == d) continue;
                m_rowShows[row] = d;
                m_flushes += row + d;
            }
            m_driver.Step();
        }
        return m_flushes;
    }

    /// <summary>The first Ex list scrolled over the same distance.</summary>
    [Benchmark]
    public int ScrollExList()
    {
        m_flushes = 0;
        m_list.SetDataList(ENTRIES, new Vector2(600, ROW), Vector2.zero, 1);
        m_driver.Step();
        var start = m_content.AnchoredPosition;
        for (int f = 0; f < FRAMES; f++)
        {
            m_content.AnchoredPosition = start + new Vector2(0, f * ROW);
            m_driver.Step();
        }
        return m_flushes;
    }

    /// <summary>The second Ex list scrolled over the same distance (its window following the content).</summary>
    [Benchmark]
    public int ScrollExListPro()
    {
        m_flushes = 0;
        m_pro.SetItemParam(0, ENTRIES, 1, Vector2.zero);
        m_driver.Step(2);
        var content = m_pro.content!;
        for (int f = 0; f < FRAMES; f++)
        {
            m_content.AnchoredPosition = new Vector2(0, f * ROW);
            content.UpdateViewState = true;
            m_driver.Step();
        }
        return m_flushes;
    }
}
