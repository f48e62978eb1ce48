/*
 * Checks how GameAdaptor fits a UI root to screens inside, below and above the allowed
 * height-to-width ratios, using a headless screen of the given size.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class GameAdaptorTests
{
    private static RectTransform Root(int width, int height)
    {
        var d = HeadlessDriver.Start();
        d.Backend.Resize(width, height);
        var root = (RectTransform)new SceneObject("UIRoot", typeof(RectTransform)).Transform;
        // Starts from zero, so the size read later is what InitUIAdapter set.
        root.SizeDelta = Vector2.zero;
        return root;
    }

    /// <summary>
    /// Second row: 640 * 1024 / 768 = 853.33, and 853.33 / 1.775 = 480.75, which is 159.25 less
    /// than 640. Third row: 640 * 2.02 = 1292.8, against a full height of 1422.22.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 640f, 1137f, 0f, 0f)]             // 1.78: inside the bounds, nothing changes
    [InlineData(768, 1024, 480.75f, 853f, -159.25f, 0f)]    // 1.33: narrower than 1.775
    [InlineData(720, 1600, 640f, 1292.8f, 0f, -129.4222f)]  // 2.22: taller than 2.02
    public void FitsTheRootToTheAspectBounds(int w, int h, float uiWidth, float uiHeight, float sizeX, float sizeY)
    {
        var root = Root(w, h);
        var a = GameAdaptor.Instance;
        Assert.Same(a, GameAdaptor.Instance);
        a.InitUIAdapter(root);
        Assert.False(a.iPhoneX); // the safe area is the whole screen here
        Assert.Equal(new Rect(0, 0, w, h), a.m_SARect);
        Assert.Equal(uiWidth, a.UIWidth, 2);
        Assert.Equal(uiHeight, a.UIHeight, 2);
        Assert.Equal(sizeX, root.SizeDelta.x, 2);
        Assert.Equal(sizeY, root.SizeDelta.y, 2);
    }
}
