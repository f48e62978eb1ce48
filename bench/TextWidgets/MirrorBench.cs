using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench.TextWidgets;

/// <summary>
/// Mirroring a view of 500 elements (rects with texts, sliders-free images and layout groups,
/// five levels deep) for a right-to-left language, against walking the same hierarchy and
/// looking up the same components without changing anything. The goal is within 3 times the walk.
/// Each mirroring run flips the view; the next run flips it back, so every run does the same work.
/// </summary>
[MemoryDiagnoser]
public class MirrorBench
{
    private const int ELEMENTS = 500;
    private RectTransform m_root = null!;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessDriver.Start();
        Debugger.UseLog = false;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        m_root = new SceneObject("view").ReplaceTransform<RectTransform>();
        m_root.SetParent(canvas.Transform, false);
        var rng = new Random(7);
        var parents = new List<RectTransform> { m_root };
        for (int i = 1; i < ELEMENTS; i++)
        {
            var parent = parents[rng.Next(parents.Count)];
            var rt = new SceneObject("e" + i).ReplaceTransform<RectTransform>();
            rt.SetParent(parent, false);
            rt.AnchorMin = new Vector2((float)rng.NextDouble() * 0.5f, 0);
            rt.AnchorMax = new Vector2(0.5f + (float)rng.NextDouble() * 0.5f, 1);
            rt.AnchoredPosition = new Vector2(rng.Next(-100, 100), rng.Next(-100, 100));
            switch (i % 5)
            {
                case 0: rt.SceneObject.AddComponent<Text>().Alignment = TextAnchor.MiddleLeft; break;
                case 1: rt.SceneObject.AddComponent<Image>(); break;
                case 2: rt.SceneObject.AddComponent<HorizontalLayoutGroup>(); break;
                case 3: rt.SceneObject.AddComponent<VerticalLayoutGroup>(); break;
            }
            if (parents.Count < 100 && i % 3 == 0) parents.Add(rt);
        }
        UIReverse.ReversalChildrenUI(m_root);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: the same post-order walk with the same component lookups, changing nothing.</summary>
    [Benchmark(Baseline = true)]
    public int WalkOnly() => Walk(m_root);

    private static int Walk(RectTransform rect)
    {
        int n = 0;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.Tag != UIInternationUility.__D
                && child.SceneObject.GetComponent<UIReverse>() == null && child.SceneObject.GetComponent<UIHierarchy>() == null)
                n += Walk(child);
        var o = rect.SceneObject;
        if (o.GetComponent<Text>() != null) n++;
        if (o.GetComponent<Slider>() != null) n++;
        if (o.GetComponent<GridLayoutGroup>() != null) n++;
        if (o.GetComponent<VerticalLayoutGroup>() != null) n++;
        if (o.GetComponent<HorizontalLayoutGroup>() != null) n++;
        if (o.GetComponent<CycleHorizontalScrollRect>() != null) n++;
        return n + (o.Tag == UIInternationUility.__SF ? 1 : 0) + (rect.AnchorMin.x > 0.5f ? 1 : 0);
    }

    /// <summary>The mirroring of the whole view.</summary>
    [Benchmark]
    public int Mirror()
    {
        UIReverse.ReversalChildrenUI(m_root);
        return m_root.ChildCount;
    }
}
