using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench.Rendering;

/// <summary>
/// One 1280 × 720 frame of 2,000 sprites in a window (under Xvfb when there is no display;
/// headless it measures the CPU side only): drawn by a camera into a render texture that is then
/// copied to the screen, against the same camera drawing to the screen directly.
/// </summary>
public class RenderTargetBench
{
    private const int SPRITES = 2_000;
    private DrawBenchEngine m_engine = null!;
    private RenderTexture? m_target;

    private Camera Start()
    {
        m_engine = new DrawBenchEngine(1280, 720);
        var cam = DrawBenchEngine.PixelCamera(1280, 720);
        var tex = new Texture2D(16, 16);
        var px = tex.GetPixels32();
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 16), (byte)(255 - i), 128, 255);
        tex.SetPixels32(px);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 1);
        var rng = new Random(7);
        for (int i = 0; i < SPRITES; i++)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Transform.Position = new Vector3(rng.Next(1280), rng.Next(720), 0);
            r.Transform.LocalScale = new Vector3(2, 2, 1);
        }
        return cam;
    }

    [GlobalSetup(Target = nameof(ToScreen))]
    public void SetupScreen()
    {
        Start();
        Frame();
    }

    [GlobalSetup(Target = nameof(OffscreenAndBlit))]
    public void SetupOffscreen()
    {
        var cam = Start();
        m_target = new RenderTexture(1280, 720, 24) { Name = "offscreen" };
        cam.TargetTexture = m_target;
        cam.PostRender += _ => Graphics.Blit(m_target, null);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_target = null;
        EngineLoop.Shutdown();
    }

    private void Frame() => m_engine.Frame();

    [Benchmark(Baseline = true)]
    public void ToScreen() => Frame();

    [Benchmark]
    public void OffscreenAndBlit() => Frame();
}
