/*
 * Checks the rectangle helpers called on transforms by reading anchors, offsets, pivot and corners
 * back after each call. The geometry tests get a fresh parent and child from Layout, which also
 * starts the headless engine; the plain-transform, shadow and canvas tests start it themselves and
 * build their own objects. Pivot tests compare a world corner taken before the call with the same
 * corner after it, since local numbers are expected to change there. Results that pass through
 * rotation or scale go through a tolerance, while values that are only stored are compared
 * exactly.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class VantorExtensionRectTests
{
    /// <summary>
    /// Passes when the distance between the points is strictly below eps, so rounding from rotation
    /// and scale in the corner calculation does not fail a test.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    /// <summary>A 400 × 300 parent rectangle at the origin with a 100 × 50 child in its middle.</summary>
    private static (RectTransform parent, RectTransform child) Layout()
    {
        HeadlessDriver.Start();
        var p = (RectTransform)new SceneObject("Parent", typeof(RectTransform)).Transform;
        p.SizeDelta = new Vector2(400, 300);
        var c = (RectTransform)new SceneObject("Child", typeof(RectTransform)).Transform;
        // With false the child keeps its local values instead of its world placement, so the
        // default centre anchors put it in the parent's middle.
        c.SetParent(p, false);
        c.SizeDelta = new Vector2(100, 50);
        return (p, c);
    }

    /// <summary>
    /// GetWorldCorners fills a four-element array whose first entry is the lower-left corner; the
    /// conversion to Vector2 drops z. For a rotated rectangle this is still the same corner of the
    /// rectangle, not the lowest point on screen.
    /// </summary>
    private static Vector2 WorldLowerLeft(RectTransform r)
    {
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        return corners[0];
    }

    [Fact]
    public void FitAndCentre()
    {
        var (_, c) = Layout();
        // An off-centre start makes the fit prove that it clears the offsets as well as stretching
        // the anchors; otherwise the size would not come out as the parent's 400 × 300.
        c.AnchoredPosition = new Vector2(7, 9);
        c.SetAutoFitRect();
        Assert.Equal((Vector2.zero, Vector2.one), (c.AnchorMin, c.AnchorMax));
        Assert.Equal((Vector2.zero, Vector2.zero), (c.OffsetMin, c.OffsetMax));
        Assert.Equal((400f, 300f), (c.GetRectWidth(), c.GetRectHeight()));

        // Under stretched anchors these numbers mean 410 × 320. Centring moves just the anchors
        // and keeps the numbers, so the same size delta then means 10 × 20.
        c.SizeDelta = new Vector2(10, 20);
        c.AnchoredPosition = new Vector2(3, 4);
        c.SetCenterFitRect();
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (c.AnchorMin, c.AnchorMax));
        Assert.Equal((new Vector2(10, 20), new Vector2(3, 4)), (c.SizeDelta, c.AnchoredPosition));
    }

    /// <summary>
    /// The expected local shift is the pivot change times the 100 × 50 size: from 0.5 to 0 gives
    /// (-0.5 × 100, -0.5 × 50) = (-50, -25). The last row's zero shift is not compared, because its
    /// parent is rotated.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f, -50f, -25f, 0f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 50f, 25f, 0f)]
    [InlineData(0f, 0f, 0.5f, 0.5f, 50f, 25f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f, 0f, 30f)]    // a rotated parent
    public void PivotChangeKeepsTheRectangleOnScreen(float px, float py, float nx, float ny, float dx, float dy, float parentAngle)
    {
        var (p, c) = Layout();
        p.LocalEulerAngles = new Vector3(0, 0, parentAngle);
        p.LocalScale = new Vector3(2, 2, 1);
        c.Pivot = new Vector2(px, py);
        c.AnchoredPosition = new Vector2(12, -8);
        // Both positions are taken after the starting pivot and anchored position are set, so the
        // comparison covers the pivot call alone.
        var before = WorldLowerLeft(c);
        var localBefore = (Vector2)c.LocalPosition;
        c.SetPivotWithChangePosition(new Vector2(nx, ny));
        Assert.Equal(new Vector2(nx, ny), c.Pivot);
        Near(before, WorldLowerLeft(c));
        // The local position is measured in the parent's space, so the parent's scale of 2 does
        // not enter: the shift stays 50 and not 100.
        if (parentAngle == 0) Near(localBefore + new Vector2(dx, dy), c.LocalPosition);
    }

    [Fact]
    public void PivotChangeOfARotatedChildStaysPut()
    {
        var (_, c) = Layout();
        // The child's own turn and scale must be applied to the shift. From the centre to (0, 1)
        // it is (-50, 25) unscaled, (-75, 37.5) at scale 1.5, and (-37.5, -75) after the 90 degree
        // turn.
        c.LocalEulerAngles = new Vector3(0, 0, 90);
        c.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var before = WorldLowerLeft(c);
        c.SetPivotWithChangePosition(new Vector2(0, 1));
        Near(before, WorldLowerLeft(c));
    }

    [Fact]
    public void PivotSizeAndPositionAccessors()
    {
        var (_, c) = Layout();
        c.SetPivot(0, 1);
        c.GetPivot(out var x, out var y);
        Assert.Equal((0f, 1f), (x, y));
        c.SetSizeDelta(30, 40);
        // Single-axis setters must leave the other axis alone, so both axes are set first and read
        // back after one or both are changed.
        c.SetSizeDeltaX(31);
        c.SetSizeDeltaY(41);
        Assert.Equal((31f, 41f), (c.GetSizeDeltaX(), c.GetSizeDeltaY()));
        c.SetAnchoredPosition(5, 6);
        c.SetAnchoredPositionX(7);
        c.GetAnchoredPositionXY(out x, out y);
        Assert.Equal((7f, 6f), (x, y));
        c.SetAnchoredPositionY(8);
        Assert.Equal((7f, 8f), (c.GetAnchoredPositionX(), c.GetAnchoredPositionY()));
        c.SetAnchoredPositionZero();
        Assert.Equal(Vector2.zero, c.AnchoredPosition);
        // These two write the anchors, not the anchored position, as the reads of AnchorMin and
        // AnchorMax below show.
        c.SetAnchoredMin(0.25f, 0.5f);
        c.SetAnchoredMax(0.75f, 1f);
        c.GetAnchorMin(out x, out y);
        Assert.Equal((0.25f, 0.5f), (x, y));
        Assert.Equal(new Vector2(0.75f, 1f), c.AnchorMax);
        // Size: the anchors' span (200 × 150) plus the size delta.
        c.GetRectSize(out var w, out var h);
        Assert.Equal((231f, 191f), (w, h));
        // The rectangle's origin is minus the pivot times the size, here (-0 × 231, -1 × 191).
        c.GetRectXY(out x, out y);
        Assert.Equal((0f, -191f), (x, y)); // lower-left corner relative to the pivot (0, 1)
        c.SetLocalRotationZ(45);
        Assert.Equal(45f, c.LocalEulerAngles.z, 3);
    }

    /// <summary>
    /// Alignments run row by row from the top left: x is (alignment % 3) / 2 and y is 1 -
    /// (alignment / 3) / 2 with a whole-number row. For 5 that gives column 2 and row 1, so (1,
    /// 0.5).
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(1, 0.5f, 1f)]
    [InlineData(2, 1f, 1f)]
    [InlineData(3, 0f, 0.5f)]
    [InlineData(4, 0.5f, 0.5f)]
    [InlineData(5, 1f, 0.5f)]
    [InlineData(6, 0f, 0f)]
    [InlineData(7, 0.5f, 0f)]
    [InlineData(8, 1f, 0f)]
    public void NinePointAnchors(int alignment, float x, float y)
    {
        var (_, c) = Layout();
        // Distinct non-zero values reveal any write to the size or position while the anchors
        // move.
        c.SizeDelta = new Vector2(11, 12);
        c.AnchoredPosition = new Vector2(1, 2);
        c.SetAnchor(alignment);
        Assert.Equal((new Vector2(x, y), new Vector2(x, y)), (c.AnchorMin, c.AnchorMax));
        Assert.Equal((new Vector2(11, 12), new Vector2(1, 2)), (c.SizeDelta, c.AnchoredPosition));
        // Going back to the centre first makes the enum overload set the anchors itself instead of
        // inheriting them from the integer call. The cast also ties the TextAnchor values to the
        // same 0 to 8 order.
        c.SetAnchor(TextAnchor.MiddleCenter);
        c.SetAnchor((TextAnchor)alignment);
        Assert.Equal(new Vector2(x, y), c.AnchorMin);
    }

    /// <summary>
    /// The first values beyond each end of the 0 to 8 range. They are ignored without an exception,
    /// so the default centre anchors remain.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void AnchorOutsideTheNinePointsChangesNothing(int alignment)
    {
        var (_, c) = Layout();
        c.SetAnchor(alignment);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (c.AnchorMin, c.AnchorMax));
    }

    [Fact]
    public void InsetsOfAStretchedRectangle()
    {
        var (_, c) = Layout();
        c.SetAutoFitRect();
        // The right inset is stored negated, because OffsetMax counts inwards as negative. An
        // inset of 10 on the right and 20 on the left leaves 400 - 30 = 370 of the width.
        c.SetLeftRight(10, 20);   // right inset first, then left
        Assert.Equal((20f, -10f), (c.OffsetMin.x, c.OffsetMax.x));
        c.SetTopBottom(10, 20);   // top inset, then bottom
        Assert.Equal((20f, -10f), (c.OffsetMin.y, c.OffsetMax.y));
        Assert.Equal((370f, 270f), (c.GetRectWidth(), c.GetRectHeight()));
        // Takes left, right, top and bottom as raw offsets with no sign change, unlike the inset
        // setters above.
        c.SetRectOffset(1, -2, -3, 4);
        Assert.Equal((new Vector2(1, 4), new Vector2(-2, -3)), (c.OffsetMin, c.OffsetMax));
    }

    [Fact]
    public void RectOperationsOnAPlainTransformFailAndChangeNothing()
    {
        HeadlessDriver.Start();
        var o = new SceneObject("Plain");
        // A recognisable position shows that the failed calls did not fall back to moving the
        // plain transform.
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Throws<MissingComponentException>(() => o.Transform.SetSizeDeltaX(5));
        Assert.Throws<MissingComponentException>(() => o.Transform.SetAnchoredPosition(5, 5));
        Assert.Throws<MissingComponentException>(() => o.Transform.GetRectWidth());
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void ShadowColoursAreSetOnEveryShadowEffect()
    {
        HeadlessDriver.Start();
        var o = new SceneObject("Label", typeof(RectTransform));
        o.AddComponent<Image>();
        var s = o.AddComponent<Shadow>();
        // With two effects on one object, a helper that stopped at the first would leave one
        // colour unchanged. The half alpha is compared too.
        var outline = o.AddComponent<Outline>();
        var red = new Color(1, 0, 0, 0.5f);
        o.Transform.SetShadowsColor(red);
        Assert.Equal((red, red), (s.EffectColor, outline.EffectColor));
        new SceneObject("Bare").Transform.SetShadowsColor(red); // no effects: nothing happens
    }

    [Fact]
    public void CanvasLocalPositionOfAnObject()
    {
        HeadlessDriver.Start();
        var canvasObj = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var canvas = canvasObj.GetComponent<Canvas>()!;
        var rt = (RectTransform)canvasObj.Transform;
        // The canvas is as large as the screen and centred on it, so its local origin is the
        // screen centre and the target's offset of (30, -40) must come back unchanged.
        rt.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rt.LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(Screen.Width / 2f + 30, Screen.Height / 2f - 40, 0);
        target.Transform.TransformToCanvasLocalPosition(canvas, out var x, out var y);
        Assert.Equal(30f, x, 2);
        Assert.Equal(-40f, y, 2);
    }
}
