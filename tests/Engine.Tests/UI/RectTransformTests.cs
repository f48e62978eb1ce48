/*
 * Checks the geometry of RectTransform: how anchors, pivot, anchored position and size delta
 * produce a rectangle, and how offsets, reparenting, change callbacks and screen-point mapping
 * follow from it. Expected values are worked out from a canvas centred on (270, 480) at scale 1,
 * so canvas units equal screen pixels. Several tests read geometry straight after setting a
 * property, with no driver.Step between, so these values must be up to date at once.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class RectTransformTests
{
    // Parent: 200 × 100 centred on the canvas (540 × 960 screen, overlay at scale 1), so its rect is (-100, -50, 200, 100).
    public static TheoryData<float[], float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (x, y, w, h), local position (x, y)
        { new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { .5f, .5f }, new[] { 10f, 5f }, new[] { 40f, 20f }, new[] { -20f, -10f, 40f, 20f }, new[] { 10f, 5f } },
        { new[] { 0f, 0f }, new[] { 1f, 1f }, new[] { .5f, .5f }, new[] { 0f, 0f }, new[] { -20f, -10f }, new[] { -90f, -45f, 180f, 90f }, new[] { 0f, 0f } },
        { new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 0f, 0f }, new[] { 5f, 5f }, new[] { 10f, 10f }, new[] { 0f, 0f, 10f, 10f }, new[] { -95f, -45f } },
        { new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { 1f, 1f }, new[] { -5f, -5f }, new[] { 10f, 20f }, new[] { -10f, -20f, 10f, 20f }, new[] { 95f, 45f } },
        { new[] { 0f, 1f }, new[] { 1f, 1f }, new[] { .5f, 1f }, new[] { 0f, -10f }, new[] { 0f, 30f }, new[] { -100f, -30f, 200f, 30f }, new[] { 0f, 40f } },
        { new[] { .25f, 0f }, new[] { .75f, .5f }, new[] { 0f, 1f }, new[] { 2f, 3f }, new[] { 10f, 0f }, new[] { 0f, -50f, 110f, 50f }, new[] { -48f, 3f } },
    };

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta; the rectangle starts at
    /// minus pivot times size. In the last row the width is 0.5 × 200 + 10 = 110 and the height 0.5
    /// × 100 = 50, so pivot (0, 1) gives (0, -50, 110, 50). The local position is the point between
    /// the anchors chosen by the pivot, (-50, 0), plus (2, 3), which is (-48, 3).
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void AnchorsAndPivotGiveRectOffsetsAndCorners(float[] aMin, float[] aMax, float[] pivot, float[] ap, float[] sd, float[] rect, float[] local)
    {
        var (driver, canvas) = Start();
        var parent = Add<RectTransform>(canvas, "parent", new Vector2(200, 100));
        var child = Add<RectTransform>(parent, "child", new Vector2(sd[0], sd[1]));
        child.AnchorMin = new Vector2(aMin[0], aMin[1]); child.AnchorMax = new Vector2(aMax[0], aMax[1]);
        child.Pivot = new Vector2(pivot[0], pivot[1]);
        child.AnchoredPosition = new Vector2(ap[0], ap[1]);
        // Size and position are assigned after the anchors and pivot, so the row's values are the
        // ones in force when the rectangle is read.
        child.SizeDelta = new Vector2(sd[0], sd[1]);
        driver.Step();

        var r = child.Rect;
        Near(new Vector2(rect[0], rect[1]), r.position);
        Near(new Vector2(rect[2], rect[3]), r.size);
        Near(new Vector2(local[0], local[1]), child.LocalPosition);
        // Offsets are the corners relative to their anchors.
        Near(child.AnchoredPosition - Vector2.Scale(child.SizeDelta, child.Pivot), child.OffsetMin);
        // In the last row the minimum offset is (2, 3) and the maximum is (2 + 10, 3) = (12, 3).
        Near(child.AnchoredPosition + Vector2.Scale(child.SizeDelta, Vector2.one - child.Pivot), child.OffsetMax);
        // World corners: bottom left, top left, top right, bottom right; the canvas centre is (270, 480).
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The pivot's position on screen. It holds because the parent is centred on the canvas;
        // the rectangle's edges are measured from this point.
        var origin = new Vector2(270 + local[0], 480 + local[1]);
        Near(origin + new Vector2(r.xMin, r.yMin), corners[0]);
        Near(origin + new Vector2(r.xMin, r.yMax), corners[1]);
        Near(origin + new Vector2(r.xMax, r.yMax), corners[2]);
        Near(origin + new Vector2(r.xMax, r.yMin), corners[3]);
    }

    [Fact]
    public void SettingOffsetsKeepsTheOtherCornerAndStaysConsistent()
    {
        var (driver, canvas) = Start();
        var parent = Add<RectTransform>(canvas, "parent", new Vector2(200, 100));
        var child = Add<RectTransform>(parent, "child", Vector2.zero);
        // An off-centre pivot makes size and position change by unequal shares, so a setter that
        // ignored the pivot would shift the opposite corner.
        child.AnchorMin = Vector2.zero; child.AnchorMax = Vector2.one; child.Pivot = new Vector2(0.25f, 0.75f);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -5);
        // Read again after the other offset was set, to show that the first one did not move.
        Near(new Vector2(10, 20), child.OffsetMin);
        Near(new Vector2(-30, -5), child.OffsetMax);
        // The margins come off the parent's size: 200 - 10 - 30 = 160 and 100 - 20 - 5 = 75.
        Near(new Vector2(160, 75), child.Rect.size);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Near(new Vector3(270 - 100 + 10, 480 - 50 + 20, 0), corners[0]);
        Near(new Vector3(270 + 100 - 30, 480 + 50 - 5, 0), corners[2]);
    }

    [Fact]
    public void ReparentingKeepsWorldCornersOrAnchoredPosition()
    {
        var (driver, canvas) = Start();
        var a = Add<RectTransform>(canvas, "a", new Vector2(200, 200), new Vector2(-100, 0));
        var b = Add<RectTransform>(canvas, "b", new Vector2(100, 300), new Vector2(150, 50));
        var child = Add<RectTransform>(a, "child", new Vector2(20, 10), new Vector2(5, 5));
        // Moving the anchors leaves the anchored position at (5, 5), so the child now sits by a's
        // bottom-left corner, with its pivot at (-195, -95) from the canvas centre.
        child.AnchorMin = child.AnchorMax = new Vector2(0, 0);
        var before = new Vector3[4]; child.GetWorldCorners(before);

        // Passing true keeps the child in place on screen and recomputes its anchored position.
        // From b's corner at (100, -100) to the pivot at (-195, -95) that is (-295, 5).
        child.SetParent(b, true);
        var after = new Vector3[4]; child.GetWorldCorners(after);
        for (int i = 0; i < 4; i++) Near(before[i], after[i]);
        // Anchored to b's bottom-left corner now: (150 - 50, 50 - 150) from the canvas centre.
        Near(new Vector2(-100 - 100 + 5 - (150 - 50), -100 + 5 - (50 - 150)), child.AnchoredPosition);

        // Passing false does the opposite: the anchored position stays (-295, 5) and the child
        // moves on screen with its new parent.
        child.SetParent(a, false);
        Near(new Vector2(-100 - 100 + 5 - (150 - 50), -100 + 5 - (50 - 150)), child.AnchoredPosition);
        Assert.Same(a, child.Parent);
    }

    /// <summary>
    /// Counts size callbacks, so a test can tell which objects were notified and how often.
    /// </summary>
    private sealed class Listener : UIBehaviour
    {
        public int Calls;
        protected override void OnRectTransformDimensionsChange() => Calls++;
    }

    [Fact]
    public void DimensionChangesReachStretchedChildrenOnly()
    {
        var (driver, canvas) = Start();
        var parent = Add<Listener>(canvas, "parent", new Vector2(200, 100));
        var stretched = Add<Listener>(parent, "stretched", Vector2.zero);
        stretched.RectTransform.AnchorMin = Vector2.zero; stretched.RectTransform.AnchorMax = Vector2.one;
        var point = Add<Listener>(parent, "point", new Vector2(10, 10));
        driver.Step();
        // Building the hierarchy and the first frame raise callbacks of their own, so the counters
        // start from zero only here.
        parent.Calls = stretched.Calls = point.Calls = 0;
        int events = 0;
        stretched.RectTransform.DimensionsChanged += _ => events++;

        parent.RectTransform.SizeDelta = new Vector2(300, 100);
        Assert.Equal(1, parent.Calls);
        // The stretched child's size follows its parent's, so it is told within the assignment
        // itself, before any step. The other child is anchored to a single point and keeps its
        // size, so it hears nothing.
        Assert.Equal(1, stretched.Calls);
        Assert.Equal(1, events);
        Assert.Equal(0, point.Calls);
        Near(new Vector2(300, 100), stretched.RectTransform.Rect.size);

        // A move without a change of size raises no callback, so the count stays at 1.
        parent.RectTransform.AnchoredPosition = new Vector2(7, 7);
        Assert.Equal(1, parent.Calls);
    }

    [Fact]
    public void ScreenPointsMapToRectanglesWithAndWithoutCamera()
    {
        var (driver, canvas) = Start();
        var rt = Add<RectTransform>(canvas, "r", new Vector2(100, 50), new Vector2(20, 0));
        driver.Step();
        // The rectangle's centre is at (290, 480) on screen, so this point is (10, 5) from its
        // pivot. The null camera stands for an overlay canvas, where world and screen coordinates
        // agree.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(270 + 20 + 10, 480 + 5), null, out var local));
        Near(new Vector2(10, 5), local);
        // The half extents are 50 and 25: offsets of 49 and 24 are just inside, and 51 is just
        // outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(290 + 49, 480 + 24)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(290 + 51, 480)));
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(300, 490), null, out var world));
        Near(new Vector3(300, 490, 0), world);

        // A world-space rectangle seen by a perspective camera 10 units in front of it.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var worldRect = new SceneObject("w").ReplaceTransform<RectTransform>();
        worldRect.SizeDelta = new Vector2(4, 4);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        // The ray through the middle of the screen runs along the camera's axis and meets the
        // rectangle at its pivot, the world origin.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(worldRect, centre, cam, out var lc));
        Near(Vector2.zero, lc);
        // Projects a known world point and maps it back. The wider tolerance used below absorbs
        // the float error of the round trip through the perspective projection.
        var screen = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(worldRect, screen, cam, out var l1));
        Near(new Vector2(1, 1), l1, 1e-2f);
        // Turned edge-on to the camera, the plane cannot be hit.
        worldRect.LocalRotation = Quaternion.Euler(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(worldRect, centre, cam, out _));
    }
}
