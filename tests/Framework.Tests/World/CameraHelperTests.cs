/*
 * Checks the components that tie objects to a camera: markers that follow a target, a camera moved
 * by scrolling, a model turned by dragging, and objects that face the camera or spin. Each test
 * starts a HeadlessDriver, builds a small scene by hand, moves a target, camera or pointer, and
 * compares transforms with values worked out from the geometry. Some calls act at once, such as
 * SetFollowInfo and OnDrag, while others need driver steps before their effect can be read. Frame
 * lengths are chosen where a test depends on timing.
 */
using Vantor;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>On-screen markers, the scroll-driven scene camera and its slides, model rotation by drag, facing and spinning.</summary>
public class CameraHelperTests
{
    /// <summary>
    /// A marker that must not be seen is moved here instead of being deactivated, so a hidden
    /// marker is recognised by its position.
    /// </summary>
    private static readonly Vector3 Parked = new(10000, 10000, 10000);

    // A 400 × 400 screen, a 90° camera at z = -10 looking at the origin: at depth 10 the view spans ±10.
    private static (HeadlessDriver d, Camera cam, Canvas canvas) Scene()
    {
        var d = HeadlessDriver.Start();
        d.Backend.Resize(400, 400);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 90f;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        d.Step();
        return (d, cam, canvas);
    }

    /// <summary>
    /// The transform is swapped for a RectTransform before it joins the canvas and before the
    /// follower is added, so the follower finds the final transform.
    /// </summary>
    private static HUDFollowTarget Marker(Canvas canvas)
    {
        var m = new SceneObject("marker");
        m.ReplaceTransform<RectTransform>().SetParent(canvas.Transform, false);
        return m.AddComponent<HUDFollowTarget>();
    }

    /// <summary>
    /// The local position is null when the marker must be parked. At depth 10 one world unit is 20
    /// canvas units, so (5, 2.5) gives (100, 50). The far corner has depth 20, where the view spans
    /// ±20. A target off to the side is still placed, at -300. Behind the camera the division
    /// changes sign: x -5 at depth -5 would appear at the right edge. In the camera's plane the
    /// depth is 0 and there is nothing to divide by.
    /// </summary>
    public static TheoryData<string, float[], float[]?> MarkerCases => new()
    {
        { "centre", new[] { 0f, 0f, 0f }, new[] { 0f, 0f } },
        { "half right, quarter up", new[] { 5f, 2.5f, 0f }, new[] { 100f, 50f } },
        { "right edge", new[] { 10f, 0f, 0f }, new[] { 200f, 0f } },
        { "far corner", new[] { -20f, -20f, 10f }, new[] { -200f, -200f } },
        { "outside on the left", new[] { -15f, 0f, 0f }, new[] { -300f, 0f } },
        { "behind, straight", new[] { 0f, 0f, -20f }, null },
        { "behind, would mirror to the right", new[] { -5f, 0f, -15f }, null },
        { "in the camera's plane", new[] { 3f, 0f, -10f }, null },
    };

    [Theory]
    [MemberData(nameof(MarkerCases))]
    public void A_projected_marker_stands_over_its_target_and_hides_behind_the_camera(string name, float[] world, float[]? local)
    {
        // No frame is stepped after SetFollowInfo, so the first placement has to happen inside
        // that call.
        var (_, cam, canvas) = Scene();
        var target = new SceneObject("target " + name).Transform;
        target.Position = new Vector3(world[0], world[1], world[2]);
        var marker = Marker(canvas);
        marker.SetFollowInfo(canvas, target, true, cam);
        var p = marker.Transform.LocalPosition;
        if (local == null) Assert.Equal(Parked, p);
        else
        {
            Assert.Equal(local[0], p.x, 2);
            Assert.Equal(local[1], p.y, 2);
            Assert.Equal(0f, p.z);
        }
    }

    [Fact]
    public void A_marker_places_again_only_when_target_camera_or_zoom_change()
    {
        var (d, cam, canvas) = Scene();
        var target = new SceneObject("target").Transform;
        var marker = Marker(canvas);
        var other = Marker(canvas);
        // With the target at the origin, the 5 units of offset alone raise the marker by 5 × 20 =
        // 100.
        marker.offset = new Vector3(0, 5, 0);
        marker.SetFollowInfo(canvas, target, true, cam);
        Assert.True(marker.IsLoopFollow);
        Assert.Same(marker.Transform, canvas.Transform.GetChild(canvas.Transform.ChildCount - 1)); // drawn in front
        Assert.Equal(100f, marker.Transform.LocalPosition.y, 2);
        // Five frames without a change leave the counter at the one placement made by
        // SetFollowInfo. Every change below then adds exactly one, which shows that the marker
        // compares its inputs and does not work every frame.
        d.Step(5);
        Assert.Equal(1, marker.Placements);

        target.Position = new Vector3(5, 0, 0);
        d.Step();
        Assert.Equal((2, 100f), (marker.Placements, marker.Transform.LocalPosition.x));
        // The field of view has to be among the compared values, because a zoom shifts the
        // projected point while both transforms stay still.
        cam.FieldOfView = 60f; // a zoom alone
        d.Step();
        Assert.Equal(3, marker.Placements);
        cam.Transform.Position = new Vector3(0, 0, -20);
        d.Step();
        Assert.Equal(4, marker.Placements);

        // Behind the camera it parks; back in front it follows again.
        target.Position = new Vector3(0, 0, -30);
        d.Step();
        Assert.Equal(Parked, marker.Transform.LocalPosition);
        target.Position = Vector3.zero;
        d.Step();
        Assert.NotEqual(Parked, marker.Transform.LocalPosition);

        marker.StopFollow();
        Assert.False(marker.IsLoopFollow);
        Assert.Equal(Parked, marker.Transform.LocalPosition);
        // Stopping also moves the marker to the first child, the opposite of what starting to
        // follow does, so it is drawn behind its siblings.
        Assert.Same(marker.Transform, canvas.Transform.GetChild(0));
        // A destroyed target ends the per-frame work.
        other.SetFollowInfo(canvas, target, true, cam);
        // The object goes at once, and the follower has to notice it in the next frame by itself,
        // without a StopFollow call.
        EngineObject.DestroyImmediate(target.SceneObject);
        d.Step();
        Assert.False(other.IsLoopFollow);
    }

    [Fact]
    public void A_world_marker_stands_at_its_target_facing_as_the_camera_does()
    {
        var (_, cam, _) = Scene();
        // The tilted camera separates two meanings of facing: the marker must copy the camera's
        // forward direction, not point at the camera's position. Its own position is target plus
        // offset, (1, 2, 3) + (0, 1, 0). With the loop argument false it is placed once and does
        // not keep following.
        cam.Transform.Rotation = Quaternion.Euler(30, 20, 0);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(1, 2, 3);
        var marker = new SceneObject("plate").AddComponent<HUDFollowTarget>();
        marker.offset = new Vector3(0, 1, 0);
        marker.SetSampleFollowInfo(target, false, cam);
        Assert.True(Vector3.Distance(new Vector3(1, 3, 3), marker.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Forward, marker.Transform.Forward) < 1e-4f);
        Assert.False(marker.IsLoopFollow);
    }

    [Fact]
    public void A_texture_marker_follows_through_the_second_camera_and_reports_arrival()
    {
        var (d, _, canvas) = Scene();
        var rtCam = new SceneObject("rtcam").AddComponent<Camera>();
        rtCam.Orthographic = true;
        rtCam.OrthographicSize = 10;
        rtCam.TargetTexture = new RenderTexture(256, 128, 0);
        rtCam.Transform.Position = new Vector3(0, 0, -10);
        var target = new SceneObject("unit").Transform;
        var marker = new SceneObject("m");
        marker.ReplaceTransform<RectTransform>().SetParent(canvas.Transform, false);
        var f = marker.AddComponent<HUDFollowTarget1>();
        // Half the texture size, negated, moves the origin from the corner of the picture to its
        // centre. The viewport point (0.5, 0.75) thus becomes (128 - 128, 96 - 64) = (0, 32).
        f.SetOffset(-128, -64);
        f.SetTargetOffset(0, 5, 0);
        f.SetFollowInfo(rtCam, target, 256, 128, true);
        // (0, 5) is at viewport (0.5, 0.75) of the 2:1 view spanning ±20 × ±10.
        Assert.Equal(new Vector3(0, 32, 0), f.Transform.LocalPosition);

        int arrived = 0;
        f.SetArriveDestCallBack(() => arrived++);
        f.SetMoveDestPos(10, 0, 0);
        target.Position = new Vector3(9.7f, 0, 0); // within 0.35: reported in this frame
        d.Step();
        Assert.Equal(1, arrived);
        // The view is 40 units wide, so 9.7 gives 0.7425 of the width, 190.08 pixels, and 62.08
        // after the offset.
        Assert.Equal(-128f + (9.7f / 40f + 0.5f) * 256f, f.Transform.LocalPosition.x, 2);

        // Stopping 1.0 short: reported once it has stood still after 3 s of following.
        f.SetMoveDestPos(-5, 0, 0);
        target.Position = new Vector3(-4, 0, 0);
        // The target is 1.0 away from its destination, too far for the direct report. 2.9 s stays
        // just under the limit and 0.2 s more crosses it; the last 5 s prove that one destination
        // is reported only once.
        d.StepSeconds(2.9);
        Assert.Equal(1, arrived);
        d.StepSeconds(0.2);
        Assert.Equal(2, arrived);
        d.StepSeconds(5);
        Assert.Equal(2, arrived);
    }

    /// <summary>
    /// The default range maps -320 to 5.75 and -2240 to 35.2, about 0.01534 camera units for each
    /// unit scrolled. At -1600 that gives 5.75 + 1280 × 0.01534 = 25.383. The values for 0 and
    /// -3000 lie outside the two ends and continue the same line, so the mapping itself does not
    /// clamp.
    /// </summary>
    public static TheoryData<float, float> CameraMapping => new()
    {
        { -320f, 5.75f }, { -2240f, 35.2f }, { -1600f, 25.383f }, { 0f, 0.841f }, { -3000f, 46.856f },
    };

    [Theory]
    [MemberData(nameof(CameraMapping))]
    public void Scrolling_pans_the_camera_along_the_configured_line(float anchoredX, float cameraX)
    {
        var d = HeadlessDriver.Start();
        var helper = new SceneObject("list").AddComponent<SceneCameraHelper>();
        helper.rect = new SceneObject("content").ReplaceTransform<RectTransform>();
        var cam = new SceneObject("cam").Transform;
        cam.LocalPosition = new Vector3(0, 3, -8);
        helper.SetSceneCamera(cam);
        // MaxPos holds the upper limit in x and the lower limit in y, so this allows camera
        // positions from -1000 to 1000.
        helper.MaxPos = new Vector2(1000, -1000); // wide open
        helper.rect.AnchoredPosition = new Vector2(anchoredX, 0);
        d.Step();
        Assert.Equal(cameraX, cam.LocalPosition.x, 2);
        // Scrolling may write x only; the height and distance set beforehand have to survive.
        Assert.Equal((3f, -8f), (cam.LocalPosition.y, cam.LocalPosition.z));

        // The default clamp pins x at -320 (templates set their own range).
        helper.MaxPos = new Vector2(-320, -2240);
        // The content has not moved, yet the new limits apply in the next frame: the mapped x lies
        // above the upper limit of -320 and is cut down to it.
        d.Step();
        Assert.Equal(-320f, cam.LocalPosition.x);
    }

    [Fact]
    public void Lookat_slides_in_one_second_and_back_and_calls_back_once_and_back_from_nothing_never()
    {
        // With frames of 0.1 s a slide of one second takes ten steps, so five steps give the
        // halfway point.
        var d = HeadlessDriver.Start(frameSeconds: 0.1);
        var helper = new SceneObject("list").AddComponent<SceneCameraHelper>();
        helper.rect = new SceneObject("content").ReplaceTransform<RectTransform>();
        helper.MaxPos = new Vector2(1000, -1000);
        var cam = new SceneObject("cam").Transform;
        cam.LocalPosition = new Vector3(0, 2, -10);
        helper.SetSceneCamera(cam);

        int calls = 0;
        helper.Lookat(-999, () => calls++); // nothing to slide back from: nothing moves, never called
        d.Step(15);
        Assert.Equal(0, calls);
        Assert.Equal((2f, -10f), (cam.LocalPosition.y, cam.LocalPosition.z));

        // The argument is the target height; z always heads for 10. Halfway, y is 2 + 5 = 7 and z
        // is -10 + 10 = 0, so the movement is even. Seven more steps run past the end, where the
        // values must be exact and the callback has fired once.
        helper.Lookat(12, () => calls++);
        d.Step(5);
        Assert.Equal(2f + 10f * 0.5f, cam.LocalPosition.y, 3);
        Assert.Equal(-10f + 20f * 0.5f, cam.LocalPosition.z, 3);
        d.Step(7);
        Assert.Equal((12f, 10f), (cam.LocalPosition.y, cam.LocalPosition.z));
        Assert.Equal(1, calls);
        d.Step(5);
        Assert.Equal(1, calls);

        // Adding 10 here tells the callbacks apart: 11 at the end means that this one ran once and
        // the earlier one did not run again. The camera returns to the y and z it had before the
        // slide in.
        helper.Lookat(-999, () => calls += 10);
        d.Step(5);
        Assert.Equal(7f, cam.LocalPosition.y, 3);
        d.Step(7);
        Assert.Equal((2f, -10f), (cam.LocalPosition.y, cam.LocalPosition.z));
        Assert.Equal(11, calls);
    }

    [Fact]
    public void A_range_of_zero_width_and_a_reset_keep_the_camera_sound()
    {
        var d = HeadlessDriver.Start();
        var helper = new SceneObject("list").AddComponent<SceneCameraHelper>();
        helper.rect = new SceneObject("content").ReplaceTransform<RectTransform>();
        // Both scroll ends are equal, so the width to divide by is 0. The expected result is the
        // second camera value, 9, and not NaN.
        helper.config = new Vector4(-500, -500, 3, 9);
        helper.MaxPos = new Vector2(1000, -1000);
        var cam = new SceneObject("cam").Transform;
        helper.SetSceneCamera(cam);
        d.Step();
        Assert.Equal(9f, cam.LocalPosition.x);

        var scroll = new SceneObject("scroll").AddComponent<ScrollRect>();
        scroll.DecelerationRate = 0.2f;
        helper.SetScrollRect(scroll);
        helper.config = new Vector4(-320, -2240, 5.75f, 35.2f);
        helper.initX = -2240;
        helper.ReSetPos();
        // Resetting moves the content to initX and must leave the scroll rect's deceleration rate
        // as it was set.
        Assert.Equal(-2240f, helper.rect.AnchoredPosition.x);
        Assert.Equal(0.2f, scroll.DecelerationRate);
        Assert.False(float.IsNaN(cam.LocalPosition.x));
    }

    [Fact]
    public void A_drag_turns_the_model_about_its_own_down_axis()
    {
        HeadlessDriver.Start();
        var rotate = new SceneObject("view").AddComponent<ModelControlRotate>();
        int turned = 0, clicked = 0;
        rotate.OnRotation = () => turned++;
        rotate.OnClick = () => clicked++;
        var ev = new PointerEventData(null) { Position = new Vector2(100, 50) };
        rotate.OnDrag(ev); // no model: ignored
        Assert.Equal(0, turned);

        var model = new SceneObject("model");
        // The model starts tilted by 90° so that turning about its own axis and about the world's
        // axis give different results. The expected rotation multiplies on the right, which means
        // the local axis.
        model.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        rotate.SetModel(model);
        rotate.OnBeginDrag(ev);
        // The pointer moves 30 to the right and 10 up. Only the horizontal part counts, at one
        // degree per pixel, hence the 30° below.
        ev.Position = new Vector2(130, 60);
        rotate.OnDrag(ev);
        Assert.Equal(1, turned);
        var expected = Quaternion.Euler(90, 0, 0) * Quaternion.AngleAxis(30, new Vector3(0, -1, 0));
        Assert.True(Quaternion.Angle(expected, model.Transform.LocalRotation) < 0.01f);
        rotate.OnEndDrag(ev);
        // A drag raises only the rotation callback and a click only the click callback, so each
        // count ends at 1.
        rotate.OnPointerClick(ev);
        Assert.Equal((1, 1), (turned, clicked));
    }

    [Fact]
    public void Facing_the_camera_keeps_an_upright_object_upright_and_skips_a_zero_direction()
    {
        var d = HeadlessDriver.Start();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var look = new SceneObject("sign").AddComponent<LookAtCamera>();
        look.m_lockAxis = LookAtCamera.LockAxis.Y;
        look.m_cam = cam;
        // Walks the camera around the object in steps of 45° at height 6. The height must not tilt
        // the sign: its up axis stays vertical and its forward points horizontally away from the
        // camera.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            cam.Transform.Position = new Vector3(10 * MathF.Cos(a), 6, 10 * MathF.Sin(a));
            d.Step();
            Assert.True(Vector3.Distance(Vector3.up, look.Transform.Up) < 1e-3f, $"tilted at step {i}: up {look.Transform.Up}");
            var away = -new Vector3(cam.Transform.Position.x, 0, cam.Transform.Position.z).normalized;
            Assert.True(Vector3.Distance(away, look.Transform.Forward) < 1e-3f);
        }
        var before = look.Transform.Rotation;
        // With the height taken out, the direction to the camera has length 0 and defines no
        // facing, so the last rotation must be kept.
        cam.Transform.Position = look.Transform.Position + new Vector3(0, 4, 0); // straight above: on the locked axis
        d.Step();
        Assert.Equal(before, look.Transform.Rotation);

        var spin = new SceneObject("spin").AddComponent<FixedRotate>();
        // The frame is just long enough for three fixed steps, and the small extra keeps rounding
        // from losing the third. Each step turns by -1°. Euler angles are reported from 0 to 360,
        // so the result reads 357, and subtracting 360 gives -3.
        d.StepFrame(Time.FixedDeltaTime * 3 + 1e-4);
        Assert.Equal(-3f, spin.Transform.LocalRotation.eulerAngles.z - 360f, 2);
    }
}
