/*
 * Checks how popup blurs borrow the cameras to capture the screen, turn the capture into a small
 * blurred picture and give everything back. Each test calls Start first, which builds two cameras,
 * the shared configuration and an allocator that records each texture allocated and freed.
 * GenerateRender points both cameras at a capture texture, and the picture appears once the
 * cameras have reported, three frames later. ReleaseRender either aborts a running capture or
 * leaves the finished picture hung up for a while. The allocator's counts are what prove that
 * nothing leaks or is freed twice.
 */
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The popup blur against a counting texture allocator: sizes, names, camera timing, sharing, release and the hang-up.</summary>
public class BlurCaptureTests : IDisposable
{
    /// <summary>
    /// Written by the log handler and read by Logged, both under a lock on the list, so a message
    /// from another thread cannot change it during a search.
    /// </summary>
    private readonly List<(string Text, LogKind Kind)> m_log = new();
    /// <summary>
    /// Filled by Start and not by a constructor, so a test that forgets to call Start fails on a
    /// null reference.
    /// </summary>
    private HeadlessDriver m_d = null!;
    private CountingRenderTextureAllocator m_alloc = null!;
    private Camera m_scene = null!, m_ui = null!;
    private Config m_config = null!;

    private void Start()
    {
        m_d = HeadlessDriver.Start();
        m_d.Backend.Resize(1080, 1920);
        EngineLog.MessageReceived += (text, _, kind) => { lock (m_log) m_log.Add((text, kind)); };
        m_alloc = new CountingRenderTextureAllocator();
        // Put in place before the first capture, so that the allocation lists begin with the
        // textures of the blur.
        RenderTexture.Allocator = m_alloc;
        // GenerateRender runs part of its work as a task, which needs a live component as its
        // host; a later test removes the host to provoke a failure.
        TaskManager.Instance.Init(new SceneObject("tasks").AddComponent<TaskHost>());
        m_scene = CameraWithCapture("scene", 0);
        m_ui = CameraWithCapture("ui", 1);
        m_config = new Config();
        Config.Instance = m_config;
        var root = new SceneObject("UIBlurRoot");
        m_config.UIBlurRoot = root.Transform;
        m_config.BlurRawImg = new SceneObject("BlurRawImg").AddComponent<RawImage>();
        // The root starts hidden, so finding it active later shows that a capture is running.
        root.SetActive(false);
        // The blur material is kept in static state; clearing it makes the next render look its
        // shader up again by name.
        BlurTextureOnce.ClearBlurMaterial();
    }

    /// <summary>
    /// Both values are static and outlive the test, so the shader name changed by the last test has
    /// to be set back here.
    /// </summary>
    public void Dispose()
    {
        Config.Instance = null;
        BlurTextureOnce.BlurShaderName = "Hidden/QuickBlurEffect";
    }

    private sealed class TaskHost : ScriptBehaviour { }

    private static Camera CameraWithCapture(string name, float depth)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.SceneObject.AddComponent<CameraTexture>();
        return c;
    }

    /// <summary>
    /// The size given here decides the size of the blurred picture, which comes out at a fifth of
    /// it.
    /// </summary>
    private static BlurTextureOnce Popup(string name = "popup")
    {
        var so = new SceneObject(name);
        so.ReplaceTransform<RectTransform>().SizeDelta = new Vector2(750, 1334);
        so.AddComponent<RawImage>();
        return so.AddComponent<BlurTextureOnce>();
    }

    private bool Logged(LogKind kind, string part) { lock (m_log) return m_log.Any(e => e.Kind == kind && e.Text.Contains(part)); }
    private int Frees(string name) => m_alloc.Frees.Count(n => n == name);

    [Fact]
    public void A_capture_is_sized_named_timed_by_both_cameras_and_handed_back()
    {
        Start();
        var blur = Popup();
        blur.GenerateRender();
        var capture = blur.CaptureTexture!;
        // 756 × 1344 is 0.7 times the 1080 × 1920 screen set in Start, not the popup's own size.
        Assert.Equal(new CountingRenderTextureAllocator.Allocation("CameraTextureFor Blur", 756, 1344, 32, RenderTextureFormat.ARGB32), m_alloc.Allocations[0]);
        Assert.Same(capture, m_scene.TargetTexture);
        Assert.Same(capture, m_ui.TargetTexture);
        Assert.True(m_config.UIBlurRoot!.SceneObject.ActiveSelf);
        Assert.Same(capture, m_config.BlurRawImg!.Texture);
        // The popup's own image stays hidden until the picture is ready.
        Assert.False(blur.GetComponent<RawImage>()!.Enabled);

        m_d.Step(2); // both cameras render twice; they report in the next frame
        Assert.Null(blur.Picture);
        Assert.True(blur.IsCapturing);
        m_d.Step();
        var pic = blur.Picture!;
        Assert.StartsWith("BlurRT", pic.Name);
        // A fifth of the popup's 750 × 1334, rounded down: 1334 / 5 = 266.8 gives 266.
        Assert.Equal((150, 266), (pic.Width, pic.Height));
        Assert.False(blur.IsCapturing);
        Assert.Null(m_scene.TargetTexture);
        Assert.Null(m_ui.TargetTexture);
        Assert.False(m_config.UIBlurRoot.SceneObject.ActiveSelf);
        Assert.Null(m_config.BlurRawImg.Texture);
        Assert.Equal(1, Frees("CameraTextureFor Blur"));
        Assert.True(capture.IsDestroyed);
        var raw = blur.GetComponent<RawImage>()!;
        Assert.True(raw.Enabled);
        Assert.Same(pic, raw.Texture);
        // The blur passes draw through temporary textures, and each of them must be back in the
        // pool by now.
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.True(Graphics.Blits >= 5); // the copy and two passes there and back

        // A second render while shown reuses the picture.
        blur.GenerateRender();
        m_d.Step(3);
        Assert.Same(pic, blur.Picture);
    }

    [Fact]
    public void A_release_before_the_cameras_report_stops_everything()
    {
        Start();
        var blur = Popup();
        blur.GenerateRender();
        // One frame is too few for the cameras to report, so the release below meets a capture
        // still under way.
        m_d.Step();
        blur.ReleaseRender();
        Assert.False(blur.IsCapturing);
        Assert.Null(m_scene.TargetTexture);
        Assert.False(m_config.UIBlurRoot!.SceneObject.ActiveSelf);
        Assert.Equal(1, Frees("CameraTextureFor Blur"));
        // Together with the earlier step this is longer than a whole capture takes, so a report
        // that still came through would have produced a picture.
        m_d.Step(4);
        Assert.Null(blur.Picture);
        Assert.Null(blur.GetComponent<RawImage>()!.Texture);
        blur.ReleaseRender(); // twice: only hides the image
        Assert.Equal(1, Frees("CameraTextureFor Blur"));
    }

    [Fact]
    public void Two_popups_in_one_frame_share_the_capture_and_release_it_once()
    {
        Start();
        var a = Popup("a");
        var b = Popup("b");
        a.GenerateRender();
        // No frame passes between the two calls; that is the condition for sharing.
        b.GenerateRender();
        var shared = a.CaptureTexture!;
        Assert.Same(shared, b.CaptureTexture);
        Assert.Equal(1, Frees("CameraTextureFor Blur")); // b's own new texture, given up for the shared one
        Assert.True(Logged(LogKind.Log, "GetCamereTextures"));
        m_d.Step(3);
        Assert.NotNull(a.Picture);
        Assert.NotNull(b.Picture);
        // Only the capture is shared: each popup makes its own blurred picture from it.
        Assert.NotSame(a.Picture, b.Picture);
        Assert.True(shared.IsDestroyed);
        // One for b's spare texture and one for the shared capture, which goes only when both
        // popups are done with it.
        Assert.Equal(2, Frees("CameraTextureFor Blur"));
        Assert.DoesNotContain(m_alloc.Live, t => t.Name == "CameraTextureFor Blur");
    }

    [Fact]
    public void A_released_picture_hangs_for_ten_frames_also_when_another_blur_is_destroyed()
    {
        Start();
        var blur = Popup();
        blur.GenerateRender();
        m_d.Step(3);
        var pic = blur.Picture!;
        blur.ReleaseRender();
        Assert.Same(pic, BlurTextureOnce.HungUp);
        Assert.False(blur.GetComponent<RawImage>()!.Enabled);

        // A popup opened meanwhile shows the hung-up picture during its capture.
        var next = Popup("next");
        next.GenerateRender();
        Assert.Same(pic, m_config.BlurRawImg!.Texture);
        EngineObject.DestroyImmediate(next.SceneObject); // mid-capture: the capture goes with it
        Assert.Null(m_scene.TargetTexture);
        Assert.False(m_config.UIBlurRoot!.SceneObject.ActiveSelf);
        // The first popup's finished capture and the one just broken off.
        Assert.Equal(2, Frees("CameraTextureFor Blur"));

        // Hung up for exactly ten frames: it goes in the frame ten after the one of the release.
        int released = Time.FrameCount, gone = -1;
        for (int i = 0; i < 20 && gone < 0; i++)
        {
            // Read before the step, so that gone names the frame in which the texture went. With a
            // release in frame 50 it must be 60, found on the eleventh pass; the limit of 20 ends
            // the loop if the picture is never destroyed.
            int frame = Time.FrameCount;
            m_d.Step();
            if (pic.IsDestroyed) gone = frame;
        }
        Assert.Equal(released + 10, gone);
        Assert.Null(BlurTextureOnce.HungUp);
        Assert.Contains(pic.Name, m_alloc.Frees);
    }

    [Fact]
    public void A_camera_disabled_mid_capture_reports_at_once()
    {
        Start();
        var blur = Popup();
        blur.GenerateRender();
        m_ui.SceneObject.SetActive(false);
        Assert.True(Logged(LogKind.Log, "CameraDisabled: ui"));
        // Coming back on does not undo the report: the capture no longer waits for this camera.
        m_ui.SceneObject.SetActive(true);
        m_d.Step(3); // the scene camera alone decides now
        Assert.NotNull(blur.Picture);
    }

    [Fact]
    public void A_failure_after_the_capture_started_gives_it_back_and_a_missing_shader_starts_nothing()
    {
        Start();
        TaskManager.Instance.Init(null!); // no task host: the task cannot start after the cameras were redirected
        var blur = Popup();
        blur.GenerateRender();
        Assert.True(Logged(LogKind.Error, "GenerateRender exception"));
        Assert.Null(m_scene.TargetTexture);
        Assert.False(m_config.UIBlurRoot!.SceneObject.ActiveSelf);
        Assert.Equal(1, Frees("CameraTextureFor Blur"));
        Assert.False(blur.IsCapturing);

        // Without this the material from the first attempt could be reused, and the new shader
        // name would not be looked up.
        BlurTextureOnce.ClearBlurMaterial();
        BlurTextureOnce.BlurShaderName = "Hidden/NoSuchBlur";
        blur.GenerateRender();
        Assert.True(Logged(LogKind.Error, "Shader[QuickBlurEffect] is null..."));
        // The one allocation belongs to the first attempt, so the missing shader was noticed
        // before a texture was made.
        Assert.Single(m_alloc.Allocations);
        Assert.Null(m_scene.TargetTexture);
    }
}
