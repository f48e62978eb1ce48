/*
 * Checks how the UI adapters fit canvases, backgrounds and width-limited boxes to the screen. Rig
 * builds a portrait canvas and Background a background image; both keep the object inactive until
 * it is fully wired, because the adapters do their fit on activation. The portrait fit publishes
 * its match mode and UI size in static members of UIAdapterPortrait, which the background tests
 * set by hand instead of running that adapter. Tests that depend on time or layout step the
 * headless driver; the others read results straight after the set-up.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Screen adaptation: the portrait fit over a table of screens, the six-second re-check, backgrounds, the width limit and the landscape anchors.</summary>
public class ScreenAdaptTests
{
    private readonly HeadlessDriver m_d = HeadlessDriver.Start();

    /// <summary>
    /// Returns with the first fit already done, so callers can assert without stepping a frame. The
    /// bars come in the order up, down, left, right; with allBars false the last three are null on
    /// the adapter and in the array.
    /// </summary>
    private (UIAdapterPortrait Adapter, CanvasScaler Scaler, RectTransform Root, RectTransform?[] Bars) Rig(int width, int height, bool allBars = true)
    {
        m_d.Backend.Resize(width, height);
        _ = CTimerMgr.Instance;
        var go = new SceneObject("Canvas");
        // Inactive until the bars are assigned; otherwise the adapter would do its first fit
        // without them.
        go.SetActive(false);
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        var root = new SceneObject("UIRoot").ReplaceTransform<RectTransform>();
        root.SetParent(go.Transform, false);
        // Stretched anchors make SizeDelta the difference from the canvas size, so a negative
        // value is the space given up to the bars.
        root.AnchorMin = Vector2.zero;
        root.AnchorMax = Vector2.one;
        RectTransform Bar(string name)
        {
            var bar = new SceneObject(name).ReplaceTransform<RectTransform>();
            bar.SetParent(go.Transform, false);
            return bar;
        }
        var adapter = go.AddComponent<UIAdapterPortrait>();
        adapter.ImgUp = Bar("up");
        var bars = allBars
            ? new RectTransform?[] { adapter.ImgUp, adapter.ImgDown = Bar("down"), adapter.ImgLeft = Bar("left"), adapter.ImgRight = Bar("right") }
            : new RectTransform?[] { adapter.ImgUp, null, null, null };
        go.SetActive(true);
        return (adapter, scaler, root, bars);
    }

    /// <summary>
    /// The tablet's canvas is 1536 × 1136 / 2048 = 852 wide, 212 more than 640, which makes two
    /// side bars of 106. The tall phone's canvas is 2400 / 1.6875 = 1422.22 high, while the UI
    /// stops at 640 × 2.02 = 1292.8; the remaining 129.42 makes two bars of 64.71. The last two
    /// rows pin the limits 1.775 and 2.02 themselves as inside the range.
    /// </summary>
    public static TheoryData<int, int, int, float, float, float, float, float, float> Screens => new()
    {
        // width, height → match, UIWidth, UIHeight, root size delta x, y, side bar, top bar
        { 1080, 1920, 0, 640, 1137.78f, 0, 0, 0, 0 },
        { 1536, 2048, 1, 640, 1136, -212, 0, 106, 0 },       // tablet: pillar-boxed
        { 1080, 2400, 0, 640, 1292.8f, 0, -129.42f, 0, 64.71f }, // tall phone: letter-boxed
        { 400, 710, 1, 640, 1136, 0, 0, 0, 0 },              // exactly 1.775: height matched, no box
        { 500, 1010, 0, 640, 1292.8f, 0, 0, 0, 0 },          // exactly 2.02: not letter-boxed
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void ThePortraitFitMatchesAnAxisAndBoxesOutsideTheRatioRange(int w, int h, int match, float uiW, float uiH, float sdX, float sdY, float side, float top)
    {
        var (_, scaler, root, bars) = Rig(w, h);
        Assert.Equal(match, UIAdapterPortrait.MatchMode);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(uiW, UIAdapterPortrait.UIWidth, 1);
        Assert.Equal(uiH, UIAdapterPortrait.UIHeight, 1);
        Assert.Equal(sdX, root.SizeDelta.x, 1);
        Assert.Equal(sdY, root.SizeDelta.y, 1);
        Assert.Equal(top, bars[0]!.SizeDelta.y, 1);   // up
        Assert.Equal(top, bars[1]!.SizeDelta.y, 1);   // down
        Assert.Equal(side, bars[2]!.SizeDelta.x, 1);  // left
        Assert.Equal(side, bars[3]!.SizeDelta.x, 1);  // right
        // A bar's other dimension is its length: the top bar spans the UI width and the left bar
        // the UI height, even when its thickness is 0.
        Assert.Equal(uiW, bars[0]!.SizeDelta.x, 1);
        Assert.Equal(uiH, bars[2]!.SizeDelta.y, 1);
    }

    [Fact]
    public void OnlyTheBarsThatAreSetAreSized()
    {
        // The tablet size needs side bars, so the fit has to pass over the missing ones and still
        // size the root and the upper bar.
        var (_, _, root, bars) = Rig(1536, 2048, allBars: false);
        Assert.Equal(-212, root.SizeDelta.x, 1);
        Assert.Equal(640, bars[0]!.SizeDelta.x, 1);
    }

    [Fact]
    public void TheScreenIsReCheckedOnceASecondForSixSecondsOnly()
    {
        var (adapter, _, root, _) = Rig(1080, 1920);
        m_d.StepSeconds(2.5);
        m_d.Backend.Resize(1536, 2048); // picked up by the next check
        // Ends at 3.5 s, past the next whole second, so one check falls between the resize and the
        // asserts.
        m_d.StepSeconds(1.0);
        Assert.Equal(1, UIAdapterPortrait.MatchMode);
        Assert.Equal(-212, root.SizeDelta.x, 1);
        m_d.StepSeconds(4.0);
        m_d.Backend.Resize(1080, 2400); // the seventh second: no check any more
        // Runs from 7.5 s to 9.5 s. A check in this time would set match 0 and a root delta x of
        // 0, so the unchanged 1 and -212 show that none ran.
        m_d.StepSeconds(2.0);
        Assert.Equal(1, UIAdapterPortrait.MatchMode);
        Assert.Equal(-212, root.SizeDelta.x, 1);
        EngineObject.DestroyImmediate(adapter.SceneObject);
    }

    /// <summary>
    /// Builds an image with a sprite of the given size, or with none when the size is null, and
    /// fits it on activation. The static UIWidth and UIHeight must be set before the call, since
    /// the fit reads them then.
    /// </summary>
    private RectTransform Background(Vector2? spriteSize, BackgroundAdapter.AlignType align, out BackgroundAdapter bg)
    {
        var go = new SceneObject("bg");
        go.SetActive(false);
        var rt = go.ReplaceTransform<RectTransform>();
        var img = go.AddComponent<Image>();
        if (spriteSize is { } s)
        {
            var tex = new Texture2D("bg", (int)s.x, (int)s.y);
            img.Sprite = Sprite.Create(tex, new Rect(0, 0, s.x, s.y), new Vector2(0.5f, 0.5f));
        }
        bg = go.AddComponent<BackgroundAdapter>();
        bg.aligntype = align;
        go.SetActive(true);
        return rt;
    }

    /// <summary>
    /// The sprite keeps its proportions and covers 640 × 1136. At 2000 × 1000 the height decides,
    /// giving 1000 × 2.272 = 2272 wide. At 320 × 1000 the width decides, doubling it to 640 × 2000;
    /// the overhang is 864, so aligning the top or bottom edges shifts the centre by 432.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, BackgroundAdapter.AlignType.CENTER, 2272, 1136, 0)]     // wider: fills the height
    [InlineData(320, 1000, BackgroundAdapter.AlignType.CENTER, 640, 2000, 0)]      // narrower: fills the width
    [InlineData(320, 1000, BackgroundAdapter.AlignType.TOP, 640, 2000, -432)]      // top edges together
    [InlineData(320, 1000, BackgroundAdapter.AlignType.BOTTOM, 640, 2000, 432)]
    public void ABackgroundCoversTheUiArea(int sw, int sh, BackgroundAdapter.AlignType align, float w, float h, float y)
    {
        UIAdapterPortrait.UIWidth = 640;
        UIAdapterPortrait.UIHeight = 1136;
        var rt = Background(new Vector2(sw, sh), align, out var bg);
        Assert.False(bg.isSpriteNull);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.AnchorMin);
        Assert.Equal(w, rt.SizeDelta.x, 1);
        Assert.Equal(h, rt.SizeDelta.y, 1);
        Assert.Equal(y, rt.LocalPosition.y, 1);
    }

    [Fact]
    public void ABackgroundWithoutSpriteTakesTheMainCanvasSize()
    {
        UIAdapterPortrait.UIWidth = 640;
        UIAdapterPortrait.UIHeight = 1200;
        var rt = Background(null, BackgroundAdapter.AlignType.CENTER, out var bg);
        Assert.True(bg.isSpriteNull);
        Assert.Equal(new Vector2(640, 1200), rt.SizeDelta);

        var main = new SceneObject("Main").AddComponent<Canvas>();
        ((RectTransform)main.Transform).SizeDelta = new Vector2(700, 1300);
        // With a main canvas configured, its size takes precedence over the static UI size used
        // above. The instance is static too, so it is cleared in the finally block to keep later
        // tests from fitting to this canvas.
        Config.Instance = new Config { MainUI = main };
        try
        {
            bg.ManulDealAutoFit();
            // Compared with the canvas's current rectangle and not with the numbers assigned
            // above, so the test does not depend on the canvas keeping them.
            Assert.Equal(main.RectTransform.Rect.size, rt.SizeDelta);
        }
        finally { Config.Instance = null; }
    }

    [Fact]
    public void TheWidthLimitFollowsTheWidestGroupWithinItsBounds()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var box = new SceneObject("box").ReplaceTransform<RectTransform>();
        box.SetParent(canvas.Transform, false);
        box.SizeDelta = new Vector2(50, 40);
        var layout = box.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Left and right padding, 10 + 20, are the margin the limit adds to the width of the
        // measured group.
        layout.Padding = new RectOffset(10, 20, 0, 0);
        var inner = new SceneObject("inner").ReplaceTransform<RectTransform>();
        inner.SetParent(box, false);
        var innerGroup = inner.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var item = new SceneObject("item").ReplaceTransform<RectTransform>();
        item.SetParent(inner, false);
        var element = item.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 100;
        var limit = box.SceneObject.AddComponent<UISizeLimit>();
        // The limit measures the inner group but resizes the box it sits on, and only in width:
        // the height of 40 stays.
        limit.groups = new LayoutGroup[] { innerGroup };
        limit.minWidth = 80;
        limit.maxWidth = 200;

        m_d.Step(2);
        Assert.Equal(130, box.SizeDelta.x, 1);     // 100 + the 30 of inner margin
        Assert.Equal(40, box.SizeDelta.y);
        element.PreferredWidth = 500;
        m_d.Step(2);
        // 500 + 30 = 530 is cut to the maximum.
        Assert.Equal(200, box.SizeDelta.x, 1);
        element.PreferredWidth = 10;
        m_d.Step(2);
        // 10 + 30 = 40 is raised to the minimum.
        Assert.Equal(80, box.SizeDelta.x, 1);
        // Written only when it changes: a width set by hand stays while the clamp is the same.
        box.SizeDelta = new Vector2(90, 40);
        m_d.Step();
        Assert.Equal(90, box.SizeDelta.x);

        // Without a layout group on the object there is no margin.
        var bare = new SceneObject("bare").ReplaceTransform<RectTransform>();
        bare.SetParent(canvas.Transform, false);
        var bareLimit = bare.SceneObject.AddComponent<UISizeLimit>();
        bareLimit.groups = new LayoutGroup[] { innerGroup };
        // Bounds this wide keep the clamp out of play, so a margin wrongly added to the 120 would
        // show as a different width.
        bareLimit.minWidth = 0;
        bareLimit.maxWidth = 1000;
        element.PreferredWidth = 120;
        m_d.Step(2);
        Assert.Equal(120, bare.SizeDelta.x, 1);
    }

    /// <summary>
    /// On the taller screen the anchors end at 0.125 and 0.875, which leaves the middle three
    /// quarters of 750 px, about the 562 px that the design ratio gives for a width of 1000.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 1, 0f)]       // at the design ratio: anchors stay
    [InlineData(1000, 750, 0, 0.125f)]   // taller: a = 562, e = (750 − 562) / 2 / 750
    public void TheLandscapeFitNarrowsTheVerticalAnchorsOnTallerScreens(int w, int h, int match, float e)
    {
        m_d.Backend.Resize(w, h);
        var go = new SceneObject("Canvas");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        // The object is already active here, so the fit has run when AddComponent returns; the
        // scaler has to be in place before it.
        var adapter = go.AddComponent<UIAdapterLandscape>();
        Assert.Equal(match, UIAdapterLandscape.MatchMode);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        var rect = new SceneObject("r").ReplaceTransform<RectTransform>();
        rect.AnchorMin = Vector2.zero;
        rect.AnchorMax = Vector2.one;
        adapter.AutoFit(rect);
        Assert.Equal(e, rect.AnchorMin.y, 3);
        Assert.Equal(1 - e, rect.AnchorMax.y, 3);
    }
}
