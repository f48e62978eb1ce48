using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>Cameras drawing into render textures shown by raw images, copies and screen copies, in a real window (Xvfb from test.sh).</summary>
[Trait("Category", "Window")]
public class RenderTargetWindowTests
{
    [Fact]
    public void Cameras_draw_into_a_texture_that_raw_images_show_with_copies_and_a_screen_copy()
    {
        using var win = new WindowRig("rt");
        var alloc = new CountingRenderTextureAllocator();
        RenderTexture.Allocator = alloc;
        var rt = new RenderTexture(100, 100, 24) { Name = "scene RT", FilterMode = FilterMode.Point };

        // Two cameras into one texture: the lower one clears it blue and draws a red square on
        // layer 8; the upper one keeps the colour and adds a green square on layer 9. Were they
        // drawn the other way round, the blue clear would wipe the green square.
        Camera RtCamera(string name, float depth, int layer, CameraClearFlags clear)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.Orthographic = true;
            c.OrthographicSize = 1f;
            c.Transform.Position = new Vector3(0, 0, -10);
            c.Depth = depth;
            c.CullingMask = 1 << layer;
            c.ClearFlags = clear;
            c.BackgroundColor = new Color(0, 0, 1, 1);
            c.TargetTexture = rt;
            return c;
        }
        var upper = RtCamera("upper", 1, 9, CameraClearFlags.Depth);
        RtCamera("lower", 0, 8, CameraClearFlags.SolidColor);
        SquareAt("red", new Vector3(-0.5f, 0.3f, 0), new Color32(255, 0, 0, 255), 8);
        SquareAt("green", new Vector3(0.5f, 0, 0), new Color32(0, 255, 0, 255), 9);

        // After the upper camera drew, a half-size copy of the texture.
        var half = new RenderTexture(50, 50, 0) { Name = "half", FilterMode = FilterMode.Point };
        upper.PostRender += _ => Graphics.Blit(rt, half);

        // A camera on the screen's top-left 50 × 50 pixels clears only them, yellow.
        var corner = new SceneObject("corner").AddComponent<Camera>();
        corner.Depth = 2;
        corner.CullingMask = 0;
        corner.ClearFlags = CameraClearFlags.SolidColor;
        corner.BackgroundColor = new Color(1, 1, 0, 1);
        corner.PixelRect = new Rect(0, 250, 50, 50);

        // Every frame a command list copies the screen through a pass into a quarter-size texture.
        var shot = new RenderTexture(100, 75, 0) { Name = "screen copy", FilterMode = FilterMode.Point };
        int copyId = ShaderGlobals.PropertyToID("_TestCopy");
        var cb = new CommandBuffer { Name = "screen copy" };
        cb.GetTemporaryRT(copyId, -1, -1, 0, FilterMode.Bilinear);
        cb.Blit(BuiltinRenderTextureType.CurrentActive, copyId, new Material(Graphics.CopyShaderName), 0);
        cb.Blit(copyId, shot);
        cb.ReleaseTemporaryRT(copyId);
        using var hook = EngineLoop.AddHook(FramePhase.PreLateUpdate, () => Graphics.ExecuteCommandBuffer(cb));

        // The overlay shows the texture at the centre (200 × 200), the copy bottom left (100 × 100)
        // and the screen copy top right (100 × 75).
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Add<RawImage>(canvas, "main", new Vector2(200, 200)).Texture = rt;
        Add<RawImage>(canvas, "half", new Vector2(100, 100), new Vector2(-150, -100)).Texture = half;
        Add<RawImage>(canvas, "shot", new Vector2(100, 75), new Vector2(150, 112.5f)).Texture = shot;

        win.Frames(3);
        var screen = win.Shoot("rt.png");
        (int r, int g, int b) At(int x, int y) => screen.At(x, y);
        var clear = (24, 26, 33);
        // The main image (x 100..300, y 50..250): the texture's left half red (raised, y 130..230),
        // the right half green (y 100..200), blue around.
        Assert.Equal((255, 0, 0), At(150, 150));
        Assert.Equal((255, 0, 0), At(150, 220));
        Assert.Equal((0, 0, 255), At(150, 110));
        Assert.Equal((0, 255, 0), At(250, 150));
        Assert.Equal((0, 0, 255), At(200, 70));
        Assert.Equal((0, 0, 255), At(250, 240));
        Assert.Equal(clear, At(90, 150));
        // The copy (x 0..100, y 0..100): the same picture.
        Assert.Equal((255, 0, 0), At(25, 50));
        Assert.Equal((255, 0, 0), At(25, 85));
        Assert.Equal((0, 0, 255), At(25, 30));
        Assert.Equal((0, 255, 0), At(75, 50));
        Assert.Equal((0, 0, 255), At(50, 10));
        // The corner camera's rect only.
        Assert.Equal((255, 255, 0), At(25, 275));
        Assert.Equal(clear, At(75, 275));
        Assert.Equal(clear, At(25, 240));
        // The screen copy (x 300..400, y 225..300) shows the earlier frame at a quarter: red and
        // green of the main image, the yellow corner at its top left.
        Assert.Equal((255, 0, 0), At(300 + 150 / 4, 225 + 150 / 4));
        Assert.Equal((255, 0, 0), At(300 + 150 / 4, 225 + 220 / 4));
        Assert.Equal((0, 0, 255), At(300 + 150 / 4, 225 + 110 / 4));
        Assert.Equal((0, 255, 0), At(300 + 250 / 4, 225 + 150 / 4));
        Assert.Equal((255, 255, 0), At(300 + 25 / 4, 225 + 275 / 4));

        // Storage: the three textures and the pooled full-screen temporary, nothing freed yet.
        Assert.Equal(new[] { "scene RT", "half", "screen copy" }, alloc.Allocations.Take(3).Select(a => a.Name));
        Assert.Contains(alloc.Allocations, a => (a.Width, a.Height) == (400, 300));
        Assert.Equal(0, RenderTexture.TemporariesInUse);
        Assert.Equal(24, rt.Depth);
    }

    private static void SquareAt(string name, Vector3 position, Color32 colour, int layer)
    {
        var s = new SceneObject(name) { Layer = layer }.AddComponent<SpriteRenderer>();
        s.Sprite = Vantor.Engine.Sprite.Create(SolidTexture(4, 4, colour), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        s.Transform.Position = position;
    }
}
