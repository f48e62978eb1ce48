using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// 5,000 sprite-frame controllers on scene sprite renderers, each looping a four-frame state at
/// 20 frames a second, stepped through the frame loop at 60 frames a second; the reference is a
/// plain loop keeping the same 5,000 frame clocks and setting the same sprites.
/// </summary>
[MemoryDiagnoser]
public class SpriteFrameBench
{
    private const int Count = 5000;
    private HeadlessDriver m_driver = null!;
    private SpriteRenderer[] m_renderers = null!;
    private Sprite[] m_frames = null!;
    private float[] m_time = null!;
    private int[] m_index = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start(frameSeconds: 1.0 / 60);
        var tex = new Texture2D("frames", 32, 8);
        m_frames = Enumerable.Range(0, 4).Select(i => Sprite.Create(tex, new Rect(i * 8, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, default, "f" + i)).ToArray();
        var data = new SpriteAnimData();
        data.spriteAnimInfo.spriteAnimClips = new[] { new SpriteAnimClipInfo { name = "walk", soldierDirection = new[] { new SoldierDirection { spriteList = m_frames } } } };
        m_renderers = new SpriteRenderer[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("soldier" + i, false, typeof(Transform));
            var c = o.AddComponent<SpriteAnimationCtr>();
            c.sprRender = m_renderers[i] = o.AddComponent<SpriteRenderer>();
            c.data = data;
            c.startOnState = "walk";
            c.SetFPS(20);
            o.SetActive(true);
        }
        m_time = new float[Count];
        m_index = new int[Count];
        m_driver.Step();
    }

    [Benchmark(Baseline = true, Description = "plain loop: 5,000 frame clocks setting sprites")]
    public void PlainLoop()
    {
        for (int i = 0; i < Count; i++)
        {
            m_time[i] += 1f / 60;
            if (m_time[i] <= 1f / 20) continue;
            m_time[i] = 0;
            m_index[i] = (m_index[i] + 1) % 4;
            m_renderers[i].Sprite = m_frames[m_index[i]];
        }
    }

    [Benchmark(Description = "one frame of 5,000 sprite-frame animations")]
    public void AnimationFrame() => m_driver.Step();
}

/// <summary>
/// 1,000 render objects faded in or out with a completion handler, every one each frame; the
/// reference shows or hides the same objects and calls the same handler directly.
/// </summary>
[MemoryDiagnoser]
public class RenderObjectFadeBench
{
    private const int Count = 1000;
    private HeadlessDriver m_driver = null!;
    private CRenderObject[] m_objects = null!;
    private CRenderObject.FadeCompleteHandler m_done = null!;
    private bool m_visible = true;
    private int m_completed;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start(frameSeconds: 1.0 / 60);
        m_objects = Enumerable.Range(0, Count).Select(i => new SceneObject("unit" + i).AddComponent<CRenderObject>()).ToArray();
        m_done = v => m_completed++;
        m_driver.Step();
    }

    [Benchmark(Baseline = true, Description = "plain loop: 1,000 objects shown or hidden, handler called")]
    public void PlainLoop()
    {
        m_visible = !m_visible;
        foreach (var o in m_objects) { o.SceneObject.SetActive(m_visible); m_done(m_visible); }
        m_driver.Step();
    }

    [Benchmark(Description = "1,000 render objects fading, then a frame")]
    public void FadeFrame()
    {
        m_visible = !m_visible;
        foreach (var o in m_objects) o.Fade(m_visible, m_done);
        m_driver.Step();
    }
}
