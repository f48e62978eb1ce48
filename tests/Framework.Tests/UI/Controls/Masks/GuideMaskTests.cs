/*
 * Checks two overlays that dim the screen and leave a hole over a target: GuideMaskGraphic, which
 * builds a mesh, and GuideMaskGraphicNew, which sets values on a material. IsRaycastLocationValid
 * returning true means the overlay catches the touch; false lets it through to what lies below.
 * Both overlays fill the screen about (200, 200), so a position in their local space is the screen
 * position minus 200. Tests point an overlay at a target, step frames where refreshes or the zoom
 * matter, and then read the hole, the material or the touch result.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// The guide overlays on a 400 × 400 screen: holes as touch tables (inside, on the edge,
/// outside, after the target moves), the material values the shader reads, the zoom, and the
/// mend-ups for a zero refresh period, a destroyed target and a zero-length zoom.
/// </summary>
public class GuideMaskTests : IDisposable
{
    private readonly UiRig m_rig = new();

    /// <summary>
    /// xUnit creates a new instance of this class for each test, so each one starts with a fresh
    /// Config, and Dispose clears the static instance so that a camera set in one test does not
    /// reach the next.
    /// </summary>
    public GuideMaskTests() => Config.Instance = new Config();

    public void Dispose() => Config.Instance = null;

    /// <summary>
    /// Adds an empty "hit" child of size zero, which the overlay later moves and sizes to match its
    /// hole.
    /// </summary>
    private GuideMaskGraphic OldOverlay(out RectTransform hitNode)
    {
        var rt = m_rig.Box("guide", new Vector2(200, 200), new Vector2(400, 400), graphic: false);
        var g = rt.SceneObject.AddComponent<GuideMaskGraphic>()!;
        hitNode = m_rig.Box("hit", new Vector2(200, 200), Vector2.zero, rt, graphic: false);
        return g;
    }

    private GuideMaskGraphicNew NewOverlay()
    {
        var rt = m_rig.Box("guide", new Vector2(200, 200), new Vector2(400, 400), graphic: false);
        return rt.SceneObject.AddComponent<GuideMaskGraphicNew>()!;
    }

    // ---- the overlay with its own mesh ----

    [Theory]
    [InlineData(150f, 260f, false)] // inside the 60 × 40 hole about (150, 260)
    [InlineData(179f, 279f, false)] // just inside its corner
    [InlineData(182f, 260f, true)]  // just right of it
    [InlineData(150f, 283f, true)]  // just above it
    [InlineData(10f, 10f, true)]    // far away
    public void TheOldOverlayLetsTouchesThroughOnlyInsideItsHole(float x, float y, bool caught)
    {
        var g = OldOverlay(out _);
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        g.SetTarget(target, null, false, false);
        Assert.Equal(caught, g.IsRaycastLocationValid(new Vector2(x, y), null));
        Assert.Equal(new Vector3(-80, 40, 0), g.HoleMin);
        Assert.Equal(new Vector3(-20, 80, 0), g.HoleMax);
        Assert.Equal(new Bounds(new Vector3(-50, 60, 0), new Vector3(60, 40, 0)), g.GetBounds());
    }

    [Fact]
    public void TheOldOverlayPassesATapThroughToTheWidgetBelowAndFollowsItEveryFrameWithPeriodZero()
    {
        var log = new List<string>();
        // The target is created before the overlay and so lies beneath it. It can only log a tap
        // if the overlay lets the touch through.
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        target.SceneObject.AddComponent<EventProbe>()!.Log = log;
        var g = OldOverlay(out var hit);
        g.updateFrequency = 0; // every frame, not a modulo by zero
        int updates = 0;
        g.SetTarget(target, () => updates++, true, false);
        m_rig.D.Step();

        m_rig.Tap(new Vector2(150, 260));
        Assert.Equal(new[] { "target:down", "target:up", "target:click" }, log);
        log.Clear();
        m_rig.Tap(new Vector2(300, 100));
        Assert.Empty(log);

        // The new centre (250, 160) is (50, -40) in the overlay's space. The hit node has to take
        // that position after a single frame and keep the 60 × 40 size.
        target.AnchoredPosition += new Vector2(100, -100); // now about (250, 160)
        m_rig.D.Step();
        Assert.Equal(new Vector2(50, -40), (Vector2)hit.LocalPosition);
        Assert.Equal(new Vector2(60, 40), hit.SizeDelta);
        m_rig.Tap(new Vector2(250, 160));
        Assert.Equal(new[] { "target:down", "target:up", "target:click" }, log);
        Assert.True(updates >= 2);
    }

    [Fact]
    public void TheOldOverlayRefreshesOnFramesThatAreAMultipleOfItsPeriod()
    {
        var g = OldOverlay(out _);
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        g.updateFrequency = 4;
        var frames = new List<int>();
        g.SetTarget(target, () => frames.Add(Time.FrameCount), true, false);
        // Drops any callback made by SetTarget itself, so that only refreshes from stepped frames
        // are counted.
        frames.Clear();
        // Any 12 frames in a row contain exactly three multiples of 4, so the count does not
        // depend on the frame number the test starts from.
        m_rig.D.Step(12);
        Assert.Equal(3, frames.Count);
        Assert.All(frames, f => Assert.Equal(0, f % 4));
    }

    [Fact]
    public void TheOldOverlayMeshIsAFrameAroundTheHoleOrAFullQuadWithoutTarget()
    {
        var g = OldOverlay(out _);
        g.SetTarget(null, null, false, false);
        // The mesh is rebuilt with the canvases, so they have to be updated before it is read.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(4, g.CanvasRenderer.Mesh.Positions.Count);
        Assert.True(g.IsRaycastLocationValid(new Vector2(200, 200), null));

        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        g.SetTarget(target, null, false, false);
        Canvas.ForceUpdateCanvases();
        var mesh = g.CanvasRenderer.Mesh;
        // Vertices 0 to 3 are the outer corners and 4 to 7 the corners of the hole, each set
        // starting at the top left. Two triangles for each of the four sides make 8 × 3 = 24
        // indices, and the middle stays open.
        Assert.Equal(8, mesh.Positions.Count);
        Assert.Equal(24, mesh.Indices.Count);
        Assert.Equal(new Vector3(-200, 200, 0), mesh.Positions[0]);
        Assert.Equal(new Vector3(-80, 80, 0), mesh.Positions[4]);
        Assert.Equal(new Vector3(-80, 40, 0), mesh.Positions[7]);
        Assert.Equal(new[] { 4, 0, 1, 4, 1, 5 }, mesh.Indices.Take(6));

        // clipRaycast swallows even the hole.
        g.clipRaycast = true;
        Assert.True(g.IsRaycastLocationValid(new Vector2(150, 260), null));
    }

    /// <summary>
    /// The target is destroyed without telling the overlay. A later refresh has to notice it and
    /// set the hole back to zero, after which the old hole position catches touches again.
    /// </summary>
    [Fact]
    public void TheOldOverlayTreatsADestroyedTargetAsNone()
    {
        var g = OldOverlay(out _);
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        g.SetTarget(target, null, true, false);
        EngineObject.DestroyImmediate(target.SceneObject);
        m_rig.D.Step(6);
        Assert.Equal(Vector3.zero, g.HoleMax);
        Assert.True(g.IsRaycastLocationValid(new Vector2(150, 260), null));
    }

    [Fact]
    public void AWorldTargetGetsAHoleHalfItsScaledSizeAboutItsProjectedPoint()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>()!;
        cam.Orthographic = true;
        cam.OrthographicSize = 200; // one world unit per pixel on the 400 × 400 screen
        cam.Transform.Position = new Vector3(0, 0, -10);
        Config.Instance!.MainCamera = cam;
        var g = OldOverlay(out _);
        // The target needs a RectTransform for its size although it stands in the world and not
        // under a canvas, so the plain transform is replaced.
        var world = new SceneObject("thing").ReplaceTransform<RectTransform>();
        world.SizeDelta = new Vector2(40, 20);
        world.LocalScale = new Vector3(2, 2, 2);
        world.Position = new Vector3(50, 30, 0); // on screen at (250, 230)
        g.SetTarget(world, null, false, true);
        // Bounds in the overlay are 80 × 40 around the object's place; / scale 2 = 40 × 20; half of that about (50, 30).
        Assert.Equal(new Vector3(40, 25, 0), g.HoleMin);
        Assert.Equal(new Vector3(60, 35, 0), g.HoleMax);

        // A target of scale 0 gives no NaN.
        world.LocalScale = Vector3.zero;
        g.SetTarget(world, null, false, true);
        Assert.True(float.IsFinite(g.HoleMin.x) && float.IsFinite(g.HoleMax.y));
    }

    /// <summary>
    /// Hiding sets the alpha to 0 and also turns off RaycastTarget, so an invisible overlay cannot
    /// block input. Showing restores a fixed colour, not the one the overlay had before.
    /// </summary>
    [Fact]
    public void SetDisplayShowsOrHidesTheOldOverlay()
    {
        var g = OldOverlay(out _);
        g.SetDisplay(false);
        Assert.False(g.RaycastTarget);
        Assert.Equal(0f, g.Color.a);
        g.SetDisplay(true);
        Assert.True(g.RaycastTarget);
        Assert.Equal(new Color(0.03f, 0.03f, 0.03f, 0.57f), g.Color);
    }

    // ---- the shader overlay ----

    public static TheoryData<string, float, float, bool> NewHoles => new()
    {
        // circle of radius 30 + 5 about (150, 260): catches outside the final radius
        { "circle", 150, 260, false },
        { "circle", 150 + 34, 260, false },
        { "circle", 150 + 36, 260, true },
        { "circle", 150 + 26, 260 + 26, true },   // inside the square, outside the circle
        // rect 60 × 40 + (10, 20) about (150, 260): 70 × 60
        { "rect", 150 + 34, 260 + 29, false },    // in the drawn corner rounding: the touch test uses the plain box
        { "rect", 150 + 36, 260, true },
        { "rect", 150, 260 + 31, true },
        { "rect", 20, 20, true },
    };

    [Theory]
    [MemberData(nameof(NewHoles))]
    public void TheShaderOverlayCatchesTouchesOutsideItsFinalHole(string shape, float x, float y, bool caught)
    {
        var g = NewOverlay();
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        if (shape == "circle") g.SetCircle(null, target, 2, 5, null);
        else g.SetRect(null, target, 2, 4, 10, 20, null);
        // The zoom is still running: the test already uses the final size.
        Assert.True(g.circleClip.IsTween || g.rectClip.IsTween);
        Assert.Equal(caught, g.IsRaycastLocationValid(new Vector2(x, y), null));
    }

    /// <summary>
    /// Clearing the target leaves the last shape in place, and the two shapes treat an empty hole
    /// in opposite ways: a circle of radius zero blocks everything, an empty rect lets everything
    /// pass.
    /// </summary>
    [Fact]
    public void AFreshOrClearedShaderOverlayBlocksAfterACircleAndPassesAfterARect()
    {
        var g = NewOverlay();
        var p = new Vector2(150, 260);
        Assert.True(g.IsRaycastLocationValid(p, null)); // fresh: a circle without hole blocks all
        var target = m_rig.Box("target", p, new Vector2(60, 40));

        g.SetRect(null, target, 2, 4, 0, 0, null);
        g.ClearTarget();
        Assert.False(g.IsRaycastLocationValid(new Vector2(10, 10), null));
        Assert.Equal(0f, g.Material.GetFloat("_Width"));
        Assert.Equal(0f, g.Material.GetFloat("_Rounded"));

        g.SetCircle(null, target, 2, 0, null);
        g.ClearTarget();
        Assert.True(g.IsRaycastLocationValid(p, null));
        Assert.Equal(0f, g.Material.GetFloat("_Radius"));

        // Here clipRaycast lets the touch through although the empty circle would block it. On the
        // mesh overlay the flag of the same name does the opposite and catches touches inside the
        // hole.
        g.clipRaycast = true;
        Assert.False(g.IsRaycastLocationValid(new Vector2(10, 10), null));
    }

    /// <summary>
    /// The drawn radius is r × scale + edge, with r = 30 and edge = 2. The scale falls from 2 to 1
    /// in 0.5 s: 30 × 2 + 2 = 62 at the start, 30 × 1.5 + 2 = 47 halfway and 30 + 2 = 32 at the
    /// end.
    /// </summary>
    [Fact]
    public void TheCircleZoomsFromTwiceItsRadiusToItsRadiusInHalfASecond()
    {
        var g = NewOverlay();
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        g.SetCircle(null, target, 2, 0, null);   // r = 30, edge 2
        Assert.Equal(62f, g.Material.GetFloat("_Radius"), 3);
        Assert.Equal(2f, g.Material.GetFloat("_TransitionRange"));
        m_rig.D.StepFrame(0.25);
        Assert.Equal(47f, g.Material.GetFloat("_Radius"), 1);
        m_rig.D.StepFrame(0.25);
        // A short extra frame carries the time clearly past 0.5 s, so that the zoom is finished
        // whatever the rounding of the two steps.
        m_rig.D.StepFrame(0.05);
        Assert.Equal(32f, g.Material.GetFloat("_Radius"), 3);
        Assert.False(g.circleClip.IsTween);
        Assert.Equal(30f, g.GetHalfWidth());
        // Just outside r is caught already during a new zoom.
        g.SetCircle(null, target, 2, 0, null);
        // The point is 31 from the centre: inside the drawn radius, edge included, but outside r =
        // 30, which is what the touch test uses.
        Assert.True(g.IsRaycastLocationValid(new Vector2(150 + 31, 260), null));
    }

    /// <summary>
    /// The rows are no growth and no length, no length only, and no growth only. The last one shows
    /// that a zoom from 1 to 1 does not wait for its 0.5 s. In each case the material must hold the
    /// final values after one frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 0f)]
    [InlineData(1f, 0.5f)]
    public void AZoomWithoutLengthOrGrowthEndsOnTheFirstFrameWithoutNaN(float start, float duration)
    {
        var g = NewOverlay();
        g.aniScaleStart = start;
        g.aniDuration = duration;
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        g.SetRect(null, target, 2, 4, 0, 0, null);
        m_rig.D.Step();
        Assert.False(g.rectClip.IsTween);
        Assert.Equal(1f, g.rectClip.AniScale);
        Assert.Equal(60f, g.Material.GetFloat("_Width"));
        Assert.Equal(4f, g.Material.GetFloat("_Rounded"));
        Assert.Equal(2f, g.Material.GetFloat("_Ellipse"));
    }

    /// <summary>
    /// With the pivot at the lower left, the middle of the 100 × 50 target is (50, 25) away from
    /// it, and the centre has to include that offset.
    /// </summary>
    [Fact]
    public void TheCentreIsTheTargetsMiddleWhateverItsPivotAndFollowsItEveryThirdFrame()
    {
        var g = NewOverlay();
        g.standardWidth = 400; g.standardHeight = 400; // the overlay's own size: no design-size scaling
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(100, 50));
        target.Pivot = Vector2.zero;
        var pivotAt = (Vector2)target.Position - new Vector2(200, 200);
        int updates = 0;
        g.SetRect(null, target, 0, 0, 0, 0, () => updates++);
        // SetRect refreshes at once and calls back before any frame is stepped.
        Assert.Equal(1, updates);
        Assert.Equal(pivotAt + new Vector2(50, 25), g.GetCenterPos());
        var c = g.Material.GetVector("_Center");
        Assert.Equal(pivotAt + new Vector2(50, 25), new Vector2(c.x, c.y));
        Assert.Equal(50f, g.GetHalfWidth());
        Assert.Equal(25f, g.GetHalfHeight());

        target.AnchoredPosition += new Vector2(30, 0);
        // After two frames the shader still has the old centre. The third refreshes it to 50 + 30
        // = 80 from the old pivot and makes the second callback.
        m_rig.D.Step(2);
        Assert.Equal(pivotAt.x + 50, g.Material.GetVector("_Center").x, 3); // not yet
        m_rig.D.Step();
        Assert.Equal(pivotAt.x + 80, g.Material.GetVector("_Center").x, 3);
        Assert.Equal(2, updates);
    }

    /// <summary>
    /// The offset from pivot to middle is scaled by design size over overlay size, separately for
    /// each axis: 50 × 640 / 400 = 80 across and 25 × 1136 / 400 = 71 upwards. The pivot position
    /// itself is not scaled.
    /// </summary>
    [Fact]
    public void TheDesignSizeScalesThePivotCorrection()
    {
        var g = NewOverlay(); // standard 640 × 1136 against a 400 × 400 overlay
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(100, 50));
        target.Pivot = Vector2.zero;
        var pivotAt = (Vector2)target.Position - new Vector2(200, 200);
        g.SetCircle(null, target, 0, 0, null);
        var c = g.GetCenterPos();
        Assert.Equal(pivotAt.x + 50 * 640f / 400f, c.x, 3);
        Assert.Equal(pivotAt.y + 25 * 1136f / 400f, c.y, 3);
    }

    [Fact]
    public void ADestroyedTargetClosesTheShaderHole()
    {
        var g = NewOverlay();
        var target = m_rig.Box("target", new Vector2(150, 260), new Vector2(60, 40));
        g.SetRect(null, target, 2, 4, 0, 0, null);
        EngineObject.DestroyImmediate(target.SceneObject);
        // Four frames are enough to include one of the refreshes made every third frame, where the
        // loss of the target is noticed. The cleared rect then lets touches pass instead of
        // blocking the screen.
        m_rig.D.Step(4);
        Assert.Equal(0f, g.Material.GetFloat("_Width"));
        Assert.False(g.IsRaycastLocationValid(new Vector2(150, 260), null));
        Assert.Equal(Vector2.zero, g.GetCenterPos());
    }

    /// <summary>
    /// Only the alpha changes, to 0.67 when shown and 0 when hidden. Red, green and blue stay as
    /// the caller set them, unlike the mesh overlay, which puts its own colour back.
    /// </summary>
    [Fact]
    public void SetDisplayKeepsTheColourAndSetsTheEdgeAlpha()
    {
        var g = NewOverlay();
        g.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        g.SetDisplay(true);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.67f), g.Color);
        g.SetDisplay(false);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), g.Color);
        Assert.Equal(GuideMaskGraphicNew.ShaderName, g.Material.ShaderName);
    }
}
