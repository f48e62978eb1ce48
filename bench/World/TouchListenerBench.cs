using BenchmarkDotNet.Attributes;
using Vantor;
using Vantor.Engine;

namespace Vantor.Bench.World;

/// <summary>
/// Frames with a two-finger pinch and drag going on, with 1,000 scene objects carrying tap, drag
/// and pinch listeners (every pinch listener subscribed to all pinches) under the touch module,
/// against the same frames with the gesture recogniser alone (no module, no listeners).
/// </summary>
public class TouchListenerBench
{
    private HeadlessDriver m_driver = null!;
    private TouchModule? m_module;
    private Vector2 m_centre;
    private int m_frame;

    [GlobalSetup(Target = nameof(RecogniserAlone))]
    public void SetupAlone() => Setup(false);

    [GlobalSetup(Target = nameof(WithListeners))]
    public void SetupListeners() => Setup(true);

    private void Setup(bool listeners)
    {
        m_driver = HeadlessDriver.Start();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(50, 30, -20);
        cam.Transform.Rotation = Quaternion.Euler(45, 0, 0);
        Gestures.AddCamera(cam);
        int calls = 0;
        TouchHandler count = (t, g) => calls++;
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("unit" + i);
            o.Transform.Position = new Vector3(i % 40 * 2.5f, 0, i / 40 * 2.5f);
            o.AddComponent<BoxCollider>();
            if (!listeners) continue;
            TClickListener.AddClick(o.Transform, count, true);
            TDragListener.AddDrag(o.Transform, count);
            ETouchListener.AddPinch(o.Transform, count);
        }
        if (listeners) { m_module = new TouchModule(); m_module.Init(); }
        m_centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Input.Feed.TouchDown(0, m_centre - new Vector2(50, 0));
        Input.Feed.TouchDown(1, m_centre + new Vector2(50, 0));
        m_driver.Step();
    }

    [GlobalCleanup]
    public void Cleanup() { m_module?.UnInit(); EngineLoop.Shutdown(); }

    [Benchmark(Baseline = true)]
    public void RecogniserAlone() => Frame();

    [Benchmark]
    public void WithListeners() => Frame();

    private void Frame()
    {
        float spread = 50 + (m_frame++ % 20) * 5;
        Input.Feed.TouchMove(0, m_centre - new Vector2(spread, 0));
        Input.Feed.TouchMove(1, m_centre + new Vector2(spread, 0));
        m_driver.Step();
    }
}
