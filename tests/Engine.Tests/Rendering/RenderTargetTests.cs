/*
 * Checks how render textures, cameras, copies and command lists behave without a GPU. Start brings
 * up the headless driver, listens to the engine log and installs an allocator that records what is
 * created and freed, so it must run before a test makes any texture. Tests then read the
 * allocator's lists, the static counters and SceneRenderer.DrawLists, and look for expected
 * warnings and errors through Logged. Cameras render when the driver steps or when Render is
 * called. Dispose takes the log listener off again after each test.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>Render textures, the temporary pool, cameras with targets and their callbacks, copies and command lists (headless).</summary>
public class RenderTargetTests : IDisposable
{
    /// <summary>
    /// Filled by the log listener and searched by Logged, both under a lock on the list itself.
    /// </summary>
    private readonly List<(string Text, LogKind Kind)> m_log = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed. A second
    /// lambda with the same body would not be removed.
    /// </summary>
    private readonly Action<string, string, LogKind> m_listen;

    public RenderTargetTests() => m_listen = (text, _, kind) => { lock (m_log) m_log.Add((text, kind)); };

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no listener
    /// outlives its test on the static event.
    /// </summary>
    public void Dispose() => EngineLog.MessageReceived -= m_listen;

    private bool Logged(LogKind kind, string part) { lock (m_log) return m_log.Any(e => e.Kind == kind && e.Text.Contains(part)); }

    /// <summary>
    /// Only textures allocated after the allocator is swapped in are counted. The recorder is new
    /// on each call, so its counts start at zero.
    /// </summary>
    private (HeadlessDriver driver, CountingRenderTextureAllocator alloc) Start()
    {
        var driver = HeadlessDriver.Start();
        EngineLog.MessageReceived += m_listen;
        var alloc = new CountingRenderTextureAllocator();
        RenderTexture.Allocator = alloc;
        return (driver, alloc);
    }

    /// <summary>
    /// Zero and below mean no depth buffer, 1 to 16 give 16, 17 to 24 give 24, and the larger
    /// requests give 32. A stencil comes only with 24 or more.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 24)]
    [InlineData(24, 24)]
    [InlineData(30, 32)]
    [InlineData(64, 32)]
    public void Depth_requests_round_to_what_the_device_has(int requested, int depth)
    {
        Start();
        var rt = new RenderTexture(8, 8, requested);
        Assert.Equal(depth, rt.Depth);
        Assert.Equal(depth >= 24, rt.HasStencil);
    }

    [Fact]
    public void Create_release_and_destroy_go_through_the_allocator_once_each()
    {
        var (_, alloc) = Start();
        var rt = new RenderTexture(756, 1344, 30, RenderTextureFormat.ARGB32) { Name = "CameraTextureFor Blur", FilterMode = FilterMode.Bilinear };
        // The constructor only stores settings. The allocator is first asked by Create, and it
        // then sees the rounded depth of 32 and not the requested 30.
        Assert.False(rt.IsCreated());
        Assert.True(rt.Create());
        Assert.True(rt.Create()); // already created: nothing more
        Assert.Equal(new[] { new CountingRenderTextureAllocator.Allocation("CameraTextureFor Blur", 756, 1344, 32, RenderTextureFormat.ARGB32) }, alloc.Allocations);
        // The size is locked while the texture exists on the device, so it must be released before
        // it can change.
        Assert.Throws<InvalidOperationException>(() => rt.SetSize(10, 10));

        rt.Release();
        rt.Release(); // nothing to free twice
        Assert.Equal(new[] { "CameraTextureFor Blur" }, alloc.Frees);
        Assert.False(rt.IsCreated());
        rt.SetSize(100, 50); // settings may change while released; drawing creates it again
        // Reading the id is enough to create the texture again, which is why the value is thrown
        // away.
        _ = rt.GpuTextureId;
        Assert.Equal((100, 50), (alloc.Allocations[^1].Width, alloc.Allocations[^1].Height));

        EngineObject.DestroyImmediate(rt);
        // Destroying a texture that is created frees it, which makes the second entry after the
        // earlier Release. From then on Create refuses and returns false.
        Assert.Equal(2, alloc.Frees.Count);
        Assert.Empty(alloc.Live);
        Assert.False(rt.Create());
    }

    [Fact]
    public void Temporaries_are_reused_by_equal_requests_and_freed_after_lying_unused()
    {
        var (driver, alloc) = Start();
        var a = RenderTexture.GetTemporary(64, 32, 16);
        Assert.True(a.IsCreated() && a.IsTemporaryInUse);
        Assert.Equal(("TempBuffer", FilterMode.Bilinear, TextureWrapMode.Clamp), (a.Name, a.FilterMode, a.WrapMode));
        // Name and filter are changed so that the reset on the next GetTemporary can be seen.
        a.Name = "mine";
        a.FilterMode = FilterMode.Point;
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal((0, 1), (RenderTexture.TemporariesInUse, RenderTexture.TemporariesPooled));

        // Same size, depth (after rounding) and format: the pooled one, reset to the defaults.
        var b = RenderTexture.GetTemporary(64, 32, 10);
        Assert.Same(a, b);
        Assert.Equal(("TempBuffer", FilterMode.Bilinear), (b.Name, b.FilterMode));
        // Another format does not match the pooled kind, so this makes the second allocation.
        var c = RenderTexture.GetTemporary(64, 32, 16, RenderTextureFormat.ARGBHalf);
        Assert.NotSame(b, c);
        Assert.Equal(2, alloc.Allocations.Count);

        // Returning one twice, or one that is not a temporary, changes nothing.
        RenderTexture.ReleaseTemporary(c);
        RenderTexture.ReleaseTemporary(c);
        RenderTexture.ReleaseTemporary(new RenderTexture(4, 4, 0));
        // Only b is in use and only c is pooled: the double return is not counted twice, and the
        // plain texture is not taken into the pool.
        Assert.Equal((1, 1), (RenderTexture.TemporariesInUse, RenderTexture.TemporariesPooled));
        Assert.True(Logged(LogKind.Warning, "not a temporary in use"));

        // One frame short of the limit c is still kept, and two more frames take it past. b is
        // older but in use, so its age does not matter.
        driver.Step(RenderTexture.PoolKeepFrames - 1);
        Assert.Empty(alloc.Frees);
        driver.Step(2);
        Assert.Single(alloc.Frees);
        Assert.True(c.IsDestroyed);
        Assert.False(b.IsDestroyed); // still in use
        RenderTexture.ReleaseTemporary(b);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }

    [Fact]
    public void Enabled_cameras_render_in_depth_order_into_their_targets_and_report_each_frame()
    {
        var (driver, _) = Start();
        var rt = new RenderTexture(200, 100, 24);
        var order = new List<string>();
        Camera Make(string name, float depth, RenderTexture? target)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.Depth = depth;
            c.TargetTexture = target;
            c.PreRender += cam => order.Add("pre " + cam.Name);
            c.PostRender += cam => order.Add("post " + cam.Name);
            return c;
        }
        // The cameras are created out of depth order (5, -1, 0, 2), so the expected order can come
        // only from sorting by Depth.
        var top = Make("top", 5, rt);
        var under = Make("under", -1, rt);
        var screen = Make("screen", 0, null);
        var off = Make("off", 2, rt);
        off.Enabled = false;
        Camera.OnPostRender += cam => order.Add("all " + cam.Name);
        // Added after the recording handler, so "post top" is already noted when this one throws.
        // "all top" shows that the static callback still runs.
        top.PostRender += _ => throw new InvalidOperationException("a failing callback");

        driver.Step();
        Assert.Equal(new[] { "pre under", "post under", "all under", "pre screen", "post screen", "all screen", "pre top", "post top", "all top" }, order);
        Assert.True(Logged(LogKind.Exception, "a failing callback"));
        var lists = SceneRenderer.DrawLists;
        Assert.Equal(new[] { "under", "screen", "top" }, lists.Select(l => l.Camera.Name));
        Assert.Same(rt, lists[0].Target);
        Assert.Null(lists[1].Target);
        Assert.Equal(new Rect(0, 0, 200, 100), lists[2].PixelRect);
        // The aspect follows the target: 200 / 100 = 2.
        Assert.Equal(2f, top.Aspect);

        // A disabled camera renders when asked, with its callbacks, and stays out of the frame's lists.
        order.Clear();
        // Render works at once, without a step and although the camera is disabled.
        off.Render();
        Assert.Equal(new[] { "pre off", "post off", "all off" }, order);
        driver.Step();
        Assert.Equal(3, SceneRenderer.DrawLists.Count);
    }

    /// <summary>
    /// Each case holds a world point and the viewport point expected for it. The viewport z is the
    /// distance along the view from the camera at z = -10, so a world z of -20 gives -10, behind
    /// the camera. In the last case the depth is 20 and the view spans ±20 up, so y = 5 gives 0.5 +
    /// 5 / 40 = 0.625.
    /// </summary>
    public static TheoryData<bool, float[], float[]> ViewportCases => new()
    {
        // orthographic size 5 on a 2:1 view: x spans -10..10, y -5..5 around (0, 0) at z = -10
        { true, new[] { 0f, 0f, 0f }, new[] { 0.5f, 0.5f, 10f } },
        { true, new[] { -10f, -5f, 5f }, new[] { 0f, 0f, 15f } },
        { true, new[] { 10f, 5f, -20f }, new[] { 1f, 1f, -10f } },
        { true, new[] { 5f, -2.5f, 0f }, new[] { 0.75f, 0.25f, 10f } },
        // perspective 90°: at depth d the view spans ±2d across and ±d up
        { false, new[] { 0f, 0f, 0f }, new[] { 0.5f, 0.5f, 10f } },
        { false, new[] { 20f, 10f, 0f }, new[] { 1f, 1f, 10f } },
        { false, new[] { -5f, 0f, -5f }, new[] { 0.25f, 0.5f, 5f } },
        { false, new[] { 0f, 5f, 10f }, new[] { 0.5f, 0.625f, 20f } },
    };

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void Viewport_points_convert_both_ways(bool orthographic, float[] world, float[] viewport)
    {
        Start();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Orthographic = orthographic;
        cam.FieldOfView = 90f;
        // 400 × 200 provides the 2:1 aspect that the cases count on.
        cam.TargetTexture = new RenderTexture(400, 200, 0);
        var w = new Vector3(world[0], world[1], world[2]);
        var v = cam.WorldToViewportPoint(w);
        Assert.Equal(viewport[0], v.x, 3);
        Assert.Equal(viewport[1], v.y, 3);
        Assert.Equal(viewport[2], v.z, 3);
        // The way back needs the z of v as the depth. Without it a viewport point would stand for
        // a whole ray.
        var back = cam.ViewportToWorldPoint(v);
        Assert.True(Vector3.Distance(w, back) < 1e-3f, $"{back} is not {w}");
        // Screen points are the viewport over the target's pixels.
        var s = cam.WorldToScreenPoint(w);
        Assert.Equal(viewport[0] * 400, s.x, 2);
        Assert.Equal(viewport[1] * 200, s.y, 2);
    }

    [Fact]
    public void A_pixel_rect_places_the_view_inside_its_target()
    {
        var (driver, _) = Start();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The headless screen is 540 × 960; the right half's lower quarter.
        cam.PixelRect = new Rect(270, 0, 270, 240);
        // 270 / 540 = 0.5 and 240 / 960 = 0.25. The camera keeps these fractions, not the pixels.
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 0.25f), cam.Rect);
        Assert.Equal((270, 240), (cam.PixelWidth, cam.PixelHeight));
        Assert.Equal(270f / 240f, cam.Aspect, 4);
        // The world origin lies in the middle of the view, so it lands in the middle of the rect:
        // 270 + 135 = 405 and 120.
        var centre = cam.WorldToScreenPoint(Vector3.zero);
        Assert.Equal((405f, 120f), (centre.x, centre.y));
        // The ray starts on the near plane and not at the camera's own position.
        var ray = cam.ScreenPointToRay(new Vector2(405, 120));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10 + cam.NearClipPlane), ray.origin) < 1e-3f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), cam.ScreenToViewportPoint(new Vector3(405, 120, 0)));

        // A set aspect overrides the one from the rect until ResetAspect brings back 270 / 240 =
        // 1.125.
        cam.Aspect = 1f;
        Assert.Equal(1f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(270f / 240f, cam.Aspect, 4);
        // The rect is a fraction: the same camera on a texture covers the same part of it.
        cam.TargetTexture = new RenderTexture(100, 100, 0);
        // The stored fractions applied to 100 × 100 pixels give an offset of 50 and a size of 50 ×
        // 25.
        Assert.Equal(new Rect(50, 0, 50, 25), cam.PixelRect);
        driver.Step();
        Assert.Equal(new Rect(50, 0, 50, 25), SceneRenderer.DrawLists[0].PixelRect);
    }

    [Fact]
    public void Copies_check_their_pass_and_make_the_destination_active()
    {
        var (_, alloc) = Start();
        // The main fragment source is pass 0 and the extra one is pass 1, so index 2 below is the
        // first that does not exist.
        var two = Shader.Register("Test/TwoPasses", ShaderLibrary.UIVertexSource, "#version 330\nvoid main(){}", morePasses: new[] { "#version 330\nvoid main(){}" });
        Assert.Equal(2, two.PassCount);
        var mat = new Material(two);
        var src = new RenderTexture(32, 32, 0) { Name = "src" };
        var dst = new RenderTexture(16, 16, 0) { Name = "dst" };
        Graphics.Blit(src, dst, mat, 1);
        Assert.Equal(1, Graphics.Blits);
        Assert.Same(dst, RenderTexture.Active);
        // Nobody called Create on dst, so the copy itself had it allocated.
        Assert.Contains("dst", alloc.Allocations.Select(a => a.Name));

        // A missing pass logs an error and copies nothing, so the counter stays at 1.
        Graphics.Blit(src, dst, mat, 2);
        Assert.Equal(1, Graphics.Blits);
        Assert.True(Logged(LogKind.Error, "has no pass 2"));
        Graphics.Blit(src, null);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void A_command_list_copying_the_screen_runs_at_the_end_of_the_frame_and_returns_its_temporaries()
    {
        var (driver, _) = Start();
        int copyId = ShaderGlobals.PropertyToID("_TestScreenCopy");
        var target = new RenderTexture(270, 480, 0) { Name = "capture" };
        var cb = new CommandBuffer { Name = "capture" };
        cb.GetTemporaryRT(copyId, -1, -1, 0, FilterMode.Bilinear);
        // Reading the current screen is what makes the whole list wait for the end of the frame.
        cb.Blit(BuiltinRenderTextureType.CurrentActive, copyId, null, 0);
        cb.SetGlobalVector("_EffectFactor", new Vector4(1, 0, 0, 0));
        cb.Blit(copyId, target);
        cb.ReleaseTemporaryRT(copyId);
        Assert.Equal(5, cb.CommandCount);

        // The capture counter is static and may not start at zero, so the test compares against
        // its value from before.
        long captures = ScreenCapture.Captures;
        Graphics.ExecuteCommandBuffer(cb);
        cb.Clear(); // the caller may clear at once: the recorded copy still runs
        Assert.Equal(captures, ScreenCapture.Captures);
        driver.Step();
        Assert.Equal(captures + 1, ScreenCapture.Captures);
        Assert.Equal(2, Graphics.Blits);
        Assert.Equal(new Vector4(1, 0, 0, 0), ShaderGlobals.GetGlobalVector("_EffectFactor"));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        // The temporary was also published as a global texture under its id, and releasing it has
        // to take that entry away.
        Assert.Null(ShaderGlobals.GetGlobalTexture(copyId));

        // A list that reads no screen runs at once; a released list records nothing more.
        cb.Blit(target, target);
        Graphics.ExecuteCommandBuffer(cb);
        // The count rises from 2 to 3 without a step, so this list did not wait for the frame.
        Assert.Equal(3, Graphics.Blits);
        cb.Release();
        Assert.Throws<ObjectDisposedException>(() => cb.Blit(target, target));
    }
}
