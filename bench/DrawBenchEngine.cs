using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// The engine under a drawing benchmark: in a window when there is a display (run it under Xvfb),
/// else headless, which measures the CPU side only; a fake clock stepped at 60 frames a second.
/// </summary>
internal sealed class DrawBenchEngine
{
    private readonly FakeClock m_clock = new();

    public DrawBenchEngine(int width, int height)
    {
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The data folder goes when the benchmark's process ends (or, if it is killed, with the
        // next process's sweep of marked folders).
        string data = OwnedTempDirs.Create("vantor-bench-");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        };
        EngineLoop.Init(new EngineOptions
        {
            Backend = window ? new RaylibBackend() : new HeadlessBackend(), Clock = m_clock,
            PersistentDataPath = data, LoadPreferences = false,
            EchoLog = false, Width = width, Height = height,
        });
    }

    /// <summary>One frame of 1/60 s.</summary>
    public void Frame()
    {
        m_clock.Advance(1 / 60.0);
        EngineLoop.Step();
    }

    /// <summary>The one-by-one reference: <paramref name="count"/> mesh renderers of one mesh and material, each its own object.</summary>
    public static void MeshRenderers(Mesh mesh, Material material, int count, Func<int, Vector3> place)
    {
        for (int i = 0; i < count; i++)
        {
            var so = new SceneObject("q");
            so.Transform.Position = place(i);
            so.AddComponent<MeshFilter>().SharedMesh = mesh;
            so.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    /// <summary>An orthographic camera over the screen, one unit a pixel from its bottom-left corner.</summary>
    public static Camera PixelCamera(int width, int height)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = height / 2f;
        cam.Transform.Position = new Vector3(width / 2f, height / 2f, -10);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        return cam;
    }
}
