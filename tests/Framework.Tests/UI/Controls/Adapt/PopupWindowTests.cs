using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>A popup beside a widget at the screen's right edge, in a real window (Xvfb) that is resized from portrait to landscape; the screenshots' pixels are checked.</summary>
[Trait("Category", "Window")]
public class PopupWindowTests
{
    [Fact]
    public void A_popup_stays_on_screen_when_the_window_changes_shape()
    {
        using var win = new WindowRig("popup", 320, 568);
        var tmp = win.Dir;
        _ = CTimerMgr.Instance;
        var go = new SceneObject("Canvas");
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        var root = new SceneObject("UIRoot").ReplaceTransform<RectTransform>();
        root.SetParent(go.Transform, false);
        root.AnchorMin = Vector2.zero;
        root.AnchorMax = Vector2.one;
        var adapter = go.AddComponent<UIAdapterPortrait>();
        go.SetActive(true);

        // A widget at the right edge of the UI root, and a popup to open beside it.
        var anchor = new SceneObject("anchor").ReplaceTransform<RectTransform>();
        anchor.SetParent(root, false);
        anchor.AnchorMin = anchor.AnchorMax = new Vector2(1, 0.5f);
        anchor.SizeDelta = new Vector2(60, 60);
        anchor.AnchoredPosition = new Vector2(-40, 0);
        anchor.SceneObject.AddComponent<Image>().Color = Color.blue;
        var popup = new SceneObject("popup").ReplaceTransform<RectTransform>();
        popup.SetParent(go.Transform, false);
        popup.SizeDelta = new Vector2(300, 200);
        popup.SceneObject.AddComponent<Image>().Color = Color.red;

        void Step(int n) { win.Frames(n); }
        Texture2D Shot(string name)
        {
            Step(3);
            var path = Path.Combine(tmp, name);
            EngineLoop.RequestScreenshot(path);
            Step(1);
            return Texture2D.FromFile(path);
        }
        // The popup's box on screen, read back from the drawn red pixels.
        static (int MinX, int MaxX, int MinY, int MaxY, int Count) Red(Texture2D shot)
        {
            int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, n = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    var c = shot.GetPixel32(x, y);
                    if (c.r < 200 || c.g > 40 || c.b > 40) continue;
                    n++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            return (minX, maxX, minY, maxY, n);
        }

        Step(2);
        LuaHelper.CorrectAnchorTo(popup, anchor, go.Transform, (int)UIAnchor.Alignment.TopRight, 0, Vector2.zero);
        var tall = Shot("portrait.png");
        Assert.Equal((320, 568), (tall.Width, tall.Height));
        var r = Red(tall);
        // 300 × 200 design units at 0.5 px each, flipped to the anchor's left and wholly inside.
        Assert.InRange(r.Count, 140 * 95, 150 * 100 + 400);
        Assert.True(r.MinX >= 0 && r.MaxX < 320 && r.MinY >= 0 && r.MaxY < 568);
        Assert.Equal(new Color32(0, 0, 255, 255), tall.GetPixel32(320 - 20, 284)); // the widget at the right edge
        Assert.True(r.MaxX <= 285, $"flipped to the widget's left: {r}");      // no room on its right

        ((RaylibBackend)EngineLoop.Backend!).SetWindowSize(800, 450);
        Step(3);
        Assert.Equal((800, 450), (Screen.Width, Screen.Height));
        Assert.Equal(1, UIAdapterPortrait.MatchMode);          // refitted: height matched, pillar-boxed
        Assert.Equal(640, UIAdapterPortrait.UIWidth, 1);
        LuaHelper.CorrectAnchorTo(popup, anchor, go.Transform, (int)UIAnchor.Alignment.TopRight, 0, Vector2.zero);
        var wide = Shot("landscape.png");
        Assert.Equal((800, 450), (wide.Width, wide.Height));
        r = Red(wide);
        float scale = 450f / 1136f;
        Assert.InRange(r.Count, (int)(300 * scale - 2) * (int)(200 * scale - 2), (int)(300 * scale + 2) * (int)(200 * scale + 2));
        Assert.True(r.MinX >= 0 && r.MaxX < 800 && r.MinY >= 0 && r.MaxY < 450);
        // The widget sits at the right edge of the 640-unit column in the middle of the screen.
        int columnRight = (int)(400 + 320 * scale);
        Assert.Equal(new Color32(0, 0, 255, 255), wide.GetPixel32(columnRight - (int)(40 * scale), 225));
        Assert.True(r.MinX >= columnRight - (int)(10 * scale) - 1, $"on the widget's right as asked: {r}"); // room enough now
    }
}
