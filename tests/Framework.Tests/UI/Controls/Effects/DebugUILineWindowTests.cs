/*
 * Checks in real screenshots that DebugUILine draws blue edges around graphics that take raycasts
 * and leaves others alone. The scene holds a background, one touchable button and one picture that
 * takes no touches, with the line component stretched over the whole canvas. Probe points on the
 * known rectangles are then compared, and a second shot checks that the outline goes when the
 * button stops taking touches.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The touch-target outlines drawn in a real window (test.sh provides Xvfb).</summary>
[Trait("Category", "Window")]
public class DebugUILineWindowTests
{
    private const int W = 400, H = 300;

    /// <summary>
    /// Takes the centre in pixels from the bottom left, as the screenshot is read, and shifts it by
    /// half the window, because anchored positions count from the canvas centre: (80, 60) becomes
    /// (-120, -90).
    /// </summary>
    private static RectTransform Box(Transform parent, string name, Vector2 centre, Vector2 size, Color color, bool raycast)
    {
        var rt = new SceneObject(name).ReplaceTransform<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchoredPosition = centre - new Vector2(W / 2f, H / 2f);
        rt.SizeDelta = size;
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        return rt;
    }

    /// <summary>
    /// Searches the 3 by 3 block around the point, since a thin line may be rasterised one pixel to
    /// either side of the exact edge.
    /// </summary>
    private static bool BlueNear(Texture2D shot, int x, int y)
    {
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (shot.GetPixel32(x + dx, y + dy) is { r: < 40, g: < 40, b: > 200 }) return true;
        return false;
    }

    [Fact]
    public void Touchable_graphics_are_outlined_in_blue_and_the_rest_are_not()
    {
        using var win = new WindowRig("debuglines", W, H);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Box(canvas.Transform, "background", new Vector2(200, 150), new Vector2(W, H), new Color(0.2f, 0.2f, 0.2f, 1), false);
        Box(canvas.Transform, "button", new Vector2(200, 150), new Vector2(100, 60), new Color(0.5f, 0.5f, 0.5f, 1), true);
        Box(canvas.Transform, "picture", new Vector2(80, 60), new Vector2(60, 40), Color.green, false);
        var lines = new SceneObject("lines").ReplaceTransform<RectTransform>();
        lines.SetParent(canvas.Transform, false);
        lines.AnchorMin = Vector2.zero; lines.AnchorMax = Vector2.one; lines.SizeDelta = Vector2.zero;
        lines.SceneObject.AddComponent<DebugUILine>();
        win.Frames(2);

        var shot = win.ShootTexture("lines.png");
        // The button's rectangle: x 150..250, y 120..180 (from the bottom); every side is drawn.
        foreach (int x in new[] { 160, 200, 240 })
        {
            Assert.True(BlueNear(shot, x, 120), $"bottom edge at x {x}");
            Assert.True(BlueNear(shot, x, 180), $"top edge at x {x}");
        }
        foreach (int y in new[] { 130, 150, 170 })
        {
            Assert.True(BlueNear(shot, 150, y), $"left edge at y {y}");
            Assert.True(BlueNear(shot, 250, y), $"right edge at y {y}");
        }
        Assert.Equal(new Color32(128, 128, 128, 255), shot.GetPixel32(200, 150));  // inside, untouched
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel32(80, 60));        // a picture that takes no touches
        // The picture spans x 50..110 and y 40..80, so these two points lie on its left and bottom
        // edges, where an outline would show.
        Assert.False(BlueNear(shot, 50, 60));
        Assert.False(BlueNear(shot, 80, 40));

        // It follows what takes touches, frame by frame.
        canvas.Transform.Find("button")!.GetComponent<Image>()!.RaycastTarget = false;
        win.Frames(1);
        var after = win.ShootTexture("after.png");
        Assert.False(BlueNear(after, 200, 120));
    }
}
