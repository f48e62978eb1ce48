/*
 * Feeds touches, keys and mouse moves into the input and checks which gestures come out, in what
 * order and with what data. The constructor sets up a camera and a box in front of it, starts the
 * gesture recogniser and records the listed events in m_seen. A test queues input through
 * Input.Feed and then steps the driver, since input takes effect when a frame runs. It then
 * compares Types with the expected sequence and looks into single gestures. Frames last 0.1 s, so
 * a number of steps is also a length of time.
 */
using Vantor.Engine;
using Xunit;

namespace Vantor.Engine.Tests;

public class GestureTests
{
    private readonly List<Gesture> m_seen = new();
    private readonly HeadlessDriver m_driver;
    private readonly SceneObject m_target;

    // A perspective camera at the origin looking down +z at a box 10 units away (the screen centre).
    public GestureTests()
    {
        // The driver starts before any object is made, and its frame length sets what the step
        // counts in the tests mean.
        m_driver = HeadlessDriver.Start(frameSeconds: 0.1);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Tag = "MainCamera";
        m_target = new SceneObject("target");
        m_target.Transform.Position = new Vector3(0, 0, 10);
        // The box is 1 deep and centred at z = 10, so its near face, where a ray from the camera
        // hits, lies at 9.5.
        m_target.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        Gestures.Init();
        // Subscribes through reflection so that one list serves all these events. The names must
        // match the events exactly: GetEvent gives null for an unknown one, and the constructor
        // would then fail.
        foreach (var name in new[] { "TouchStart", "TouchUp", "SimpleTap", "DoubleTap", "LongTapStart", "LongTapEnd", "DragStart", "Drag", "DragEnd", "SwipeStart", "SwipeEnd", "Pinch", "PinchEnd", "Twist", "TwistEnd" })
        {
            var ev = typeof(Gestures).GetEvent(name)!;
            ev.AddEventHandler(null, new Action<Gesture>(g => m_seen.Add(g)));
        }
    }

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);
    private List<string> Types => m_seen.Select(g => g.type.ToString()).ToList();

    [Fact]
    public void A_tap_picks_the_object_and_waits_out_the_double_tap_window()
    {
        Input.Feed.TouchDown(0, Centre);
        m_driver.Step();
        Input.Feed.TouchUp(0);
        m_driver.Step();
        // No SimpleTap yet: it is held back as long as a second tap could still turn it into a
        // double tap.
        Assert.Equal(new[] { "TouchStart", "TouchUp" }, Types);
        Assert.Same(m_target, m_seen[0].pickedObject);
        Assert.Equal(9.5f, m_seen[0].hitPoint.z, 3);
        m_driver.Step(3); // 0.3 s later the single tap is known
        m_driver.Step();
        Assert.Equal("SimpleTap", Types[^1]);
        Assert.Same(m_target, m_seen[^1].pickedObject);

        // Two quick taps make one double tap and no simple tap.
        m_seen.Clear();
        // Down and up each get a frame of their own, so the second tap begins 0.2 s after the
        // first and falls within the window.
        for (int i = 0; i < 2; i++) { Input.Feed.TouchDown(0, Centre); m_driver.Step(); Input.Feed.TouchUp(0); m_driver.Step(); }
        // Waits half a second more, so that a late SimpleTap would have time to show up in the
        // list.
        m_driver.Step(5);
        Assert.Equal(new[] { "TouchStart", "TouchUp", "TouchStart", "TouchUp", "DoubleTap" }, Types);
    }

    [Fact]
    public void Immediate_taps_and_a_tap_on_nothing()
    {
        // In this mode the simple tap follows the release directly, and the test need not wait for
        // a window to pass.
        Gestures.DoubleTapMode = DoubleTapDetection.Immediate;
        // Near the corner of the screen, well away from the box in the middle, so there is nothing
        // to pick.
        Input.Feed.TouchDown(0, new Vector2(5, 5));
        Input.Feed.TouchUp(0); // down and up between two frames: begun in one, ended in the next
        m_driver.Step(2);
        Assert.Equal(new[] { "TouchStart", "TouchUp", "SimpleTap" }, Types);
        Assert.Null(m_seen[^1].pickedObject);
        Assert.Equal(Vector3.zero, m_seen[^1].hitPoint);
    }

    // (frames held still before moving, expected events)
    public static TheoryData<int, string[]> Holds => new()
    {
        { 2, new[] { "TouchStart", "DragStart", "Drag", "DragEnd", "TouchUp" } },
        { 12, new[] { "TouchStart", "LongTapStart", "LongTapEnd", "DragStart", "Drag", "DragEnd", "TouchUp" } },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_drag_on_an_object_even_one_that_starts_as_a_long_press(int still, string[] expected)
    {
        Input.Feed.TouchDown(0, Centre);
        // Two frames are 0.2 s, too short for a long press; twelve are 1.2 s, which is enough. In
        // that case the long tap has to end before the drag starts.
        m_driver.Step(still);
        Input.Feed.TouchMove(0, Centre + new Vector2(30, 0));
        // One frame with movement gives both DragStart and the first Drag, and that Drag carries
        // the full 30 pixels.
        m_driver.Step();
        Input.Feed.TouchUp(0);
        m_driver.Step(5);
        Assert.Equal(expected, Types);
        var drag = m_seen.First(g => g.type == GestureType.Drag);
        Assert.Equal(30f, drag.deltaPosition.x, 3);
        Assert.Same(m_target, drag.pickedObject);
        Assert.Equal(SwipeDirection.Right, m_seen.First(g => g.type == GestureType.DragEnd).swipe);
    }

    [Fact]
    public void A_move_below_the_threshold_is_still_a_tap_and_a_move_off_any_object_is_a_swipe()
    {
        Gestures.DoubleTapMode = DoubleTapDetection.Immediate;
        Input.Feed.TouchDown(0, Centre); m_driver.Step();
        // About 7 pixels of movement, which is little enough to count as holding still.
        Input.Feed.TouchMove(0, Centre + new Vector2(5, 5)); m_driver.Step();
        Input.Feed.TouchUp(0); m_driver.Step();
        Assert.Equal(new[] { "TouchStart", "TouchUp", "SimpleTap" }, Types);
        m_seen.Clear();
        Input.Feed.TouchDown(0, new Vector2(5, 5)); m_driver.Step();
        // 95 pixels straight up, beginning where no object was picked, which makes it a swipe and
        // not a drag.
        Input.Feed.TouchMove(0, new Vector2(5, 100)); m_driver.Step();
        Input.Feed.TouchUp(0); m_driver.Step();
        Assert.Equal(new[] { "TouchStart", "SwipeStart", "SwipeEnd", "TouchUp" }, Types);
        // The last gesture is TouchUp, so the one before it is SwipeEnd.
        Assert.Equal(SwipeDirection.Up, m_seen[^2].swipe);
    }

    [Fact]
    public void Two_fingers_pinch_and_twist_and_end_when_one_lifts()
    {
        var c = Centre;
        Input.Feed.TouchDown(0, c - new Vector2(50, 0));
        Input.Feed.TouchDown(1, c + new Vector2(50, 0));
        m_driver.Step();
        // The distance between the fingers grows from 100 to 160, which gives the pinch of 60
        // checked below.
        Input.Feed.TouchMove(0, c - new Vector2(80, 0));
        Input.Feed.TouchMove(1, c + new Vector2(80, 0));
        m_driver.Step();
        // The fingers go from left and right of the centre to below and above it. They stay 160
        // apart while the line between them turns by 90°, so this frame gives a twist and no
        // second pinch.
        Input.Feed.TouchMove(1, c + new Vector2(0, 80));
        Input.Feed.TouchMove(0, c - new Vector2(0, 80));
        m_driver.Step();
        // Lifting one finger ends both two-finger gestures, before its own TouchUp. The other
        // finger lifts later, and that must not count as a tap.
        Input.Feed.TouchUp(1);
        m_driver.Step();
        Input.Feed.TouchUp(0);
        m_driver.Step(5);
        Assert.Equal(new[] { "TouchStart", "TouchStart", "Pinch", "Twist", "PinchEnd", "TwistEnd", "TouchUp", "TouchUp" }, Types);
        var pinch = m_seen.First(g => g.type == GestureType.Pinch);
        Assert.Equal(60f, pinch.deltaPinch, 3);
        Assert.Equal(160f, pinch.twoFingerDistance, 3);
        Assert.Same(m_target, pinch.pickedObject);
        Assert.Equal(90f, m_seen.First(g => g.type == GestureType.Twist).twistAngle, 2);
        Assert.DoesNotContain("SimpleTap", Types);
    }

    [Fact]
    public void Alt_and_the_mouse_make_two_fingers_mirrored_through_the_centre()
    {
        // Alt is down a frame before the button, so the press already begins with two fingers.
        Input.Feed.KeyDown(KeyCode.LeftAlt);
        m_driver.Step();
        Input.Feed.MouseMove(Centre.x - 40, Centre.y);
        Input.Feed.MouseButton(0, true);
        m_driver.Step();
        Assert.Equal(2, Input.TouchCount);
        // The second finger mirrors the mouse: 40 pixels left of the centre puts it 40 to the
        // right.
        Assert.Equal(Centre.x + 40, Input.GetTouch(1).position.x, 3);
        Assert.True(Input.GetTouch(0).simulated);
        // The fingers go from 80 to 200 pixels apart, because the mirrored one moves as well.
        Input.Feed.MouseMove(Centre.x - 100, Centre.y);
        m_driver.Step();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(1).phase);
        Assert.Contains("Pinch", Types);
        Input.Feed.MouseButton(0, false);
        m_driver.Step();
        // Released touches stay listed as Ended for one frame, and are gone after the next.
        Assert.All(Input.Touches, t => Assert.Equal(TouchPhase.Ended, t.phase));
        m_driver.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Cameras_layers_and_a_throwing_handler()
    {
        // Picking goes through the listed cameras only, and their culling masks.
        var other = new SceneObject("cam2").AddComponent<Camera>();
        // This camera sees layer 9 alone, and the box is not on it yet.
        other.CullingMask = 1 << 9;
        Gestures.AddCamera(other);
        Input.Feed.TouchDown(0, Centre); m_driver.Step();
        // The tagged camera still has the box in view, but once a camera is listed, picking no
        // longer goes through the tagged one.
        Assert.Null(m_seen[^1].pickedObject);
        // Ends the first touch before finger 0 goes down again, so that the second press counts as
        // a new one.
        Input.Feed.TouchUp(0); m_driver.Step();
        m_target.Layer = 9;
        m_seen.Clear();
        int errors = 0;
        EngineLog.MessageReceived += (_, _, kind) => { if (kind == LogKind.Exception) errors++; };
        Gestures.TouchStart += _ => throw new InvalidOperationException("handler failed");
        // Added after the throwing handler, to see whether it is still reached.
        Gestures.TouchStart += g => m_seen.Add(g);
        Input.Feed.TouchDown(0, Centre); m_driver.Step();
        Assert.Equal(1, errors);
        // One from the constructor's handler and one from the handler added last: the exception
        // between them is logged once and does not stop the rest.
        Assert.Equal(2, m_seen.Count(g => g.type == GestureType.TouchStart));
        Assert.Same(m_target, m_seen[0].pickedObject);
        Assert.Same(other, m_seen[0].pickedCamera);
    }
}
