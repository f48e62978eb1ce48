/*
 * Builds the scenes, textures and sprites that UI tests start from, and compares floats and
 * vectors within a tolerance. Start gives a headless driver and a canvas; StartWithEvents adds a
 * raycaster and an event system to that and steps once. Add hangs a new object under an existing
 * component, so parents must be made before their children.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>Small builders for UI tests: a started engine with an overlay canvas, objects, sprites.</summary>
internal static class UiFixture
{
    public static (HeadlessDriver driver, Canvas canvas) Start(int width = 540, int height = 960)
    {
        var driver = HeadlessDriver.Start();
        driver.Backend.Resize(width, height);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        return (driver, canvas);
    }

    /// <summary>A started engine with a raycast overlay canvas and an event system, one frame run.</summary>
    public static (HeadlessDriver driver, Canvas canvas, EventSystem events) StartWithEvents(int width = 400, int height = 400)
    {
        var (driver, canvas) = Start(width, height);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        driver.Step();
        return (driver, canvas, es);
    }

    public static T Add<T>(Component parent, string name, Vector2 size, Vector2? anchoredPosition = null) where T : Component
    {
        var so = new SceneObject(name);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition ?? Vector2.zero;
        // ReplaceTransform has already put a RectTransform on the object, so a request for that
        // type returns it instead of adding another. The cast goes through Component because C#
        // allows no direct cast from RectTransform to T.
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : so.AddComponent<T>();
    }

    public static Texture2D SolidTexture(int w, int h, Color32 c)
    {
        var t = new Texture2D("solid", w, h);
        var px = t.RawPixels;
        // Four bytes a pixel in r, g, b, a order: pixel 2 fills bytes 8 to 11.
        for (int i = 0; i < w * h; i++) { px[i * 4] = c.r; px[i * 4 + 1] = c.g; px[i * 4 + 2] = c.b; px[i * 4 + 3] = c.a; }
        t.Apply();
        return t;
    }

    public static Sprite Sprite(int w, int h, Vector4 border = default, float ppu = 100f, Color32? color = null) =>
        Vantor.Engine.Sprite.Create(SolidTexture(w, h, color ?? Color32.white), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border);

    public static Font DejaVu()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        Assert.True(File.Exists(path), "DejaVu Sans is missing: run scripts/setup.sh");
        return Font.FromFile(path);
    }

    /// <summary>Positions of a vertex helper's vertices.</summary>
    public static List<Vector3> Positions(Mesh m) => m.Positions.ToList();

    public static void Near(float expected, float actual, float eps = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures distance, not each axis: an error of 0.001 on both x and y is about 0.0014 long and
    /// fails the default tolerance.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= eps, $"expected {expected}, got {actual}");
}
