/*
 * Checks where UIAnchor puts a popup relative to an anchor box, both directly and through the
 * LuaHelper call that scripts use. The constructor sets up a headless screen with one scaled
 * canvas, and Box adds anchor and popup rectangles to it. Positions are popup centres measured
 * from the canvas centre, except where a test moves the pivot. AnchorTo only places;
 * AnchorToAndCorrect also swaps sides at a screen edge and pushes the popup back inside.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Popup placement on a 1080 × 1920 screen (canvas 640 × 1137.78 design units): the sides and corners, the mirrors, and the re-placement at the four screen edges.</summary>
public class PopupPlacementTests
{
    private readonly HeadlessDriver m_d = HeadlessDriver.Start();
    private readonly Canvas m_canvas;
    private readonly CanvasScaler m_scaler;

    /// <summary>
    /// The scale is 1080 / 640 = 1.6875 px per unit, so the canvas is 1920 / 1.6875 = 1137.78 units
    /// high and its edges lie at ±320 and ±568.89.
    /// </summary>
    public PopupPlacementTests()
    {
        m_d.Backend.Resize(1080, 1920);
        m_canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        m_scaler = m_canvas.SceneObject.AddComponent<CanvasScaler>();
        m_d.Step();
    }

    /// <summary>
    /// The parent is set without keeping the world position, so the box's coordinates are plain
    /// canvas units whatever the canvas scale is.
    /// </summary>
    private RectTransform Box(string name, Vector2 at, Vector2 size)
    {
        var rt = new SceneObject(name).ReplaceTransform<RectTransform>();
        rt.SetParent(m_canvas.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// No frame is stepped between the changes and the read, so the rectangle has to reflect the
    /// new screen size and match at once. With the height matched, 2048 / 1136 = 1.803 px per unit,
    /// and 1536 px become 852 units.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, -320, -568.89f, 640, 1137.78f)]
    [InlineData(1536, 2048, 1f, -426, -568, 852, 1136)]
    public void TheScreenRectIsTheScreenInCanvasUnitsAboutTheOrigin(int w, int h, float match, float x, float y, float rw, float rh)
    {
        m_d.Backend.Resize(w, h);
        m_scaler.MatchWidthOrHeight = match;
        var r = UIAnchor.GetScreenRect(m_scaler);
        Assert.Equal(x, r.x, 1);
        Assert.Equal(y, r.y, 1);
        Assert.Equal(rw, r.width, 1);
        Assert.Equal(rh, r.height, 1);
    }

    /// <summary>
    /// With offset (5, 5), TopLeft at x -300 would centre the popup at -300 - 20 - 100 + 5 = -415,
    /// past the edge at -320. TopRight with the x offset negated gives -300 + 20 + 100 - 5 = -185,
    /// and y is 20 + 50 + 5 = 75. In the corner case x stays at -415 and is then pushed to -220,
    /// where the left edge is exactly -320.
    /// </summary>
    public static TheoryData<string, float, float, UIAnchor.Alignment, float, float> Edges => new()
    {
        // anchor (40 × 40) at x, y; asked alignment; the popup's (200 × 100) anchored position at the end
        { "left edge: TopLeft becomes TopRight, offset x negated", -300, 0, UIAnchor.Alignment.TopLeft, -185, 75 },
        { "right edge: TopRight becomes TopLeft", 300, 0, UIAnchor.Alignment.TopRight, 175, 75 },
        { "bottom edge: BottomRight becomes TopRight, offset y negated", 0, -540, UIAnchor.Alignment.BottomRight, 125, -475 },
        { "top edge: TopCenter becomes BottomCenter", 0, 540, UIAnchor.Alignment.TopCenter, 5, 465 },
        { "left and bottom: only the row changes, then pushed inside", -300, -540, UIAnchor.Alignment.BottomLeft, -220, -475 },
        { "room enough: placed as asked", 0, 0, UIAnchor.Alignment.TopLeft, -115, 75 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void APopupLeavingTheScreenIsPlacedOnTheOtherSideAndKeptInside(string why, float ax, float ay, UIAnchor.Alignment alignment, float px, float py)
    {
        var anchor = Box("anchor", new Vector2(ax, ay), new Vector2(40, 40));
        var popup = Box("popup", Vector2.zero, new Vector2(200, 100));
        UIAnchor.AnchorToAndCorrect(popup, anchor, m_canvas.Transform, alignment, UIAnchor.AlignmentMirror.None, new Vector2(5, 5));
        Assert.True(Math.Abs(px - popup.AnchoredPosition.x) < 0.01f && Math.Abs(py - popup.AnchoredPosition.y) < 0.01f,
            $"{why}: at {popup.AnchoredPosition}");
        var area = UIAnchor.GetScreenRect(m_scaler);
        // A zero delta means that no further push is needed to bring the popup inside the screen.
        Assert.Equal(Vector2.zero, UIAnchor.GetUIAreaDeltaEX(popup, m_canvas.Transform));
        // 100 is half the popup's width, so this bounds its left edge between the screen's left
        // and right edges.
        Assert.InRange(popup.AnchoredPosition.x - 100, area.x, area.width / 2);
    }

    /// <summary>
    /// The anchor spans x 80 to 120 and y -20 to 20. Unmirrored, TopLeft would sit diagonally at
    /// (-20, 70); Mirror_X moves it to x 180, where both left edges are at 80, and Mirror_Y to y
    /// 30, where both bottom edges are at -20.
    /// </summary>
    [Theory]
    [InlineData(UIAnchor.Alignment.TopLeft, UIAnchor.AlignmentMirror.Mirror_X, 180, 70)]     // above, flush with the anchor's left edge
    [InlineData(UIAnchor.Alignment.BottomRight, UIAnchor.AlignmentMirror.Mirror_X, 20, -70)] // below, flush with its right edge
    [InlineData(UIAnchor.Alignment.TopLeft, UIAnchor.AlignmentMirror.Mirror_Y, -20, 30)]    // left, flush with its bottom edge
    [InlineData(UIAnchor.Alignment.MiddleCenter, UIAnchor.AlignmentMirror.Mirror_X, 100, 0)] // centred whatever the mirror
    [InlineData(UIAnchor.Alignment.MiddleRight, UIAnchor.AlignmentMirror.Mirror_Y, 220, 0)]
    public void MirrorsPutCornerPopupsFlushWithTheAnchor(UIAnchor.Alignment alignment, UIAnchor.AlignmentMirror mirror, float px, float py)
    {
        var anchor = Box("anchor", new Vector2(100, 0), new Vector2(40, 40));
        var popup = Box("popup", Vector2.zero, new Vector2(200, 100));
        UIAnchor.AnchorTo(popup, anchor, m_canvas.Transform, alignment, mirror, Vector2.zero);
        Assert.Equal(px, popup.AnchoredPosition.x, 2);
        Assert.Equal(py, popup.AnchoredPosition.y, 2);
    }

    [Fact]
    public void ThePivotIsAllowedFor()
    {
        var anchor = Box("anchor", new Vector2(100, 0), new Vector2(40, 40));
        var popup = Box("popup", Vector2.zero, new Vector2(200, 100));
        // With the pivot in the bottom left corner the anchored position names that corner, so the
        // same placement reads (120, -50) instead of the centre (220, 0).
        popup.Pivot = Vector2.zero;
        UIAnchor.AnchorTo(popup, anchor, m_canvas.Transform, UIAnchor.Alignment.MiddleRight, UIAnchor.AlignmentMirror.None, Vector2.zero);
        // The popup's box sits right of the anchor, centred on it: left edge 120, bottom −50.
        Assert.Equal(120, popup.AnchoredPosition.x, 3);
        Assert.Equal(-50, popup.AnchoredPosition.y, 3);
    }

    [Fact]
    public void WithoutAnAnchorNothingIsPlacedButThePopupIsStillKeptInside()
    {
        var popup = Box("popup", new Vector2(-300, 0), new Vector2(200, 100));
        UIAnchor.AnchorTo(popup, null, m_canvas.Transform, UIAnchor.Alignment.TopLeft, UIAnchor.AlignmentMirror.None, Vector2.zero);
        // A popup given as its own anchor counts as no anchor, just like null.
        UIAnchor.AnchorTo(popup, popup, m_canvas.Transform, UIAnchor.Alignment.TopLeft, UIAnchor.AlignmentMirror.None, Vector2.zero);
        Assert.Equal(new Vector2(-300, 0), popup.AnchoredPosition);
        // The correction runs even when the placement did not: the left edge at -400 is 80 units
        // outside, so the popup moves from -300 to -220.
        UIAnchor.AnchorToAndCorrect(popup, null, m_canvas.Transform, UIAnchor.Alignment.TopLeft, UIAnchor.AlignmentMirror.None, Vector2.zero);
        Assert.Equal(-220, popup.AnchoredPosition.x, 2);
    }

    [Fact]
    public void ScriptsPlacePopupsThroughTheHelper()
    {
        var anchor = Box("anchor", new Vector2(-300, 0), new Vector2(40, 40));
        var popup = Box("popup", Vector2.zero, new Vector2(200, 100));
        using var lua = UiRig.BoundLua();
        // The two zeros are the alignment and the mirror as plain integers. The result equals the
        // left edge row of Edges, so they act as TopLeft and None; renumbering those enums would
        // break scripts that pass numbers.
        using var f = lua.LoadString("local p, a, c = ... LuaHelper.CorrectAnchorTo(p, a, c, 0, 0, Vector2.New(5, 5))", "=anchor");
        f.Call(popup, anchor, m_canvas.Transform);
        Assert.Equal(-185, popup.AnchoredPosition.x, 3);
        Assert.Equal(75, popup.AnchoredPosition.y, 3);
    }
}
