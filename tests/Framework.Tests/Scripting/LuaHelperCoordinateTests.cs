/*
 * Checks, from Lua, how the LuaHelper facade converts between screen, viewport, world and
 * interface positions, zooms cameras, picks objects and reports touches. The constructor sets up a
 * headless 1080 × 960 screen, a new Config and a bound Lua state, and xUnit repeats that for each
 * test case. A test places cameras and objects in C#, hands them to a Lua chunk through Run, and
 * compares the returned values with figures that follow from the placement. Fed pointer and touch
 * input is read after the driver has stepped.
 */
using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The facade's conversions, sight tests, zoom, picking and touch switches, called from Lua over real cameras.</summary>
public class LuaHelperCoordinateTests : IDisposable
{
    private readonly HeadlessDriver m_driver;
    private readonly LuaState m_state = new();

    /// <summary>
    /// The driver starts first because the resize goes through its backend. The new Config drops a
    /// main camera set by an earlier test, so the picking test can expect the error for a missing
    /// one.
    /// </summary>
    public LuaHelperCoordinateTests()
    {
        m_driver = HeadlessDriver.Start(frameSeconds: 0.1);
        m_driver.Backend.Resize(1080, 960);
        Config.Instance = new Config();
        m_state.Start();
        LuaBinder.Bind(m_state);
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Args reach the chunk as Lua's "..." and its results come back in order. Lua numbers arrive
    /// as double, hence 7.0 and not 7 among the expected values.
    /// </summary>
    private object?[] Run(string code, params object?[] args)
    {
        using var f = m_state.LoadString(code, "=test");
        return f.Call(args);
    }

    /// <summary>
    /// Writes a number as Lua source. A culture with a decimal comma would turn -100.5 into two
    /// arguments; R keeps digits that read back as the same double.
    /// </summary>
    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static Camera Perspective()
    {
        var cam = new SceneObject("persp").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.Rotation = Quaternion.Euler(45, 0, 0);
        return cam;
    }

    /// <summary>Looking along +z from (W/2, H/2, −10): world (x, y, z) is screen pixel (x, y).</summary>
    private static Camera PixelOrtho()
    {
        var cam = new SceneObject("ortho").AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the view height in world units: 480 for 960 pixels, so one unit covers one pixel.
        // Screen is read here, so a test must resize before it makes this camera.
        cam.OrthographicSize = Screen.Height / 2f;
        cam.Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, -10);
        return cam;
    }

    [Fact]
    public void ScreenPointsReachTheGroundOrTheFixedDepth()
    {
        var persp = Perspective();
        var ortho = new SceneObject("down").AddComponent<Camera>();
        ortho.Orthographic = true;
        ortho.Transform.Position = new Vector3(3, 10, 2);
        ortho.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        // The perspective ray is followed to y = 0, and projecting that point back must give pixel
        // (700, 300) again. The orthographic camera looks straight down from y = 10, and its
        // centre pixel (540, 480) lands at 10 - 4 = 6, not on the ground. A nil camera gives zero
        // vectors, not an error.
        var r = Run(@"
            local persp, ortho = ...
            local g = LuaHelper.ScreenToWorldPoint(persp, 700, 300)
            local back = LuaHelper.WorldToScreenPoint(persp, g.x, g.y, g.z)
            local o = LuaHelper.ScreenToWorldPoint(ortho, 540, 480)
            local none = LuaHelper.ScreenToWorldPoint(nil, 1, 2)
            local noneScreen = LuaHelper.WorldToScreenPoint(nil, 1, 2, 3)
            return g.y, back.x, back.y, o.x, o.y, o.z, none.x + none.y + none.z, noneScreen.x + noneScreen.y + noneScreen.z", persp, ortho);
        Assert.Equal(0.0, r[0]);                       // exactly on the ground
        Assert.Equal(700, (double)r[1]!, 2);
        Assert.Equal(300, (double)r[2]!, 2);
        Assert.Equal(new[] { 3.0, 6.0, 2.0 }, r[3..6].Select(v => Math.Round((double)v!, 4)));  // depth 4 below the camera
        Assert.Equal(new object?[] { 0.0, 0.0 }, r[6..]);
    }

    [Theory]
    [InlineData(-100, 300, true)]        // exactly 100 pixels outside counts as in sight
    [InlineData(-100.5, 300, false)]
    [InlineData(1124, 300, true)]        // W + 100
    [InlineData(1124.5, 300, false)]
    [InlineData(300, -100, true)]
    [InlineData(300, 1124, true)]        // H + 100
    [InlineData(300, 1124.5, false)]
    public void InSightReachesExactlyAHundredPixelsPastTheScreen(double sx, double sy, bool inside)
    {
        // A 1024 × 1024 screen: the camera's mapping of world to pixels is exact in floats.
        m_driver.Backend.Resize(1024, 1024);
        // Half of 1024 is 512, so the camera's position and size are whole numbers and -100 stays
        // distinct from -100.5. The depth 5 lies in front of the camera at z = -10.
        var cam = PixelOrtho();
        var r = Run($"local cam = ... return LuaHelper.IsPosInsideSight(cam, {F(sx)}, {F(sy)}, 5)", cam);
        Assert.Equal(inside, r[0]);
    }

    /// <summary>
    /// The limits are -0.4 and 1.4 across, -0.15 and 1.05 up. Rows sit just inside them because the
    /// trip through world space rounds.
    /// </summary>
    [Theory]
    [InlineData(1.3999, 1.0499, true)]     // the bounds, within float rounding
    [InlineData(-0.3999, -0.1499, true)]
    [InlineData(1.41, 0.5, false)]
    [InlineData(0.5, 1.06, false)]
    [InlineData(-0.41, 0.5, false)]
    public void TheViewportBoxIsWiderThanTheScreen(double vx, double vy, bool inside)
    {
        // The same viewport points for a perspective and an orthographic camera.
        foreach (var cam in new[] { Perspective(), PixelOrtho() })
        {
            var p = cam.ViewportToWorldPoint(new Vector3((float)vx, (float)vy, 20));
            var r = Run($"local cam = ... return LuaHelper.IsPosInsideCameraViewPort(cam, {F(p.x)}, {F(p.y)}, {F(p.z)})", cam);
            Assert.True(inside.Equals(r[0]), $"{(cam.Orthographic ? "orthographic" : "perspective")} at ({vx}, {vy})");
        }
    }

    [Fact]
    public void UIPositionsCountFromTheWholeHalfScreenAndZoomStaysInRange()
    {
        m_driver.Backend.Resize(1081, 960);
        var cam = new SceneObject("c").AddComponent<Camera>(); // at the origin looking along +z
        var persp = Perspective();
        // With 1081 pixels the point projects to x = 540.5, and taking off the whole half, 540,
        // leaves 0.5. A negative zoom step widens the view: from size 7, -50 stops at the maximum
        // 8, 50 at the minimum 2, and 1 more stays there. A perspective camera zooms by field of
        // view, here from 40 to the limit 50.
        var r = Run(@"
            local cam, persp = ...
            local p = LuaHelper.WorldToUIPosition(cam, 0, 0, 5)
            cam.Orthographic = true
            LuaHelper.SetCameraZoom(cam, 7)
            local size = cam.OrthographicSize
            local a = LuaHelper.ZoomCamera(cam, 2, 8, -50)
            local b = LuaHelper.ZoomCamera(cam, 2, 8, 50)
            local c = LuaHelper.ZoomCamera(cam, 2, 8, 1)
            LuaHelper.SetCameraZoom(persp, 40)
            local fov = persp.FieldOfView
            local d = LuaHelper.ZoomCamera(persp, 30, 50, -100)
            local ok, err = pcall(LuaHelper.ZoomCamera, nil, 1, 2, 3)
            return p.x, p.y, size, a, b, c, fov, d, ok", cam, persp);
        Assert.Equal(new object?[] { 0.5, 0.0, 7.0, 8.0, 2.0, 2.0, 40.0, 50.0, false }, r);
    }

    [Fact]
    public void GesturesMeetTheFixedPlanesOrMissThem()
    {
        var level = new SceneObject("level").AddComponent<Camera>();
        level.Transform.Position = new Vector3(1, 0, -10);       // looking along the horizon
        var down = new SceneObject("down").AddComponent<Camera>();
        down.Transform.Position = new Vector3(4, 10, 5);
        down.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(1, 0, 0);
        var centre = new Gesture { position = new Vector2(540, 480) };
        // The centre pixel's ray runs along the camera's forward axis. The level ray crosses z = 0
        // at (1, 0, 0), runs parallel to the XZ plane and so misses it, and strikes the box's
        // front face at z = -0.5. The downward ray meets the XZ plane at y = -2 and misses the XY
        // plane, since it stays at z = 5. A miss gives -9999 in the three coordinates.
        var r = Run(@"
            local level, down, g = ...
            Config.Instance.MainCamera = level
            local xy = { LuaHelper.GestureToWorldPositionXY(g) }
            local xz = { LuaHelper.GestureToWorldPositionXZ(g) }
            local hit = { LuaHelper.GestureToWorldPosition(g) }
            Config.Instance.MainCamera = down
            local ground = { LuaHelper.GestureToWorldPositionXZ(g) }
            local behind = { LuaHelper.GestureToWorldPositionXY(g) }
            return xy[1], xy[2], xy[3], xz[1], xz[2], xz[3], hit[1], hit[3], ground[1], ground[2], ground[3], behind[1], behind[2], behind[3]",
            level, down, centre).Select(v => Math.Round((double)v!, 3)).ToArray();
        Assert.Equal(new[] { 1.0, 0, 0, -9999, -9999, -9999, 1, -0.5, 4, -2, 5, -9999, -9999, -9999 }, r);
    }

    [Fact]
    public void PickingUnderThePointerAndTouchSwitches()
    {
        var r0 = Run("local ok, err = pcall(LuaHelper.GetHitPoint) return ok, err, LuaHelper.GetHitTransform() == nil");
        Assert.Equal(false, r0[0]);
        Assert.Contains("no main camera", (string)r0[1]!);
        Assert.Equal(true, r0[2]);

        var cam = PixelOrtho();
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        box.Size = new Vector3(100, 100, 1);
        box.Transform.Position = new Vector3(300, 200, 0);
        // The box spans 250 to 350 across and 150 to 250 up, so (310, 190) is on it, and a ray
        // from z = -10 meets its front at -0.5. The later touch at (5, 5) is off the box and does
        // not move the picked point.
        Input.Feed.MouseMove(310, 190);
        m_driver.Step();
        Input.Feed.TouchDown(3, new Vector2(5, 5));
        m_driver.Step();
        var r = Run(@"
            local cam, box = ...
            local p = LuaHelper.GetHitPoint()
            local down, up = LuaHelper.GetTouchDown(), LuaHelper.GetTouchUp()
            LuaHelper.EnableGesturePinch(false)
            LuaHelper.SetEnable2DCollider(true)
            LuaHelper.AddGestureCamera(cam)
            LuaHelper.RemoveGestureCamera(cam)
            return p.x, p.y, p.z, LuaHelper.GetHitTransform() == box.Transform, down, up", cam, box);
        Assert.Equal(new object?[] { 310.0, 190.0, -0.5, true, true, false }, r.Select(v => v is double d ? Math.Round(d, 3) : v));
        Assert.False(Gestures.EnablePinch);
        Assert.True(Gestures.Enable2DColliders);
        Input.Feed.TouchUp(3);
        m_driver.Step();
        Assert.Equal(new object?[] { false, true }, Run("return LuaHelper.GetTouchDown(), LuaHelper.GetTouchUp()"));
    }

    [Fact]
    public void ScreenWorldAndRectanglePointsConvertBothWays()
    {
        var persp = Perspective();
        Config.Instance!.MainCamera = persp;
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();        // screen overlay: no interface camera
        Config.Instance.MainUI = canvas;
        var panel = new SceneObject("panel");
        var rect = panel.ReplaceTransform<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(40, -20);             // centre at (580, 460)
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(2, 0, 5);
        m_driver.Step();
        // The canvas centre (540, 480) plus (40, -20) puts the rectangle at (580, 460), so screen
        // point (600, 470) is (20, 10) inside it. With two nils, the world position is still
        // projected as the main camera persp does it. A screen point has no depth; the target
        // supplies it, so its own position comes back, and a nil target is an error.
        var r = Run(@"
            local persp, rect, target, canvas = ...
            local x1, y1 = LuaHelper.ScreenToRectPos(Vector3.New(600, 470, 0), rect)
            local s = persp:WorldToScreenPoint(target.Transform.Position)
            local x2, y2 = LuaHelper.WorldPositionToRectPos(nil, nil, target.Transform.Position, rect)
            local w = LuaHelper.ScreenPointToWorldPoint(Vector2.New(s.x, s.y), target, persp)
            local ok = pcall(LuaHelper.ScreenPointToWorldPoint, Vector2.New(1, 1), nil, persp)
            local x3, y3 = LuaHelper.ScreenUIToMainUIRectPos(canvas, rect)
            return x1, y1, x2 - (s.x - 580), y2 - (s.y - 460), w.x, w.y, w.z, ok, x3, y3", persp, rect, target, canvas)
            .Select(v => v is double d ? Math.Round(d, 3) : v).ToArray();
        // A screen overlay canvas is in pixels: the rectangle's centre (580, 460) is its local origin.
        Assert.Equal(new object?[] { 20.0, 10.0, 0.0, 0.0, 2.0, 0.0, 5.0, false, 40.0, -20.0 }, r);
    }
}
