/*
 * Builds a canvas with a three-level view once, then times two ways of greying its images and
 * putting their colours back. Both benchmarks work on the same images, so each must leave the
 * colours as it found them for the other and for its own next call. Setup runs first and Cleanup
 * shuts the engine loop down.
 */
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// Greying and restoring a view of 1,000 images (20 rows of 50) through <see cref="UIGray"/>,
/// against a plain loop that records and sets the same colours itself (the baseline).
/// </summary>
[MemoryDiagnoser]
public class GreyEffectBench
{
    private const int ROWS = 20, PER_ROW = 50;

    private HeadlessDriver m_driver = null!;
    private RectTransform m_view = null!;
    private UIGray m_gray = null!;
    private Image[] m_images = null!;
    private readonly Color[] m_saved = new Color[ROWS * PER_ROW];

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        m_view = new SceneObject("view").ReplaceTransform<RectTransform>();
        m_view.SetParent(canvas.Transform, false);
        for (int r = 0; r < ROWS; r++)
        {
            var row = new SceneObject("row" + r).ReplaceTransform<RectTransform>();
            row.SetParent(m_view, false);
            for (int i = 0; i < PER_ROW; i++)
            {
                var item = new SceneObject("item" + i).ReplaceTransform<RectTransform>();
                item.SetParent(row, false);
                item.SceneObject.AddComponent<Image>().Color = new Color(1f, 0.5f, 0.25f, 1f);
            }
        }
        m_gray = m_view.SceneObject.AddComponent<UIGray>();
        // Collected after the rows are filled, because the array is a snapshot; its 1,000 entries
        // match the slots in the saved colours.
        m_images = m_view.GetComponentsInChildren<Image>();
        m_driver.Step();
    }

    [Benchmark]
    public void GreyAndRestore()
    {
        // Grey and restore are timed as a pair, so each call starts from coloured images.
        m_gray.SetGray(true);
        m_gray.SetNormal();
    }

    [Benchmark(Baseline = true)]
    public void SetColoursDirectly()
    {
        for (int i = 0; i < m_images.Length; i++)
        {
            // The colour has to be saved before the next line overwrites it.
            m_saved[i] = m_images[i].Color;
            m_images[i].Color = UIGray.GRAYCOLOR;
        }
        for (int i = 0; i < m_images.Length; i++) m_images[i].Color = m_saved[i];
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();
}
