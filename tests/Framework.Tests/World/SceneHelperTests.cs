/*
 * Checks a launcher's aim and its reflected path, the sampling of Bézier curves and a position
 * report, all without a window. The aiming tests feed a pointer position and step the driver
 * before reading the result. Path tests place box colliders whose near face lies at a chosen
 * height, so the expected points follow from simple sums. The curve test changes one curve step by
 * step, so its later checks depend on the points set earlier.
 */
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The shooter's aim and reflected path, the Bézier guide maths and the position report.</summary>
public class SceneHelperTests
{
    private static (HeadlessDriver d, BubbleShooterController shooter) Shooter()
    {
        var d = HeadlessDriver.Start();
        var so = new SceneObject("launcher");
        so.Transform.Position = new Vector3(100, 100, 0); // no UI camera: screen point = (100, 100)
        var s = so.AddComponent<BubbleShooterController>();
        d.Step();
        return (d, s);
    }

    /// <summary>
    /// Angles are measured from straight up, positive to the left. For (200, 200) the offset from
    /// the launcher is (100, 100), hence -45; beyond 60 either way the angle is clamped.
    /// </summary>
    [Theory]
    [InlineData(100, 300, 0)]      // straight above
    [InlineData(300, 100, -60)]    // level to the right: -90, clamped
    [InlineData(-100, 100, 60)]    // level to the left
    [InlineData(200, 200, -45)]
    [InlineData(50, 150, 45)]
    [InlineData(100, 100, 0)]      // on the launcher: no direction
    public void The_launcher_turns_towards_the_pointer_within_its_limit(float x, float y, float angle)
    {
        var (d, s) = Shooter();
        Input.Feed.MouseMove(x, y);
        // The fed position is taken in by a step, so this comes before the turn.
        d.Step();
        s.RotateToMousePosition();
        Assert.Equal(angle, s.angle, 3);
        var z = s.Transform.LocalRotation.eulerAngles.z;
        // Euler angles are read back within 0 to 360, so -60 is expected as 300.
        Assert.Equal(((angle % 360) + 360) % 360, z, 2);
    }

    private static void Wall(float y, float normalUp)
    {
        var so = new SceneObject("wall");
        // The box is 10 thick, so moving its centre by 5 puts the near face exactly at y.
        // Wall(100, 1) spans 100 to 110, and Wall(-50, -1) spans -60 to -50.
        so.Transform.Position = new Vector3(0, y + normalUp * 5, 0);
        so.AddComponent<BoxCollider>().Size = new Vector3(400, 10, 10);
    }

    /// <summary>
    /// The last argument of the path call limits the number of points. Length is shared between the
    /// stretches: with a wall at 100, 400 of the 500 remain, and the path ends at 100 - 400 = -300.
    /// </summary>
    public static TheoryData<string, float[], int, float[][]> PathCases => new()
    {
        { "nothing in the way", Array.Empty<float>(), 2, new[] { new[] { 0f, 500f, 0f } } },
        { "two walls", new[] { 100f, -50f }, 2, new[] { new[] { 0f, 100f, 0f }, new[] { 0f, -50f, 0f } } },
        { "one wall, then open", new[] { 100f }, 2, new[] { new[] { 0f, 100f, 0f }, new[] { 0f, -300f, 0f } } },
        { "one reflection only", new[] { 100f, -50f }, 1, new[] { new[] { 0f, 100f, 0f } } },
        { "no reflections", new[] { 100f }, 0, Array.Empty<float[]>() },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void The_path_reflects_off_colliders(string name, float[] walls, int times, float[][] points)
    {
        // Called for the engine start; the launcher it returns is not used, and the path is asked
        // of a separate probe.
        Shooter();
        // A wall above the start faces down, one below faces up.
        foreach (var w in walls) Wall(w, w > 0 ? 1 : -1);
        var s = new SceneObject("probe " + name).AddComponent<BubbleShooterController>();
        var path = s.GetRenderPoints(Vector3.zero, Vector3.up, 500, times);
        Assert.Equal(points.Length, path.Count);
        for (int i = 0; i < points.Length; i++)
            Assert.True(Vector3.Distance(new Vector3(points[i][0], points[i][1], points[i][2]), path[i]) < 0.01f, $"point {i}: {path[i]}");
    }

    [Fact]
    public void Aiming_draws_the_line_from_the_start_transform_through_the_path()
    {
        var (d, s) = Shooter();
        Wall(300, 1);
        s.lineRender = s.SceneObject.AddComponent<LineRenderer>();
        s.stratTransform = new SceneObject("muzzle").Transform;
        s.stratTransform.Position = new Vector3(100, 90, 0);
        s.isAiming = true;
        Input.Feed.MouseMove(100, 400);
        d.Step();
        // The start transform's point plus two path points. The path is measured from the launcher
        // at y 100, not from the muzzle at 90: 200 up to the wall, then the remaining 300 down to
        // 0.
        Assert.Equal(3, s.lineRender.PositionCount);
        Assert.Equal(new Vector3(100, 90, 0), s.lineRender.GetPosition(0));
        Assert.True(Vector3.Distance(new Vector3(100, 300, 0), s.lineRender.GetPosition(1)) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(100, 300 - 300, 0), s.lineRender.GetPosition(2)) < 0.01f);
    }

    [Fact]
    public void Bezier_curves_sample_their_control_points()
    {
        HeadlessDriver.Start();
        var b = new SceneObject("guide").AddComponent<Bezier2D>();
        b.AddBezier();
        b.AddBezier();
        var c = b.bezierList[0];
        Assert.Equal(Vector2.zero, c.vector2List[3]);
        c.vector2List[1] = new Vector2(10, 0);
        Assert.Equal(new Vector2(10, 10), b.bezierList[1].vector2List[0]); // after the first curve's last point (0, 0)
        // A new curve is a straight line between its first two points, here (0, 0) and (10, 0).
        Assert.Equal(new Vector2(5, 0), c.GetPoint(0.5f));
        c.bezierType = Bezier2D.BezierType.ThreePoint;
        c.vector2List[2] = new Vector2(10, 10);
        // Weights 1/4, 1/2, 1/4 at the middle: x = 5 + 2.5 and y = 2.5.
        Assert.Equal(new Vector2(7.5f, 2.5f), c.GetPoint(0.5f));
        c.bezierType = Bezier2D.BezierType.FourPoint;
        c.vector2List[3] = new Vector2(0, 10);
        // Weights 1/8, 3/8, 3/8, 1/8: x = 3.75 + 3.75 and y = 3.75 + 1.25.
        Assert.Equal(new Vector2(7.5f, 5f), c.GetPoint(0.5f));
        // Outside 0 to 1 the answer is zero, not the nearer end point, which would be (0, 10).
        Assert.Equal(Vector2.zero, c.GetPoint(1.5f));
        c.lineCount = 5;
        // The last sample falls exactly on the curve's end point.
        Assert.Equal(new Vector2(0, 10), c.Samples()[^1]);
        c.bezierType = (Bezier2D.BezierType)7;
        Assert.Throws<ArgumentOutOfRangeException>(() => c.GetPoint(0.5f));
        Assert.Equal(new Vector2(2, -3), Bezier2D.Vector2RoundToInt(new Vector2(1.6f, -2.7f)));
        // An index past the end is ignored, so of the two curves just the one at 0 is removed.
        b.RemoveBezier(5);
        b.RemoveBezier(0);
        Assert.Single(b.bezierList);
    }

    [Fact]
    public void The_dungeon_position_is_reported_over_the_parent_half_size()
    {
        var d = HeadlessDriver.Start();
        var parent = new SceneObject("map").ReplaceTransform<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new SceneObject("pos");
        child.Transform.SetParent(parent, false);
        child.Transform.LocalPosition = new Vector3(50, -25, 0);
        var p = child.AddComponent<DrawDungeonPosScript>();
        d.Step();
        // Offsets are divided by half the parent's size: 50 / 100 and -25 / 50.
        Assert.Equal("0.50;-0.50", p.Pos);
    }
}
