using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>One view drawn in a real window (test.sh provides Xvfb) in English and in Arabic: the Arabic screenshot is the English one mirrored.</summary>
[Trait("Category", "Window")]
public class MirrorWindowTests
{
    private const int W = 400, H = 300;

    /// <summary>Draws the view for a language and returns the screenshot.</summary>
    private static Texture2D Draw(string language)
    {
        using var win = new WindowRig("mirror", W, H);
        var tmp = win.Dir;
        Config.Instance = new Config();
        Config.Instance.Language = language;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var view = new SceneObject("view", active: false);
        var viewRt = view.ReplaceTransform<RectTransform>();
        viewRt.SetParent(canvas.Transform, false);
        viewRt.AnchorMin = Vector2.zero; viewRt.AnchorMax = Vector2.one; viewRt.SizeDelta = Vector2.zero;
        view.AddComponent<UIReverse>();
        RectTransform Box(string name, Transform parent, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size, Color color)
        {
            var rt = new SceneObject(name).ReplaceTransform<RectTransform>();
            rt.SetParent(parent, false);
            rt.AnchorMin = min; rt.AnchorMax = max; rt.Pivot = pivot; rt.AnchoredPosition = at; rt.SizeDelta = size;
            rt.SceneObject.AddComponent<Image>().Color = color;
            return rt;
        }
        // A panel on the left with a red mark in its top-left corner, a green bar along the
        // bottom starting at the left, and a row of three blocks laid out from the left.
        var panel = Box("panel", viewRt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(150, 200), new Color(0.2f, 0.2f, 0.6f, 1));
        Box("mark", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10), new Vector2(40, 40), Color.red);
        Box("bar", viewRt, new Vector2(0, 0), new Vector2(0.6f, 0), new Vector2(0, 0), new Vector2(0, 10), new Vector2(0, 20), Color.green);
        var row = Box("row", viewRt, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(180, 50), new Color(0.3f, 0.3f, 0.3f, 1));
        var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10; h.Padding = new RectOffset(5, 25, 5, 5);
        h.ChildControlWidth = h.ChildControlHeight = false; h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        var colors = new[] { Color.white, Color.yellow, Color.cyan };
        for (int i = 0; i < 3; i++) Box("b" + i, row, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(40, 40), colors[i]);
        view.SetActive(true);
        win.Frames(3);
        var shot = Path.Combine(tmp, "view.png");
        EngineLoop.RequestScreenshot(shot);
        win.Frames(1);
        return Texture2D.FromFile(shot);
    }

    [Fact]
    public void TheArabicViewIsTheEnglishOneMirrored()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: run the tests through ./test.sh, which starts Xvfb");
        var en = Draw("en");
        var ar = Draw("ar");
        // The English layout is where it was built.
        Assert.Equal(new Color32(255, 0, 0, 255), en.GetPixel32(50, H - 1 - 80));        // the mark, top left of the panel
        Assert.Equal(new Color32(0, 255, 0, 255), en.GetPixel32(100, H - 1 - 280));      // the bar from the left
        Assert.Equal(new Color32(255, 255, 255, 255), en.GetPixel32(220, H - 1 - 50)); // the row's first block at its left
        int differs = 0, checkedPixels = 0;
        for (int y = 2; y < H; y += 7)
            for (int x = 2; x < W; x += 5)
            {
                checkedPixels++;
                if (!en.GetPixel32(x, y).Equals(ar.GetPixel32(W - 1 - x, y))) differs++;
            }
        Assert.True(differs <= checkedPixels / 200, $"{differs} of {checkedPixels} sampled pixels are not mirrored");
        Assert.False(en.GetPixel32(50, H - 1 - 80).Equals(ar.GetPixel32(50, H - 1 - 80)));   // and it did change
    }
}
