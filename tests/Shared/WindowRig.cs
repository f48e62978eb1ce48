using Vantor.Engine;

// Linked into both test projects, so it takes the namespace of the one compiling it.
#if ENGINE_TESTS
namespace Vantor.Engine.Tests;
#else
namespace Vantor.Tests;
#endif

/// <summary>
/// A real window for a test (test.sh provides Xvfb): the engine on the Raylib backend, a fake clock
/// stepped at 30 frames a second and a scratch data folder. Disposing it shuts the engine down and
/// removes the folder.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    public FakeClock Clock { get; } = new();
    public string Dir { get; }

    public WindowRig(string name, int width = 400, int height = 300)
    {
        RequireDisplay();
        Dir = TestDirs.Make("vantor-" + name + "-");
        EngineLoop.Init(new EngineOptions
        {
            Backend = new RaylibBackend(), Clock = Clock, PersistentDataPath = Dir, LoadPreferences = false,
            EchoLog = false, Width = width, Height = height,
        });
    }

    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
    }

    /// <summary>Runs <paramref name="n"/> frames of 1/30 s.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Clock.Advance(1 / 30.0); EngineLoop.Step(); }
    }

    /// <summary>Asks for a screenshot into the data folder, runs the frame that takes it and loads it.</summary>
    public Shot Shoot(string file)
    {
        var path = Path.Combine(Dir, file);
        EngineLoop.RequestScreenshot(path);
        Frames(1);
        return Shot.Load(path);
    }

    /// <summary>As <see cref="Shoot"/>, loaded as an engine texture.</summary>
    public Texture2D ShootTexture(string file)
    {
        var path = Path.Combine(Dir, file);
        EngineLoop.RequestScreenshot(path);
        Frames(1);
        return Texture2D.FromFile(path);
    }

    /// <summary>An orthographic camera looking along +z from z = -10 on black, <paramref name="size"/> units half-height.</summary>
    public static Camera FrontCamera(float size)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
        return cam;
    }

    /// <summary>An orthographic camera looking down on the ground plane from y = 10 on black: +x right, +z up the screen.</summary>
    public static Camera TopDownCamera(float size)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
        return cam;
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A screenshot loaded as RGBA; pixel coordinates count from the bottom-left, as the engine's do.</summary>
internal sealed class Shot(StbImageSharp.ImageResult img)
{
    public StbImageSharp.ImageResult Image => img;
    public int Width => img.Width;
    public int Height => img.Height;

    public static Shot Load(string path) =>
        new(StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha));

    public (int r, int g, int b) At(int x, int y)
    {
        int i = ((img.Height - 1 - y) * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>The pixel at world (wx, wy) for a camera centred on the origin drawing <paramref name="perUnit"/> pixels a unit.</summary>
    public (int r, int g, int b) World(float wx, float wy, float perUnit) =>
        At((int)(img.Width / 2 + wx * perUnit), (int)(img.Height / 2 + wy * perUnit));
}
