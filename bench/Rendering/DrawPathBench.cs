using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Raylib_cs;
using Vantor.Engine;

namespace Vantor.Bench.Rendering;

/// <summary>
/// The draw path against the plain Raylib-cs loop drawing the same textured quads in the same window
/// (the anchor of each category; run it under xvfb-run -a -s "-screen 0 1280x1024x24"): sprite
/// renderers seen by a pixel camera, and UI images on a screen canvas, 2,000 and 10,000 quads of a
/// 4 x 4 texture spread over a 640 x 480 window. Goal: at least 0.9x the plain loop's frame rate.
/// </summary>
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class DrawPathBench
{
    private const int Width = 640, Height = 480, Side = 4;

    [Params(2_000, 10_000)]
    public int Quads;

    private DrawBenchEngine m_engine = null!;
    private Sprite m_sprite = null!;
    private Raylib_cs.Texture2D m_plain;

    private static (float X, float Y) Place(int i) => (i * 7 % (Width - Side), i * 7 / (Width - Side) * 3 % (Height - Side));

    private void Start()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the draw path is measured in a window: run under xvfb-run");
        m_engine = new DrawBenchEngine(Width, Height);
        Raylib.SetTargetFPS(0);
        var texture = new Vantor.Engine.Texture2D(Side, Side);
        m_sprite = Vantor.Engine.Sprite.Create(texture, new Rect(0, 0, Side, Side), new Vector2(0, 0), 1);
        m_plain = new Raylib_cs.Texture2D { Id = texture.GpuTextureId, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    [GlobalSetup(Targets = new[] { nameof(PlainLoopSprites), nameof(PlainLoopImages) })]
    public void SetupPlain() => Start();

    [GlobalSetup(Target = nameof(SpriteRenderers))]
    public void SetupSprites()
    {
        Start();
        DrawBenchEngine.PixelCamera(Width, Height);
        for (int i = 0; i < Quads; i++)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.Sprite = m_sprite;
            var (x, y) = Place(i);
            r.Transform.Position = new Vector3(x, y, 0);
        }
        m_engine.Frame();
    }

    [GlobalSetup(Target = nameof(UiImages))]
    public void SetupImages()
    {
        Start();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < Quads; i++)
        {
            var so = new SceneObject("i");
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.zero;
            rt.Pivot = Vector2.zero;
            rt.SizeDelta = new Vector2(Side, Side);
            var (x, y) = Place(i);
            rt.AnchoredPosition = new Vector2(x, y);
            so.AddComponent<Vantor.Engine.Image>().Sprite = m_sprite;
        }
        m_engine.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Shutdown();

    /// <summary>One frame of the plain loop: clear, the quads one DrawTexturePro each, present.</summary>
    private int PlainFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, Side, Side);
        for (int i = 0; i < Quads; i++)
        {
            var (x, y) = Place(i);
            Raylib.DrawTexturePro(m_plain, source, new Rectangle(x, Height - Side - y, Side, Side), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
        return Quads;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("sprites")]
    public int PlainLoopSprites() => PlainFrame();

    [Benchmark, BenchmarkCategory("sprites")]
    public void SpriteRenderers() => m_engine.Frame();

    [Benchmark(Baseline = true), BenchmarkCategory("images")]
    public int PlainLoopImages() => PlainFrame();

    [Benchmark, BenchmarkCategory("images")]
    public void UiImages() => m_engine.Frame();
}
