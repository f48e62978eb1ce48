/*
 * Checks that ExButton's grey state takes the colour out of its picture and that the normal state
 * brings it back. Two buttons share one red sprite and only the right one is switched, so the left
 * pixel shows that the change stays with one button. Shot renders the window, saves it and reloads
 * it for each comparison.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>A greyed and a normal button drawn in a real window (test.sh provides Xvfb); the screenshot's pixels are checked.</summary>
[Trait("Category", "Window")]
public class GreyButtonWindowTests
{
    [Fact]
    public void A_greyed_button_draws_its_picture_in_greyscale_and_comes_back_in_colour()
    {
        using var win = new WindowRig("grey", 200, 100);
        var tmp = win.Dir;
        var tex = new Texture2D("red", 8, 8) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel32(x, y, new Color32(255, 0, 0, 255));
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, default, "red");
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // The anchored x counts from the canvas centre, pixel 100 in this 200 wide window, so -50
        // lands on pixel 50 and 50 on pixel 150.
        ExButton Place(float x)
        {
            var so = new SceneObject("button");
            var rt = so.ReplaceTransform<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(60, 60);
            rt.AnchoredPosition = new Vector2(x, 0);
            var img = so.AddComponent<Image>();
            img.Sprite = sprite;
            var b = so.AddComponent<ExButton>();
            b.TargetGraphic = img;
            return b;
        }
        Place(-50);                      // normal, centred at x 50
        var grey = Place(50);            // greyed, centred at x 150
        grey.SetBtnState(BtnState.Gray);

        // The screenshot is taken by a frame that runs after the request, so one more frame must
        // pass before the file can be read. The three frames before it let a state change reach
        // the screen.
        Texture2D Shot(string name)
        {
            win.Frames(3);
            var path = Path.Combine(tmp, name);
            EngineLoop.RequestScreenshot(path);
            win.Frames(1);
            return Texture2D.FromFile(path);
        }
        var shot = Shot("grey.png");
        var normal = shot.GetPixel32(50, 50);
        var greyed = shot.GetPixel32(150, 50);
        Assert.Equal(new Color32(255, 0, 0, 255), normal);
        Assert.Equal(greyed.r, greyed.g);
        Assert.Equal(greyed.g, greyed.b);
        Assert.InRange(greyed.r, 70, 82); // the luminance of pure red, not black
        grey.SetBtnState(BtnState.Normal);
        Assert.Equal(new Color32(255, 0, 0, 255), Shot("restored.png").GetPixel32(150, 50));
    }
}
