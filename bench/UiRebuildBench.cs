/*
 * Setup builds one canvas of images and texts, which the two frame benchmarks share and step
 * through the headless driver, returning the registry's last rebuild count. One of them changes
 * every graphic before its step, the other changes nothing. The baseline leaves that scene alone
 * and only refills its own vertex helper.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// Canvas rebuild costs, as ratios against filling a vertex helper with the same number of quads
/// by hand: rebuilding 1,000 images and 200 texts, and a frame where nothing changed.
/// </summary>
[MemoryDiagnoser]
public class UiRebuildBench
{
    private HeadlessDriver m_driver = null!;
    private readonly List<Image> m_images = new();
    private readonly List<Text> m_texts = new();
    private string[] m_labelsA = null!, m_labelsB = null!;
    /// <summary>
    /// Toggled at the start of each rebuild call, so the first call picks m_labelsB, which differs
    /// from the m_labelsA texts that Setup assigned.
    /// </summary>
    private bool m_flip;
    private readonly VertexHelper m_vh = new();

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var tex = new Texture2D("bench", 8, 8);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(2, 2, 2, 2));
        var font = Font.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        for (int i = 0; i < 1000; i++)
        {
            var so = new SceneObject("img" + i);
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(40, 40);
            // Twenty images to a row: i = 45 gives column 5, row 2 and position (125, 36). The
            // steps of 25 and 18 are smaller than the 40 by 40 size, so neighbours overlap.
            rt.AnchoredPosition = new Vector2(i % 20 * 25, i / 20 * 18);
            var img = so.AddComponent<Image>();
            img.Sprite = sprite;
            // Even indices are simple and odd ones sliced, 500 of each, so both mesh paths are
            // part of the measured rebuild.
            img.Type = i % 2 == 0 ? Image.ImageType.Simple : Image.ImageType.Sliced;
            m_images.Add(img);
        }
        m_labelsA = new string[200]; m_labelsB = new string[200];
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("txt" + i);
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(160, 40);
            var t = so.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 18;
            // Both label sets are built here, which keeps string formatting out of the measured
            // time and allocations. For i = 2 this one reads 74 inside the colour tag, then "of
            // 2".
            m_labelsA[i] = $"Gold <color=#ffcc00>{i * 37}</color> of {i}";
            m_labelsB[i] = $"Level {i} <b>ready</b>";
            t.TextValue = m_labelsA[i];
            m_texts.Add(t);
        }
        // Runs the first frames here, so the initial build of the new graphics is not charged to a
        // benchmark.
        m_driver.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>Reference: 1,000 quads written straight into a vertex helper.</summary>
    [Benchmark(Baseline = true)]
    public int FillQuadsByHand()
    {
        // Without the clear, vertices would pile up from call to call; with it each call ends at
        // 4,000.
        m_vh.Clear();
        var c = new Color32(255, 255, 255, 255);
        for (int i = 0; i < 1000; i++)
        {
            // Taken before the four corners are added, so it is the index of the quad's first one:
            // the fourth quad has s = 12 and triangles 12, 13, 14 and 14, 15, 12.
            int s = m_vh.CurrentVertCount;
            m_vh.AddVert(new Vector3(0, 0), c, new Vector4(0, 0));
            m_vh.AddVert(new Vector3(0, 1), c, new Vector4(0, 1));
            m_vh.AddVert(new Vector3(1, 1), c, new Vector4(1, 1));
            m_vh.AddVert(new Vector3(1, 0), c, new Vector4(1, 0));
            m_vh.AddTriangle(s, s + 1, s + 2);
            m_vh.AddTriangle(s + 2, s + 3, s);
        }
        return m_vh.CurrentVertCount;
    }

    /// <summary>Every image re-coloured and every text changed, then one frame.</summary>
    [Benchmark]
    public int RebuildThousandImagesAndTwoHundredTexts()
    {
        m_flip = !m_flip;
        var color = m_flip ? Color.white : new Color(0.9f, 0.9f, 0.9f, 1f);
        foreach (var img in m_images) img.Color = color;
        var labels = m_flip ? m_labelsB : m_labelsA;
        for (int i = 0; i < m_texts.Count; i++) m_texts[i].TextValue = labels[i];
        m_driver.Step();
        return CanvasUpdateRegistry.LastRebuildCount;
    }

    /// <summary>A frame with nothing dirty: should cost next to nothing.</summary>
    [Benchmark]
    public int FrameWithNothingDirty()
    {
        m_driver.Step();
        return CanvasUpdateRegistry.LastRebuildCount;
    }
}
