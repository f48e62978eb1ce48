using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>Skeletons, video and particles drawn in a real window (test.sh provides Xvfb); the screenshot's pixels are checked.</summary>
[Trait("Category", "Window")]
public class AnimationWindowTests
{
    /// <summary>A 400 × 300 window, an orthographic camera over x -2..2, y -1.5..1.5 on black (100 pixels a unit); builds the scene, steps, shoots.</summary>
    internal static Shot Run(string name, Action build, int frames, Action? beforeShot = null, Func<bool>? until = null)
    {
        using var win = new WindowRig(name);
        WindowRig.FrontCamera(1.5f);
        build();
        win.Frames(frames);
        // Work of other processes (a video decoder) gets real time to finish.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (until != null && !until())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            win.Frames(1);
            Thread.Sleep(2);
        }
        beforeShot?.Invoke();
        var shot = win.Shoot(name + ".png");
        Assert.Equal((400, 300), (shot.Width, shot.Height));
        return shot;
    }

    private static SkeletonData Knight()
    {
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var dir = Path.Combine(root, "content", "bundles", "world", "units");
        var data = SkeletonData.FromFiles(Path.Combine(dir, "knight.skel.json"), Path.Combine(dir, "knight.sheet"));
        data.Atlas!.Texture.FilterMode = FilterMode.Point;
        return data;
    }

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) <= 4 && Math.Abs(a.g - b.g) <= 4 && Math.Abs(a.b - b.b) <= 4;

    [Fact]
    public void AnimatedSkeletonDrawsItsPose()
    {
        SkeletonAnimation still = null!, attacking = null!;
        // Two knights, 4 world pixels per skeleton pixel (0.04 units): one in the setup pose at
        // x -1, one attacking at x +1 (its arm turned up, the sword tinted), feet at y -1.
        var shot = Run("skeleton", () =>
        {
            var data = Knight();
            still = new SceneObject("still").AddComponent<SkeletonAnimation>();
            still.SkeletonData = data;
            still.Scale = 0.04f;
            still.Transform.Position = new Vector3(-1, -1, 0);
            attacking = new SceneObject("attacking").AddComponent<SkeletonAnimation>();
            attacking.InitialSkinName = "red";
            attacking.SkeletonData = data;
            attacking.Scale = 0.04f;
            attacking.Transform.Position = new Vector3(1, -1, 0);
            attacking.AnimationName = "attack";
        }, 12);
        (int, int, int) body = (40, 90, 200), face = (240, 200, 150), helmet = (200, 40, 40), steel = (200, 200, 210), tinted = (200, 100, 105);
        // Skeleton pixel (x, y) of a knight at world x0.
        (int, int, int) Px(float x0, float x, float y) => shot.World(x0 + x * 0.04f, -1 + y * 0.04f, 100);
        Assert.True(Near(Px(-1, 0, 16), body), $"body {Px(-1, 0, 16)}");
        Assert.True(Near(Px(-1, 0, 40), face), $"head {Px(-1, 0, 40)}");
        Assert.True(Near(Px(-1, 20, 24), steel), $"sword {Px(-1, 20, 24)}");   // pointing right
        Assert.Equal((0, 0, 0), Px(-1, 0, 51));
        Assert.True(Near(Px(1, 0, 16), body), $"body {Px(1, 0, 16)}");
        Assert.True(Near(Px(1, 6, 40), helmet), $"helmet {Px(1, 6, 40)}");     // the red skin
        Assert.True(Near(Px(1, 0, 50), tinted), $"raised sword {Px(1, 0, 50)}");
        Assert.Equal((0, 0, 0), Px(1, 20, 24));
        Assert.True(attacking.AnimationState!.GetCurrent(0)!.IsComplete);
    }

    [Fact]
    public void PlayingVideoShowsItsFrameInTheScene()
    {
        VideoPlayer vp = null!;
        SpriteRenderer screen = null!;
        // The five-frame video on a 3 × 1.5 unit quad; paused on frame 2 (blue).
        var shot = Run("video", () =>
        {
            vp = new SceneObject("video").AddComponent<VideoPlayer>();
            vp.Url = VideoFixture.File;
            screen = vp.SceneObject.AddComponent<SpriteRenderer>();
            vp.PrepareCompleted += p =>
            {
                screen.Sprite = Sprite.Create(p.Texture!, new Rect(0, 0, 32, 16), new Vector2(0.5f, 0.5f), 32 / 3f);
                p.Texture!.FilterMode = FilterMode.Point;
            };
            vp.FrameReady += (p, f) => { if (f == 2) p.Pause(); };
            vp.SendFrameReadyEvents = true;
            // The frames are also copied into a render texture, shown on a quad below the screen.
            var rt = new RenderTexture(32, 16, 0) { FilterMode = FilterMode.Point };
            vp.TargetTexture = rt;
            var quad = new Mesh();
            quad.Positions.AddRange(new[] { new Vector3(-1, -1.4f, 0), new Vector3(-1, -0.9f, 0), new Vector3(1, -0.9f, 0), new Vector3(1, -1.4f, 0) });
            quad.Uv0.AddRange(new[] { new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 0, 0, 0) });
            quad.Indices.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
            quad.RecalculateBounds();
            var copy = new SceneObject("copy");
            copy.AddComponent<MeshFilter>().SharedMesh = quad;
            var mat = new Material("Vantor/Unlit");
            mat.SetTexture("_MainTex", rt);
            copy.AddComponent<MeshRenderer>().SharedMaterial = mat;
            vp.Play();
        }, 1, until: () => vp.IsPaused);
        Assert.Equal(2, vp.Frame);
        Assert.Equal((0, 0, 255), shot.World(0, 0, 100));
        Assert.Equal((0, 0, 255), shot.World(-1.4f, 0.7f, 100));
        Assert.Equal((0, 0, 0), shot.World(-1.6f, 0, 100));
        Assert.Equal((0, 0, 0), shot.World(0, 0.8f, 100));
        Assert.Equal((0, 0, 255), shot.World(0.5f, -1.15f, 100));        // the render-texture copy
    }

    [Fact]
    public void ParticlesDrawTextureTintedQuads()
    {
        ParticleSystem trail = null!;
        var shot = Run("particles", () =>
        {
            // A half-white, half-clear texture: the left half of each particle shows.
            var tex = new Texture2D("half", 4, 4) { FilterMode = FilterMode.Point };
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, x < 2 ? Color.white : Color.clear);
            tex.Apply();
            var one = new SceneObject("one").AddComponent<ParticleSystem>();
            one.Transform.Position = new Vector3(-1, 0.5f, 0);
            one.StartSpeed = 0; one.StartSize = 0.6f; one.StartLifetime = 100; one.BurstCount = 1;
            one.StartColor = new Color(1, 0, 0, 1);
            one.GetComponent<ParticleSystemRenderer>()!.Texture = tex;
            // A column rising at 1 unit a second from (1, -1), ten particles a second, green turning blue over 2 s of life.
            trail = new SceneObject("trail").AddComponent<ParticleSystem>();
            trail.Transform.Position = new Vector3(1, -1, 0);
            trail.StartSpeed = 1; trail.ShapeAngle = 0; trail.StartSize = 0.2f; trail.StartLifetime = 2; trail.EmissionRate = 10;
            trail.ColorOverLifetimeStart = new Color(0, 1, 0, 1);
            trail.ColorOverLifetimeEnd = new Color(0, 0, 1, 1);
        }, 30);
        Assert.Equal((255, 0, 0), shot.World(-1.15f, 0.5f, 100));
        Assert.Equal((0, 0, 0), shot.World(-0.85f, 0.5f, 100));          // the clear half of the texture
        Assert.Equal((0, 0, 0), shot.World(-1.45f, 0.5f, 100));
        var low = shot.World(1, -0.9f, 100);
        var high = shot.World(1, -0.15f, 100);
        Assert.True(low.g > 200 && low.r == 0, $"young particles are green: {low}");
        Assert.True(high.b > 60 && high.g < low.g && high.r == 0, $"older particles turn blue: {high}");
        Assert.Equal((0, 0, 0), shot.World(1, 0.3f, 100));                // not risen that far yet
        Assert.Equal((0, 0, 0), shot.World(1.3f, -0.5f, 100));
        Assert.InRange(trail.ParticleCount, 9, 11);
    }
}
