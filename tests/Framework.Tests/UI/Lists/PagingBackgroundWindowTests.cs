using Vantor.Engine;
using static Vantor.Tests.ScrollScene;

namespace Vantor.Tests;

/// <summary>The paging strip caught mid-swipe and a scrolling tile background, drawn in a real window (test.sh provides Xvfb).</summary>
[Trait("Category", "Window")]
public class PagingBackgroundWindowTests
{
    private static readonly Color32[] Palette = { new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255), new(255, 255, 0, 255) };

    [Fact]
    public void TheBannerShowsTwoPagesMidSlideAndTheTilesHaveWrapped()
    {
        using var win = new WindowRig("paging", (int)W, (int)H);
        var tmp = win.Dir;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();

        // A banner over the bottom 300 of the screen, each page coloured by its number.
        var bannerObj = new SceneObject("banner", active: false);
        var bannerRt = bannerObj.ReplaceTransform<RectTransform>();
        bannerRt.SetParent(canvas.Transform, false);
        bannerRt.AnchorMin = bannerRt.AnchorMax = bannerRt.Pivot = Vector2.zero;
        bannerRt.SizeDelta = new Vector2(600, 300);
        var banner = bannerObj.AddComponent<HorPageScrollRect>();
        var view = Rect("viewport", bannerRt, Vector2.zero);
        Stretch(view);
        var content = Rect("content", view, new Vector2(600, 0));
        var page = Rect("page", content, new Vector2(100, 100));
        page.SceneObject.AddComponent<Image>();
        banner.Content = content;
        banner.Viewport = view;
        banner.m_page = page;
        bannerObj.SetActive(true);
        banner.Init(3, 0, (obj, p) => banner.GetPageTr(obj)!.SceneObject.GetComponent<Image>()!.Color = Palette[p], false);

        // Two 300-high tiles standing from y 350, moving down 200 a second.
        var strip = Rect("strip", canvas.Transform, new Vector2(600, 600));
        strip.AnchorMin = strip.AnchorMax = strip.Pivot = Vector2.zero;
        strip.AnchoredPosition = new Vector2(0, 350);
        var tiles = Enumerable.Range(0, 2).Select(i =>
        {
            var t = Rect("tile" + i, strip, new Vector2(600, 300));
            t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.zero;
            t.AnchoredPosition = new Vector2(0, 300 * i);
            return t.SceneObject.AddComponent<VxImage>();
        }).ToArray();
        var loop = strip.SceneObject.AddComponent<LoopImage>();
        loop.Init(tiles, null, (tile, item) => tiles[tile - 1].Color = item % 2 == 1 ? new Color(1, 0, 1, 1) : new Color(0, 1, 1, 1), null, null, null, null);
        loop.StartMove(200, 1, 0);
        win.Frames(60);                                   // 400 down: the first tile wrapped over the second

        banner.GoNext(true);
        win.Frames(4);                                    // part of the way to page 1
        float boundary = 600 + content.AnchoredPosition.x;
        Assert.InRange(boundary, 60, 540);
        var shot = Path.Combine(tmp, "paging.png");
        EngineLoop.RequestScreenshot(shot);
        win.Frames(1);
        boundary = 600 + content.AnchoredPosition.x;
        var tex = Texture2D.FromFile(shot);
        Color32 At(float x, float y) => tex.GetPixel32((int)x, (int)y);   // y from the bottom

        Assert.Equal(Palette[0], At(boundary - 20, 150));
        Assert.Equal(Palette[1], At(boundary + 20, 150));
        Assert.Equal(Palette[0], At(10, 150));
        Assert.Equal(Palette[1], At(590, 150));

        // The tiles from their own positions: the second tile below, the wrapped first above it.
        float low = 350 + tiles[1].RectTransform.AnchoredPosition.y, high = 350 + tiles[0].RectTransform.AnchoredPosition.y;
        Assert.True(high > low);
        Assert.Equal(3, loop.ShownLast);
        var second = At(300, low + 150);
        var first = At(300, high + 100);
        Assert.Equal(new Color32(0, 255, 255, 255), second);   // item 2 on tile 2
        Assert.Equal(new Color32(255, 0, 255, 255), first);    // item 3 on the wrapped tile 1
        Assert.Equal(new Color32(0, 255, 255, 255), At(300, high - 5));
        Assert.Equal(new Color32(255, 0, 255, 255), At(300, high + 5));
    }
}
