using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>A loop list of 1,000 entries drawn in a real window (test.sh provides Xvfb); the screenshot's rows are checked.</summary>
[Trait("Category", "Window")]
public class LoopListWindowTests
{
    private static readonly Color32[] Palette = { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255) };

    [Fact]
    public void AThousandEntryListDrawsTheRowsItScrolledTo()
    {
        using var win = new WindowRig("list", 600, 1000);
        var r = new LoopListRig<CycleScrollRect>(window: win.Frames);
        var images = r.Items.Select(i => i.SceneObject.AddComponent<Image>()).ToArray();
        // Slot i is the i-th object; each entry is coloured by its index.
        r.List.InitLoop(r.Items.ToArray(), 0, 1000, (slot, d) => images[slot].Color = Palette[d % 3], true);
        for (int i = 0; i < 550; i++) r.List.MoveDistance(new Vector2(0, 100)); // 55,000 down: entry 500 at the top
        win.Frames(3);
        var tex = win.ShootTexture("list.png");
        Color32 At(int yFromTop) => tex.GetPixel32(300, 999 - yFromTop);
        var background = At(105);
        Assert.DoesNotContain(background, Palette);
        for (int j = 0; j < 9; j++)
        {
            Assert.Equal(Palette[(500 + j) % 3], At(50 + 110 * j));    // the middle of row 500 + j
            Assert.Equal(Palette[(500 + j) % 3], At(2 + 110 * j));     // its top edge
            Assert.Equal(background, At(105 + 110 * j));               // the gap below it
        }
    }
}
