/*
 * Checks the model, camera and video views without a window, by looking at the objects, cameras
 * and textures they set up instead of at pixels. Start launches the headless driver and installs a
 * counting allocator, through which the model rig and camera view tests see how many textures are
 * made and freed. View builds a model view but leaves Init to the test, so that its settings can
 * be changed first. The video test writes its own short clip with ffmpeg through MakeVideo, then
 * steps the driver until the clip has ended. The allocator and the target frame rate are static
 * state, so their order relative to Init matters.
 */
using System.Diagnostics;
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The model view, the camera view and the video view: rigs, textures, masks and frame callbacks.</summary>
public class RenderViewTests
{
    /// <summary>
    /// The allocator is static and has to be in place before a view's Init, or the textures made
    /// there would not be counted.
    /// </summary>
    private static (HeadlessDriver d, CountingRenderTextureAllocator alloc) Start()
    {
        var d = HeadlessDriver.Start();
        var alloc = new CountingRenderTextureAllocator();
        RenderTexture.Allocator = alloc;
        return (d, alloc);
    }

    /// <summary>
    /// The transform is replaced before anything else is added, and the image and the rotation
    /// control are there before the view itself. The caller must still call Init.
    /// </summary>
    private static UIModelTexture View(string name, Transform? parent = null)
    {
        var so = new SceneObject(name);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SizeDelta = new Vector2(200, 200);
        if (parent != null) rt.SetParent(parent, false);
        so.AddComponent<RawImage>();
        so.AddComponent<ModelControlRotate>();
        return so.AddComponent<UIModelTexture>();
    }

    [Fact]
    public void Model_views_build_their_rigs_side_by_side_with_their_own_camera_and_texture()
    {
        var (_, alloc) = Start();
        var views = new[] { View("a"), View("b"), View("c") };
        foreach (var v in views) v.Init();
        for (int i = 0; i < 3; i++)
        {
            var node = views[i].ModelTextureNode!;
            Assert.Equal($"[ModelTextureNode_{i}]", node.Name);
            // Rigs stand 50 units apart in the order of Init, so a camera that sees only a few
            // units does not catch a neighbour's model, although all the rigs share one layer.
            Assert.Equal(new Vector3(50 * i, 0, 0), node.Transform.Position);
            Assert.Same(views[i].Transform, node.Transform.Parent);
        }
        var v0 = views[0];
        var cam = v0.ModelCamera!;
        Assert.Equal(("UIModleTexture RT", 512, 512, 24), (v0.ModelTexture!.Name, v0.ModelTexture.Width, v0.ModelTexture.Height, v0.ModelTexture.Depth));
        Assert.Same(v0.ModelTexture, v0.GetComponent<RawImage>()!.Texture);
        Assert.Same(v0.ModelTexture, cam.TargetTexture);
        Assert.Equal((true, 0f, 80f, -100f), (cam.Orthographic, cam.NearClipPlane, cam.FarClipPlane, cam.Depth));
        Assert.Equal(1 << UIModelTexture.ModelLayer(), cam.CullingMask);
        Assert.Equal(new Color(0, 0, 0, 0), cam.BackgroundColor);
        Assert.Equal(3, alloc.Allocations.Count);

        // The defaults: orthographic size 0.5, the model at (0, -0.5, 30) facing the camera, on the model layer.
        var model = new SceneObject("hero");
        var part = new SceneObject("sword");
        part.Transform.SetParent(model.Transform, false);
        v0.ShowOrthographicModelDefault(model);
        Assert.Equal(0.5f, cam.OrthographicSize);
        Assert.Equal(new Vector3(0, -0.5f, 30), model.Transform.LocalPosition);
        // The layer has to reach the children as well: the camera's mask holds that one layer, so
        // a part left on another would not be drawn.
        Assert.Equal(UIModelTexture.ModelLayer(), part.Layer);
        Assert.True(Vector3.Distance(-Vector3.forward, model.Transform.Forward) < 1e-4f, $"faces {model.Transform.Forward}");
        Assert.Same(model, v0.GetComponent<ModelControlRotate>()!.ModelObj);

        v0.ShowOrthographicModel(model, 2f, 1f, 3f, 90f);
        // The first number is the orthographic size, the second x, and the height is the third
        // minus the size: 3 - 2 = 1. The depth stays at 30.
        Assert.Equal(new Vector3(1, 1, 30), model.Transform.LocalPosition);
        // The extra 90 degrees are applied on top of the half turn that makes the model face the
        // camera, so it ends up looking along the x axis.
        var turned = Quaternion.LookRotation(-Vector3.forward) * Quaternion.AngleAxis(90, Vector3.up) * Vector3.forward;
        Assert.True(Vector3.Distance(turned, model.Transform.Forward) < 1e-3f, $"turned to {model.Transform.Forward}");

        // Destroying one view hands its texture back to the pool, while the other two keep theirs.
        EngineObject.DestroyImmediate(v0.SceneObject);
        Assert.Equal(1, RenderTexture.TemporariesPooled);
    }

    [Fact]
    public void A_perspective_model_view_places_the_camera_and_clicks_reach_the_model()
    {
        Start();
        var v = View("p");
        // The texture type is chosen before Init, which builds the camera.
        v.TextureType = ModelTextureType.Perspective;
        v.Init();
        var model = new SceneObject("unit");
        var box = model.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        int clicks = 0;
        ClickListener.AddClick(model.Transform, (_, _) => clicks++, false, false);
        // The numbers all differ, so a mix-up would show: field of view 40, camera at (0, 0.5, 5),
        // model turned by 30, camera tilted by 10.
        v.ShowPerspectiveModel(model, 40f, 0f, 0.5f, 5f, 30f, 10f);
        var cam = v.ModelCamera!;
        Assert.Equal(40f, cam.FieldOfView);
        Assert.Equal(0.3f, cam.NearClipPlane);
        Assert.Equal(new Vector3(0, 0.5f, 5), cam.Transform.LocalPosition);
        Assert.Equal(10f, cam.Transform.LocalEulerAngles.x, 2);
        Assert.Equal(30f, model.Transform.EulerAngles.y, 2);

        // A ray through the centre meets the model; one through a corner meets nothing.
        v.ClickFromViewPortRay(0.5f, 0.5f);
        v.ClickFromViewPortRay(0.02f, 0.98f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_camera_view_takes_the_child_layers_and_gives_back_exactly_its_own_mask()
    {
        var (_, alloc) = Start();
        var cam = new SceneObject("build").AddComponent<Camera>();
        // The two masks overlap in bit 0b0100 on purpose. Removing the child's bits on the way out
        // would leave 0b0011, so the view has to remember which bits it added or what the mask
        // was.
        cam.CullingMask = 0b0111;
        var child = new SceneObject("overlay").AddComponent<Camera>();
        child.CullingMask = 0b1100;
        child.Transform.SetParent(cam.Transform, false);
        var so = new SceneObject("view");
        so.ReplaceTransform<RectTransform>().SizeDelta = new Vector2(320.7f, 180.2f);
        var view = so.AddComponent<UIBuildTexture>();
        view.Init(cam);
        Assert.Equal(0b1111, cam.CullingMask);
        Assert.Same(view.Texture, cam.TargetTexture);
        // Fractions of the rect's size are dropped: 320.7 by 180.2 gives a 320 by 180 texture.
        Assert.Equal(new CountingRenderTextureAllocator.Allocation("UIBuildTexture RT", 320, 180, 16, RenderTextureFormat.ARGB32), alloc.Allocations[^1]);
        Assert.Same(view.Texture, so.GetComponent<RawImage>()!.Texture);
        view.ReBindCameraTexture();
        view.UnInit();
        Assert.Equal(0b0111, cam.CullingMask); // the shared bit 0b0100 stays
        Assert.Null(cam.TargetTexture);
        Assert.Equal(new[] { "UIBuildTexture RT" }, alloc.Frees);
        // A second UnInit must not free the texture again.
        view.UnInit();
        Assert.Single(alloc.Frees);
    }

    /// <summary>
    /// Makes a clip of 8 by 8 frames at 30 per second, or reuses the one already there for that
    /// frame count. After changing the picture content, delete the old file or change its name,
    /// since its existence is the only check. The result is the bare file name, without the Movies
    /// folder.
    /// </summary>
    private static string MakeVideo(int frames)
    {
        var dir = Path.Combine(Application.StreamingAssetsPath, "Movies");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, $"count{frames}.mkv");
        if (File.Exists(path)) return Path.GetFileName(path);
        // Encoding goes to a temporary name and is moved at the end, so a failed or interrupted
        // run leaves no broken clip under the name that is checked above.
        var tmp = path + ".tmp.mkv";
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        // Raw video has no header, so the pixel format, size and rate of the input must be given
        // here and must match the bytes written below.
        foreach (var a in new[] { "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", "8x8", "-r", "30", "-i", "-", "-c:v", "ffv1", "-y", tmp })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Errors are read in the background, so ffmpeg cannot block on a full error pipe while
            // this side is still writing frames.
            var err = p.StandardError.ReadToEndAsync();
            var frame = new byte[8 * 8 * 4];
            for (int f = 0; f < frames; f++)
            {
                // Red grows by 8 a frame and wraps at 256, so frame 32 is back at 0.
                for (int i = 0; i < frame.Length; i += 4) { frame[i] = (byte)(f * 8); frame[i + 1] = 0; frame[i + 2] = 0; frame[i + 3] = 255; }
                p.StandardInput.BaseStream.Write(frame);
            }
            // Closing the input tells ffmpeg that the video is complete; without it WaitForExit
            // would not return.
            p.StandardInput.Close();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the fixture: " + err.Result);
        }
        File.Move(tmp, path, true);
        return Path.GetFileName(path);
    }

    [Fact]
    public void A_video_view_plays_to_its_end_calling_every_listed_frame_in_order()
    {
        var d = HeadlessDriver.Start();
        string file = MakeVideo(36);
        var so = new SceneObject("video");
        so.ReplaceTransform<RectTransform>();
        so.AddComponent<RawImage>();
        var video = so.AddComponent<UIVideoTexture>();
        Assert.False(video.Enabled);
        var log = new List<string>();
        Application.TargetFrameRate = 30;
        // The frames are listed out of order to show that Init sorts them. 35 is the last frame of
        // the 36, so its call must still come before the end.
        video.Init(file, () => log.Add("end"), new[] { 30, 10, 20, 35 }, f => log.Add("frame " + f), () => log.Add("begin"));
        Assert.Equal(new[] { 10, 20, 30, 35 }, video.framesWillCallFlag);
        Assert.Equal("UIVideoTexture RT", video.rt!.Name);
        Assert.Same(video.rt, so.GetComponent<RawImage>()!.Texture);
        // The rate changes between Init and PlayVideo, so the check at the end can tell which of
        // the two was saved.
        Application.TargetFrameRate = 60;
        video.PlayVideo();
        var sw = Stopwatch.StartNew();
        // Playback is waited for in real time, with a short sleep between steps. After 20 seconds
        // the loop gives up, and the comparison below then shows how far the log got.
        while (!log.Contains("end") && sw.Elapsed < TimeSpan.FromSeconds(20)) { d.Step(); Thread.Sleep(1); }
        Assert.Equal(new[] { "begin", "frame 10", "frame 20", "frame 30", "frame 35", "end" }, log);
        Assert.False(video.Enabled);
        Assert.Equal(30, Application.TargetFrameRate); // the rate saved at Init comes back
        EngineObject.DestroyImmediate(so);
        Assert.Equal(0, RenderTexture.TemporariesInUse);
    }
}
