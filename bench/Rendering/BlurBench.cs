using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench.Rendering;

/// <summary>
/// One popup blur of a 1280 × 720 capture per frame (shrunk by 5, then two passes of the quick
/// blur there and back), against a plain copy of the same texture, in a window (under Xvfb when
/// there is no display; headless it measures the CPU side only).
/// </summary>
public class BlurBench
{
    private DrawBenchEngine m_engine = null!;
    private RenderTexture m_capture = null!, m_picture = null!, m_copy = null!;
    private Material m_blur = null!;
    private IDisposable? m_hook;

    private void Start(Action perFrame)
    {
        m_engine = new DrawBenchEngine(1280, 720);
        m_capture = new RenderTexture(1280, 720, 0) { Name = "capture" };
        m_picture = new RenderTexture(256, 144, 0) { Name = "picture" };
        m_copy = new RenderTexture(1280, 720, 0) { Name = "copy" };
        m_blur = new Material("Hidden/QuickBlurEffect");
        m_hook = EngineLoop.AddHook(FramePhase.Render, perFrame, 500);
        Frame();
    }

    [GlobalSetup(Target = nameof(PlainCopy))]
    public void SetupCopy() => Start(() => Graphics.Blit(m_capture, m_copy));

    [GlobalSetup(Target = nameof(Blur))]
    public void SetupBlur() => Start(() =>
    {
        Graphics.Blit(m_capture, m_picture);
        var tmp = RenderTexture.GetTemporary(256, 144, 0);
        for (int i = 0; i < 2; i++)
        {
            m_blur.SetFloat("_blurSize", 0.7f + i * 1.2f);
            Graphics.Blit(m_picture, tmp, m_blur, 0);
            Graphics.Blit(tmp, m_picture, m_blur, 0);
        }
        RenderTexture.ReleaseTemporary(tmp);
    });

    [GlobalCleanup]
    public void Cleanup()
    {
        m_hook?.Dispose();
        EngineLoop.Shutdown();
    }

    private void Frame() => m_engine.Frame();

    [Benchmark(Baseline = true)]
    public void PlainCopy() => Frame();

    [Benchmark]
    public void Blur() => Frame();
}
