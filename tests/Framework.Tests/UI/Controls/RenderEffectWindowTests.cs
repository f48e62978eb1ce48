/*
 * Checks three effects by the pixels they leave in a real window: a background blurred once for a
 * popup, a model rendered into a UI image, and UI particles. Each test opens its own WindowRig,
 * builds its scene in code, runs a few frames so that it is drawn, then takes a screenshot with
 * Shoot and reads colours with At. The sampled positions are worked out for a 400 by 300 window,
 * so changing the window, camera or rect sizes moves them too. The blur test also sets the static
 * Config.Instance and clears it in a finally block.
 */
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>A blurred popup background and a model view, drawn in a real window (test.sh provides Xvfb); the screenshot's pixels are checked.</summary>
[Trait("Category", "Window")]
public class RenderEffectWindowTests
{
    private sealed class TaskHost : ScriptBehaviour { }

    /// <summary>
    /// The texture is plain white so that the tint of whatever draws it reaches the screen
    /// unchanged. The array must hold 4 * 4 = 16 colours, one for each pixel.
    /// </summary>
    private static Texture2D White()
    {
        var t = new Texture2D(4, 4);
        t.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>
    /// Anchors at the two opposite corners with a zero SizeDelta make the rect exactly as large as
    /// the canvas. The object is returned active, so a caller that wants it hidden must switch it
    /// off.
    /// </summary>
    private static RawImage FullScreenImage(Canvas canvas, string name)
    {
        var so = new SceneObject(name);
        var rt = so.ReplaceTransform<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = Vector2.zero;
        return so.AddComponent<RawImage>();
    }

    [Fact]
    public void A_blurred_popup_background_averages_the_sharp_scene_across_its_edges()
    {
        using var win = new WindowRig("fx");
        try
        {
            TaskManager.Instance.Init(new SceneObject("tasks").AddComponent<TaskHost>());
            // The scene: red over the left half, black on the right, the edge at x = 200.
            var cam = new SceneObject("scene cam").AddComponent<Camera>();
            // Half height 1.5 makes the view 3 units high and, at 400 by 300, 4 units wide: x runs
            // from -2 to 2 and one unit covers 100 pixels.
            cam.Orthographic = true;
            cam.OrthographicSize = 1.5f;
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.black;
            cam.SceneObject.AddComponent<CameraTexture>();
            var red = new SceneObject("red").AddComponent<SpriteRenderer>();
            // Four pixels at 4 pixels per unit give a 1 by 1 sprite. Scaled to 2 by 3 and centred
            // on x = -1, it spans -2 to 0, which is the left half of the view.
            red.Sprite = Sprite.Create(White(), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
            red.Color = new Color(1, 0, 0, 1);
            red.Transform.Position = new Vector3(-1, 0, 0);
            red.Transform.LocalScale = new Vector3(2, 3, 1);

            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var config = new Config();
            Config.Instance = config;
            var blurImage = FullScreenImage(canvas, "BlurRawImg");
            config.BlurRawImg = blurImage;
            config.UIBlurRoot = blurImage.Transform;
            blurImage.SceneObject.SetActive(false);
            var popup = FullScreenImage(canvas, "popup");
            var blur = popup.SceneObject.AddComponent<BlurTextureOnce>();
            popup.Enabled = false; // shown once the picture is made

            // The sharp picture has to be taken before GenerateRender, because the popup covers
            // the scene afterwards.
            win.Frames(2);
            var sharp = win.Shoot("sharp.png");
            blur.GenerateRender();
            // The capture takes some frames, and a picture may exist while capturing is still
            // going on, so both conditions are awaited. The limit of 10 frames makes a capture
            // that never ends fail below instead of hanging.
            for (int i = 0; i < 10 && (blur.Picture == null || blur.IsCapturing); i++) win.Frames(1);
            Assert.NotNull(blur.Picture);
            var blurred = win.Shoot("blurred.png");

            // The sharp scene switches within a pixel; the blur spreads the edge over several picture texels (5 pixels each).
            Assert.Equal((255, 0, 0), sharp.At(185, 150));
            Assert.Equal((0, 0, 0), sharp.At(215, 150));
            var left = blurred.At(185, 150);
            var right = blurred.At(215, 150);
            // The samples lie 15 pixels, or three picture texels, either side of the edge, where
            // red must be neither full nor gone. The bounds are wide because only the mixing
            // matters, not the exact kernel.
            Assert.True(left.r is > 150 and < 250, $"left of the edge {left}");
            Assert.True(right.r is > 5 and < 110, $"right of the edge {right}");
            Assert.True(left.g < 10 && right.g < 10);
            // Far from the edge the colours stay.
            Assert.True(blurred.At(60, 150).r > 245, $"far left {blurred.At(60, 150)}");
            Assert.True(blurred.At(340, 150).r < 10, $"far right {blurred.At(340, 150)}");
            // Averaging keeps the amount of red across the edge.
            int sumSharp = 0, sumBlur = 0;
            // The 100 columns are centred on the edge, so the sharp sum is about 50 * 255 = 12750,
            // and the blurred one may differ by 15 percent.
            for (int x = 150; x < 250; x++) { sumSharp += sharp.At(x, 150).r; sumBlur += blurred.At(x, 150).r; }
            Assert.InRange(sumBlur, sumSharp * 0.85, sumSharp * 1.15);
            // The capture must leave the scene as it found it: the camera draws to the window
            // again and the helper image is hidden.
            Assert.Null(cam.TargetTexture);
            Assert.False(blurImage.SceneObject.ActiveSelf);
        }
        finally
        {
            Config.Instance = null;
        }
    }

    [Fact]
    public void A_model_rendered_to_a_texture_appears_in_its_image()
    {
        using var win = new WindowRig("fx");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var so = new SceneObject("model view");
        var rect = so.ReplaceTransform<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(200, 200);
        so.AddComponent<RawImage>();
        var view = so.AddComponent<UIModelTexture>();
        view.TextureWidth = view.TextureHeight = 128;
        // The texture size is set before Init, which builds the camera and its texture.
        view.Init();

        var model = new SceneObject("ball");
        model.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(0.5f);
        var mat = new Material("Vantor/Unlit");
        mat.SetColor("_Color", new Color(0, 1, 0, 1));
        model.AddComponent<MeshRenderer>().SharedMaterial = mat;
        // Orthographic size 1: the view spans ±1; the ball (radius 0.5) sits at its centre.
        view.ShowOrthographicModel(model, 1f, 0f, 1f, 0f);

        win.Frames(2);
        var img = win.Shoot("model.png");
        var clear = (24, 26, 33);
        // The 200 pixel image covers x 100 to 300 and y 50 to 250, so one unit is 100 pixels and
        // the ball reaches 50 pixels from (200, 150).
        Assert.Equal((0, 255, 0), img.At(200, 150));   // the ball in the middle of the image
        Assert.Equal((0, 255, 0), img.At(240, 150));   // 0.4 units right: still on the ball
        Assert.Equal(clear, img.At(280, 150));         // 0.8 units: the texture's clear, seen through
        Assert.Equal(clear, img.At(60, 150));          // outside the image
        Assert.Equal(clear, img.At(200, 240));
    }

    [Fact]
    public void Ui_particles_appear_inside_their_emitter()
    {
        using var win = new WindowRig("fx");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The object stays inactive until the emitter's fields are set, so it never runs with its
        // defaults.
        var so = new SceneObject("sparkles", active: false);
        var rect = so.ReplaceTransform<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(100, 60);
        var e = so.AddComponent<VxParticleSystem>();
        // A fixed seed keeps the particle positions repeatable.
        e.m_random = new Random(5);
        e.m_Sprite = Sprite.Create(White());
        e.m_Color = new Color(1, 0, 1, 1);
        e.m_RateOverTime = 100;
        e.m_MaxParticles = 20;
        e.m_StartSize = new Vector2(8, 8);
        e.m_StartSpeed = 0.01f;
        so.SetActive(true);
        win.Frames(12);
        var img = win.Shoot("particles.png");
        int inside = 0, outside = 0;
        for (int y = 0; y < 300; y++)
            for (int x = 0; x < 400; x++)
            {
                var c = img.At(x, y);
                if (c.r < 200 || c.g > 50 || c.b < 200) continue;
                // The 100 by 60 emitter covers x 150 to 250 and y 120 to 180. An 8 pixel particle
                // centred on its border sticks out by 4, hence 146 to 254 and 116 to 184.
                if (x is >= 146 and <= 254 && y is >= 116 and <= 184) inside++; else outside++;
            }
        Assert.True(e.LiveParticles.Count >= 10, $"{e.LiveParticles.Count} particles");
        // Four whole particles' worth of pixels is enough, since particles may overlap and hide
        // one another.
        Assert.True(inside > 8 * 8 * 4, $"{inside} particle pixels inside the emitter");
        Assert.Equal(0, outside);
    }
}
