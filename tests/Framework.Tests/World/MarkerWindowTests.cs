/*
 * Runs three coloured markers in a real window, each tied to a target, and compares the resulting
 * screenshot with positions projected through the same camera. A hook moves the targets from a
 * frame counter instead of the clock, so the drawn positions are the same on every run. The test
 * first lets frames pass, then takes the shot, and only then projects the targets, which still
 * hold the positions of the last frame.
 */
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Markers following moving scene objects, drawn in a real window (test.sh provides Xvfb); the screenshot's pixels are checked.</summary>
[Trait("Category", "Window")]
public class MarkerWindowTests
{
    [Fact]
    public void Markers_stand_over_their_moving_targets_and_hide_behind_the_camera()
    {
        using var win = new WindowRig("markers");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var white = new Texture2D(4, 4);
        // One entry for each of the 4 x 4 texels. White leaves the image's tint unchanged, so
        // exact colours can be compared below.
        white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
        white.Apply();

        var colours = new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1) };
        var targets = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            targets[i] = new SceneObject("target" + i).Transform;
            var m = new SceneObject("marker" + i);
            var rt = m.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(12, 12);
            var img = m.AddComponent<Image>();
            img.Sprite = Sprite.Create(white);
            img.Color = colours[i];
            m.AddComponent<HUDFollowTarget>().SetFollowInfo(canvas, targets[i], true, cam);
        }
        // Red circles the centre, green drifts right, blue passes behind the camera.
        int frame = 0;
        using var hook = EngineLoop.AddHook(FramePhase.EarlyUpdate, () =>
        {
            frame++;
            float a = frame * 0.2f;
            targets[0].Position = new Vector3(3 * MathF.Cos(a), 2 * MathF.Sin(a), 0);
            targets[1].Position = new Vector3(-4 + frame * 0.5f, -2, 2);
            targets[2].Position = new Vector3(1, 1, 5 - frame * 2f);
        });
        // Projected before the hook has run, from green's x of -4 at count 0. The camera stays
        // put, so the point still fits the later shot.
        var start = cam.WorldToScreenPoint(new Vector3(-4, -2, 2));
        win.Frames(9);
        var shot = win.Shoot("markers.png");
        var img2 = shot.Image;
        (int r, int g, int b) At(Vector3 p) => shot.At((int)p.x, (int)p.y);
        // Nine frames come from Frames and the tenth from Shoot, so the shot shows green at x = -4
        // + 10 * 0.5 = 1.
        Assert.Equal(10, frame);
        var red = cam.WorldToScreenPoint(targets[0].Position);
        var green = cam.WorldToScreenPoint(targets[1].Position);
        Assert.Equal((255, 0, 0), At(red));
        Assert.Equal((0, 255, 0), At(green));
        Assert.Equal((0, 0, 0), At(start)); // green has left where it began
        // At frame 10 blue's z is 5 - 20 = -15, beyond the camera's -10.
        Assert.True(targets[2].Position.z < cam.Transform.Position.z, "blue is behind the camera");
        // Nothing blue anywhere: a marker behind the camera is not drawn mirrored onto the screen.
        for (int i = 0; i < img2.Data.Length; i += 4)
            Assert.False(img2.Data[i + 2] > 200 && img2.Data[i] < 50 && img2.Data[i + 1] < 50, $"blue pixel at {i / 4 % img2.Width}, {img2.Height - 1 - i / 4 / img2.Width}");
    }
}
