/*
 * Tests the blur and screen-capture components without a window, by counting blits and temporary
 * render textures and by reading buffer sizes and camera targets. Start must run first in each
 * test, because it sets the screen size the buffers derive from and installs a fresh allocator.
 * Most checks pair a start with a stop: while an effect is active it may hold one temporary
 * texture, and after its release none may remain. Dispose clears the static Config.Instance that
 * the composed blur test fills in.
 */
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The live and one-shot blurs, the composed camera blur, the radial blur and the screen capture, headless.</summary>
public class BlurEffectTests : IDisposable
{
    public void Dispose() => Config.Instance = null;

    /// <summary>
    /// The allocator is static, so each test replaces it and counts from its own start. Resizing
    /// comes first so that later buffers see the requested screen size.
    /// </summary>
    private static (HeadlessDriver d, CountingRenderTextureAllocator alloc) Start(int w = 1080, int h = 1920)
    {
        var d = HeadlessDriver.Start();
        d.Backend.Resize(w, h);
        var alloc = new CountingRenderTextureAllocator();
        RenderTexture.Allocator = alloc;
        return (d, alloc);
    }

    /// <summary>
    /// In these rows a long side of 1920 works from 2048 and one of 1280 from 1024, and the short
    /// side keeps its ratio: 2048 * 1080 / 1920 = 1152. Both are then divided by the rate, so x8
    /// gives 144 by 256. None keeps the screen size as it is.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, DesamplingRate.x2, 576, 1024)]
    [InlineData(1080, 1920, DesamplingRate.x1, 1152, 2048)]
    [InlineData(1080, 1920, DesamplingRate.x8, 144, 256)]
    [InlineData(1920, 1080, DesamplingRate.x2, 1024, 576)]
    [InlineData(1280, 720, DesamplingRate.x4, 256, 144)]
    [InlineData(1080, 1920, DesamplingRate.None, 1080, 1920)]
    public void Capture_sizes_follow_the_rate_and_the_orientation(int w, int h, DesamplingRate rate, int cw, int ch)
    {
        Start(w, h);
        Assert.Equal((cw, ch), LEffect_Prop_CapScreen.GetDesamplingSize(rate));
    }

    [Fact]
    public void The_screen_capture_runs_its_command_list_and_a_released_list_is_made_again()
    {
        var (d, _) = Start();
        var a = new SceneObject("a").AddComponent<LRawImageForCapScreen>();
        var b = new SceneObject("b").AddComponent<LRawImageForCapScreen>();
        a.effectMaterial = new Material("Hidden/CaptureBlur");
        a.desamplingRate = DesamplingRate.x2;
        a.blurFactor = 9;
        // The setter clamps, so 9 is stored as the upper limit 4.
        Assert.Equal(4f, a.blurFactor);
        long blits = Graphics.Blits;
        a.Capture();
        // The target texture is assigned within the call, although its content is only drawn in
        // the next step.
        Assert.Same(a.capturedTexture, a.Texture);
        Assert.Equal((576, 1024), (a.capturedTexture!.Width, a.capturedTexture.Height));
        Assert.Equal(blits, Graphics.Blits); // the screen is read at the end of the frame's drawing
        d.Step();
        // Eight blits in all: one, then three pairs, then one.
        Assert.Equal(blits + 1 + 3 * 2 + 1, Graphics.Blits);
        Assert.Equal(1, RenderTexture.TemporariesInUse); // only the captured texture is kept

        a.Release();
        Assert.Null(a.Texture);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        b.Capture(); // the shared list was released by a: made again
        d.Step();
        Assert.NotNull(b.capturedTexture);
        b.Release();
    }

    [Fact]
    public void A_live_blur_follows_a_render_texture_source_and_ignores_a_plain_one()
    {
        var (d, alloc) = Start();
        var source = new SceneObject("src").AddComponent<RawImage>();
        source.Texture = new Texture2D(64, 64);
        var blurObject = new SceneObject("blur");
        blurObject.AddComponent<RawImage>();
        var blur = blurObject.AddComponent<BlurTexture>();
        blur.sourceImg = source;
        d.Step(3);
        // A plain texture does not change by itself, so three frames must neither allocate nor
        // create a buffer.
        Assert.Empty(alloc.Allocations);
        Assert.Null(blur.renderBuffer);

        source.Texture = new RenderTexture(90, 60, 0);
        d.Step(3);
        // The buffer is a third of the source on each side, 90 / 3 by 60 / 3. Three frames have
        // passed, so a count of one also shows that buffers do not pile up.
        Assert.Equal((30, 20), (blur.renderBuffer!.Width, blur.renderBuffer.Height));
        Assert.Same(blur.renderBuffer, blur.GetComponent<RawImage>()!.Texture);
        Assert.Equal(1, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void The_composed_blur_renders_lower_cameras_gives_their_targets_back_and_stop_touches_no_camera()
    {
        var (d, _) = Start(540, 960);
        var low = new SceneObject("low").AddComponent<Camera>();
        low.Depth = -1;
        var own = new SceneObject("own").AddComponent<Camera>();
        var offscreen = new SceneObject("rt").AddComponent<Camera>();
        var kept = new RenderTexture(32, 32, 0);
        offscreen.TargetTexture = kept;
        var above = new SceneObject("above").AddComponent<Camera>();
        above.Depth = 5;
        var ui = new SceneObject("ui").AddComponent<Camera>();
        ui.Depth = 10;
        var uiTarget = new RenderTexture(16, 16, 0);
        Config.Instance = new Config { UICamera = ui };
        var q = own.SceneObject.AddComponent<QuickBlurEffect>();
        d.Step();
        var seen = new List<string>();
        // Subscribed after the ordinary frame, so the list holds only what Launch renders. The
        // suffix records whether the camera was drawing into a texture at that moment.
        foreach (var c in new[] { low, own, offscreen, above }) c.PostRender += cam => seen.Add(cam.Name + (cam.TargetTexture != null ? "→rt" : ""));

        q.Launch();
        // Launch renders at once, lowest depth first, up to and including its own camera. The
        // camera with its own target, the one above and the UI camera are left out.
        Assert.Equal(new[] { "low→rt", "own→rt" }, seen);
        Assert.Null(low.TargetTexture);
        Assert.Same(kept, offscreen.TargetTexture);
        // A third of the 540 by 960 screen on each side.
        Assert.Equal((180, 320), (q.renderBuffer!.Width, q.renderBuffer.Height));
        Assert.Equal(1, RenderTexture.TemporariesInUse);

        // Given after Launch, so if Stop reset the UI camera's target, this texture would be lost.
        ui.TargetTexture = uiTarget;
        q.Stop();
        Assert.Null(q.renderBuffer);
        Assert.Same(uiTarget, ui.TargetTexture);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void The_radial_blur_fades_over_unscaled_time_and_post_processes_its_camera()
    {
        var (d, _) = Start(400, 300);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var radial = cam.SceneObject.AddComponent<RadialBlurEffect>();
        Time.TimeScale = 0.25f; // the fade runs on unscaled time
        try
        {
            long blits = Graphics.Blits;
            d.Step();
            Assert.Equal(blits + 3, Graphics.Blits); // copy, blur pass, blend into the camera's target
            Assert.Equal(0, RenderTexture.TemporariesInUse);
            radial.StartUpdateRadialBlur(2);
            d.StepSeconds(1);
            // The factor falls from 0.5 to 0 in 2 s, so 1 s leaves 0.25. On scaled time only 0.25
            // s would have passed and it would still be near 0.44.
            Assert.Equal(0.25f, radial.lerpFactor, 1);
            d.StepSeconds(1.1);
            Assert.Equal(0f, radial.lerpFactor);
            d.StepSeconds(1);
            Assert.Equal(0f, radial.lerpFactor);
            radial.ResetConfigValue();
            Assert.Equal(0.5f, radial.lerpFactor);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void Stacked_pre_blurs_draw_from_the_top_and_hand_back_when_it_goes()
    {
        var (d, _) = Start(540, 960);
        var world = new SceneObject("world").AddComponent<Camera>();
        world.Depth = 0;
        var mid = new SceneObject("mid").AddComponent<Camera>();
        mid.Depth = 1;
        var lower = mid.SceneObject.AddComponent<PreBlurOnce>();
        var top = new SceneObject("top").AddComponent<Camera>();
        top.Depth = 2;
        var upper = top.SceneObject.AddComponent<PreBlurOnce>();
        // Enabling a second blur links the two and switches the lower one off, so only the top one
        // draws. Its camera list then holds the cameras below its own, in depth order.
        Assert.Same(lower, upper.prevBlur);
        Assert.Same(upper, lower.preBlurOnce_0);
        Assert.False(lower.Enabled);
        d.Step();
        Assert.Equal(new[] { world, mid }, upper.cameras);
        Assert.NotNull(upper.renderBuffer);

        // Disabling the top one wakes the lower blur and clears the link at once; the lower one's
        // cameras and buffer are checked after the next step.
        upper.Enabled = false;
        Assert.True(lower.Enabled);
        Assert.Null(lower.preBlurOnce_0);
        Assert.Empty(upper.cameras);
        d.Step();
        Assert.Equal(new[] { world }, lower.cameras);
        Assert.NotNull(lower.renderBuffer);
    }
}
