/*
 * Both benchmarks are a single driver step; what they measure is decided by the global setup that
 * ran before them. In either case the Move hook shifts the targets early in the frame. The markers
 * are then placed by one HUDFollowTarget per marker, or by the PlaceAll hook when there are no
 * followers.
 */
using BenchmarkDotNet.Attributes;
using Vantor;
using Vantor.Engine;

namespace Vantor.Bench.World;

/// <summary>
/// Frames in which 2,000 scene objects move and 2,000 on-screen markers follow them through
/// <see cref="HUDFollowTarget"/>, against the same frames with the markers placed by a plain loop
/// over the same projection (headless: the frame's CPU work and its allocations).
/// </summary>
[MemoryDiagnoser]
public class MarkerBench
{
    private const int MARKERS = 2_000;
    private HeadlessDriver m_driver = null!;
    private Transform[] m_targets = null!;
    private RectTransform[] m_markers = null!;
    private Camera m_cam = null!;
    private Canvas m_canvas = null!;
    private int m_frame;
    /// <summary>
    /// Handles of the registered hooks, kept so that Cleanup can dispose them.
    /// </summary>
    private readonly List<IDisposable> m_hooks = new();

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void SetupLoop() => Setup(false);

    [GlobalSetup(Target = nameof(Followers))]
    public void SetupFollowers() => Setup(true);

    private void Setup(bool followers)
    {
        m_driver = HeadlessDriver.Start();
        m_cam = new SceneObject("cam").AddComponent<Camera>();
        m_cam.Transform.Position = new Vector3(0, 20, -40);
        m_cam.Transform.Rotation = Quaternion.Euler(30, 0, 0);
        m_canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        m_targets = new Transform[MARKERS];
        m_markers = new RectTransform[MARKERS];
        for (int i = 0; i < MARKERS; i++)
        {
            m_targets[i] = new SceneObject("t").Transform;
            var m = new SceneObject("m");
            m_markers[i] = m.ReplaceTransform<RectTransform>();
            m_markers[i].SetParent(m_canvas.Transform, false);
            if (followers) m.AddComponent<HUDFollowTarget>().SetFollowInfo(m_canvas, m_targets[i], true, m_cam);
        }
        m_hooks.Add(EngineLoop.AddHook(FramePhase.EarlyUpdate, Move));
        // Runs in a later phase than Move, so the loop projects this frame's target positions and
        // not the previous ones.
        if (!followers) m_hooks.Add(EngineLoop.AddHook(FramePhase.PostLateUpdate, PlaceAll, -1));
        m_driver.Step();
    }

    private void Move()
    {
        m_frame++;
        for (int i = 0; i < MARKERS; i++)
        {
            // Each target is 0.01 rad ahead of the one before and advances 0.05 rad a frame on an
            // ellipse. The integer division gives z radii of 0 to 39: i = 125 has x radius 25 and
            // z radius 2, while i = 0 stays at the origin.
            float a = i * 0.01f + m_frame * 0.05f;
            m_targets[i].Position = new Vector3(MathF.Cos(a) * (i % 50), 0, MathF.Sin(a) * (i / 50));
        }
    }

    private void PlaceAll()
    {
        var root = (RectTransform)m_canvas.Transform;
        for (int i = 0; i < MARKERS; i++)
        {
            var s = m_cam.WorldToScreenPoint(m_targets[i].Position);
            // The markers are direct children of the canvas, so the screen point has to be
            // converted to the canvas's local space before it can serve as their LocalPosition.
            RectTransformUtility.ScreenPointToLocalPointInRectangle(root, new Vector2(s.x, s.y), null, out var local);
            m_markers[i].LocalPosition = new Vector3(local.x, local.y, 0);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var h in m_hooks) h.Dispose();
        // Emptied so that a later Setup on this instance does not leave disposed handles in the
        // list.
        m_hooks.Clear();
        EngineLoop.Shutdown();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop() => m_driver.Step();

    [Benchmark]
    public void Followers() => m_driver.Step();
}
