using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>A sprite that keeps its alpha in a texture of its own, drawn in a real window (test.sh provides Xvfb).</summary>
[Trait("Category", "Window")]
public class AlphaSplitWindowTests
{
    [Fact]
    public void The_alpha_comes_from_the_sprites_alpha_texture()
    {
        using var win = new WindowRig("alphasplit", 400, 100);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var back = Add<Image>(canvas, "back", new Vector2(400, 100));
        back.Color = new Color(0, 0, 1, 1);
        var colours = SolidTexture(4, 4, new Color32(255, 0, 0, 255));
        colours.FilterMode = FilterMode.Point;
        // The alpha texture: black (transparent) on the left half, white (opaque) on the right.
        var alpha = SolidTexture(4, 4, new Color32(255, 255, 255, 255));
        for (int y = 0; y < 4; y++) for (int x = 0; x < 2; x++) alpha.SetPixel32(x, y, new Color32(0, 0, 0, 255));
        alpha.Apply();
        alpha.FilterMode = FilterMode.Point;
        var split = Vantor.Engine.Sprite.Create(colours);
        split.AssociatedAlphaSplitTexture = alpha;
        var a = Add<Image>(canvas, "split", new Vector2(80, 80), new Vector2(-100, 0));
        a.Sprite = split;
        var b = Add<Image>(canvas, "plain", new Vector2(80, 80), new Vector2(100, 0));
        b.Sprite = Vantor.Engine.Sprite.Create(colours);     // the same colours, their own alpha
        win.Frames(3);

        var shot = win.Shoot("alphasplit.png");
        Assert.Equal((0, 0, 255), shot.At(80, 50));     // the split image's left half: the background
        Assert.Equal((255, 0, 0), shot.At(120, 50));    // its right half: the colours
        Assert.Equal((255, 0, 0), shot.At(280, 50));    // the plain image: opaque all over
        Assert.Equal((255, 0, 0), shot.At(320, 50));
        Assert.Equal((0, 0, 255), shot.At(200, 50));
    }
}
