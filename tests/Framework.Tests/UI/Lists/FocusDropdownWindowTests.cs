using Vantor.Engine;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

/// <summary>A focus list and an open dropdown drawn in a real window (test.sh provides Xvfb); the screenshot's pixels are checked.</summary>
[Trait("Category", "Window")]
public class FocusDropdownWindowTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), Yellow = new(255, 255, 0, 255);

    [Fact]
    public void TheFocusStandsOutAndTheOpenListShowsItsRows()
    {
        using var win = new WindowRig("focus", (int)W, (int)H);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        es.UseMouse = false;

        // A 300-long focus list of three 80-unit squares along y 300, from the screen's left edge.
        var listRt = Rect("focus", canvas.Transform, new Vector2(300, 100));
        listRt.AnchorMin = listRt.AnchorMax = new Vector2(0, 0); listRt.Pivot = new Vector2(0, 0.5f);
        listRt.AnchoredPosition = new Vector2(0, 300);
        var list = listRt.SceneObject.AddComponent<UILineFocusScroll>();
        list.Init();
        var items = new[] { Red, Green, Blue }.Select((c, i) =>
        {
            var rt = Rect("it" + i, listRt, new Vector2(80, 80));
            rt.SceneObject.AddComponent<Image>().Color = c;
            rt.SceneObject.AddComponent<CanvasGroup>();
            return rt.SceneObject.AddComponent<UILineFocusScrollItem>();
        }).ToArray();
        list.Refresh(items, items[1]);

        // A dropdown at the top, opened: yellow rows 40 high, 5 apart, below it.
        var ddRt = Rect("dropdown", canvas.Transform, new Vector2(200, 50));
        ddRt.AnchoredPosition = new Vector2(0, 400);
        ddRt.SceneObject.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.3f, 1);
        var dd = ddRt.SceneObject.AddComponent<VexelDropdown>();
        var template = Rect("Template", ddRt, new Vector2(200, 300), active: false);
        template.AnchorMin = template.AnchorMax = new Vector2(0.5f, 0); template.Pivot = new Vector2(0.5f, 1);
        var content = Rect("Content", template, new Vector2(0, 300));
        HangFromTop(content);
        var row = Rect("Item", content, new Vector2(0, 40));
        HangFromTop(row);
        row.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 0, 1);
        Rect("Item Label", row, new Vector2(200, 40)).SceneObject.AddComponent<Text>();
        dd.template = template;
        dd.space = 5;
        dd.AddOptions(new[] { "a", "b", "c" });
        win.Frames(2);
        es.PointerDown(0, new Vector2(300, 900));
        es.PointerUp(0, new Vector2(300, 900));
        win.Frames(3);
        Assert.True(dd.IsOpen);

        var tex = win.ShootTexture("focus.png");
        Color32 At(float x, float y) => tex.GetPixel32((int)x, (int)y);   // y from the bottom
        var background = At(550, 150);
        Assert.DoesNotContain(background, new[] { Red, Green, Blue, Yellow });

        // The focus at full size and colour; its neighbours shrunk to 64 and faded.
        Assert.Equal(Green, At(150, 300));
        Assert.Equal(Green, At(150 + 36, 300 + 36));
        Assert.Equal(background, At(50 + 36, 300));           // inside 80, outside 64
        Assert.Equal(background, At(250 - 36, 300));
        var left = At(50, 300);
        Assert.InRange(left.r, 190, 215);                        // 0.8 alpha over the dark background
        Assert.InRange(left.g, 0, 10);
        var right = At(250, 300);
        Assert.InRange(right.b, 190, 215);

        // Three rows below the control (its bottom at y 875), with the gaps between them.
        for (int i = 0; i < 3; i++)
        {
            float top = 875 - 45 * i;
            Assert.Equal(Yellow, At(300, top - 20));
            Assert.Equal(Yellow, At(220, top - 2));
        }
        Assert.NotEqual(Yellow, At(300, 875 - 42));              // the 5-unit gap after row 0
        Assert.NotEqual(Yellow, At(300, 875 - 45 * 3 - 20));    // no fourth row
    }
}
