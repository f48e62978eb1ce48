using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>An Ex list of 100 rows drawn in a real window (test.sh provides Xvfb) after a glide; the screenshot's rows are checked.</summary>
[Trait("Category", "Window")]
public class ExListWindowTests
{
    private static readonly Color32[] Palette = { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255) };

    [Fact]
    public void AGlideDrawsItsTargetRowAtTheViewsCentre()
    {
        using var win = new WindowRig("exlist", 600, 1000);
        var r = new ExListRig(window: win.Frames, itemSize: new Vector2(600, 100));
        var images = r.Items.Select(i => i.SceneObject.AddComponent<Image>()).ToArray();
        r.List.SetFlushItemFunction((slot, d, _) => images[slot].Color = Palette[d % 3]);
        r.Data(100, size: new Vector2(600, 100), space: new Vector2(0, 10));
        int arrived = -1;
        r.List.GoToIndex(50, (_, d) => arrived = d);
        win.Frames(27);
        Assert.Equal(49, arrived);
        var tex = win.ShootTexture("exlist.png");
        Color32 At(int yFromTop) => tex.GetPixel32(300, 999 - yFromTop);
        // Entry 49 spans 450 … 550 from the top; the rows around it follow at a 110 pitch.
        var background = At(555);
        Assert.DoesNotContain(background, Palette);
        for (int d = 45; d <= 53; d++)
        {
            int top = 450 + 110 * (d - 49);
            Assert.Equal(Palette[d % 3], At(top + 50));
            Assert.Equal(Palette[d % 3], At(top + 2));
            Assert.Equal(background, At(top + 105));
        }
    }
}
