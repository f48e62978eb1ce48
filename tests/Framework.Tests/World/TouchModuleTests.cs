/*
 * Feeds raw touches to the input layer, steps the driver and checks which scene listeners are
 * called. The constructor sets up a camera, registers it for gestures and starts the touch module;
 * tests aim through the same camera at colliders built by Chain. Handlers made by Note add the
 * object and event to m_calls, while the log handler fills m_log, from which Passes takes the
 * lines about clicks handed upwards. The drop test calls its listener directly, and the trigger
 * test moves bodies through physics steps instead of touching.
 */
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests;

/// <summary>Gestures under a perspective world camera reaching the scene listeners through the touch module.</summary>
public class TouchModuleTests : IDisposable
{
    private readonly HeadlessDriver m_driver;
    private readonly Camera m_camera;
    private readonly TouchModule m_module = new();
    private readonly List<string> m_calls = new();
    private readonly List<string> m_log = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the log event is
    /// static and would otherwise go on feeding this instance.
    /// </summary>
    private readonly Action<string, string, LogKind> m_logHandler;

    public TouchModuleTests()
    {
        m_driver = HeadlessDriver.Start(frameSeconds: 0.1);
        // Matches the frame length, so a driver step covers one fixed physics step. The trigger
        // test relies on this to have each position seen.
        Time.FixedDeltaTime = 0.1f;
        m_camera = new SceneObject("WorldCamera").AddComponent<Camera>();
        // Ten units up and ten back with a 45° pitch puts the world origin in the middle of the
        // view, where most taps are aimed.
        m_camera.Transform.Position = new Vector3(0, 10, -10);
        m_camera.Transform.Rotation = Quaternion.Euler(45, 0, 0);
        Gestures.AddCamera(m_camera);
        m_module.Init();
        m_logHandler = (text, _, kind) => m_log.Add(kind + ":" + text);
        EngineLog.MessageReceived += m_logHandler;
    }

    public void Dispose() => EngineLog.MessageReceived -= m_logHandler;

    // A grandparent, a parent and a child with a collider at x (the child carries no listener).
    private (SceneObject gp, SceneObject p, SceneObject c) Chain(float x = 0, string prefix = "")
    {
        // Only the child can be hit, so a call on p or gp shows that the module searched upwards
        // from the collider. The prefix keeps two chains apart in the recorded names.
        var gp = new SceneObject(prefix + "gp");
        var p = new SceneObject(prefix + "p"); p.Transform.SetParent(gp.Transform);
        var c = new SceneObject(prefix + "c"); c.Transform.SetParent(p.Transform);
        c.Transform.Position = new Vector3(x, 0, 0);
        c.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        return (gp, p, c);
    }

    /// <summary>
    /// The name comes from the transform handed to the handler, so an entry such as "p.click" tells
    /// which listener answered, not which collider was hit.
    /// </summary>
    private TouchHandler Note(string what) => (t, g) => m_calls.Add($"{t.SceneObject.Name}.{what}");
    private Vector2 ScreenOf(Vector3 world) => m_camera.WorldToScreenPoint(world);

    private void Tap(Vector2 at, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            // Press and release need a frame each to be seen as separate states, so a double tap
            // takes four frames, or 0.4 s. The five idle frames after the loop give late gestures
            // another 0.5 s to report.
            Input.Feed.TouchDown(0, at); m_driver.Step();
            Input.Feed.TouchUp(0); m_driver.Step();
        }
        m_driver.Step(5);
    }

    // The pass-up lines of the log, from their key words on.
    private List<string> Passes => m_log.Select(l =>
    {
        // Cuts the line at the first key word found, dropping the log kind and whatever else
        // precedes it. A line with none of them yields null, which OfType removes.
        foreach (var k in new[] { "OnTouchClick,", "OnDoubleClick,", "Stop Pass" })
            if (l.IndexOf(k, StringComparison.Ordinal) is var i and >= 0) return l[i..];
        return null;
    }).OfType<string>().ToList();

    public static TheoryData<bool> Doubles => new() { false, true };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void A_tap_passes_up_from_the_parent_to_the_grandparent_and_stops(bool isDouble)
    {
        var (gp, p, c) = Chain();
        if (isDouble)
        {
            TClickListener.AddDoubleClick(p.Transform, Note("double"));
            TClickListener.AddDoubleClick(gp.Transform, Note("double"));
        }
        // The last argument says whether the click is handed on: p passes it up and gp ends the
        // chain. AddDoubleClick has no such argument, so double taps follow the flag set here. In
        // the double case both kinds of handler are present, and the click ones must stay silent.
        TClickListener.AddClick(p.Transform, Note("click"), true);
        TClickListener.AddClick(gp.Transform, Note("click"), false);
        Tap(ScreenOf(Vector3.zero), isDouble ? 2 : 1);
        string what = isDouble ? "double" : "click", kind = isDouble ? "OnDoubleClick" : "OnTouchClick";
        Assert.Equal(new[] { $"p.{what}", $"gp.{what}" }, m_calls);
        Assert.Equal(new[] { $"{kind}, PassClickEvent from:c", $"{kind}, PassClickEvent to:gp", "Stop Pass" }, Passes);
    }

    [Fact]
    public void A_passing_listener_with_nothing_above_takes_the_tap_once_and_logs_only_the_start()
    {
        var (_, _, c) = Chain();
        TClickListener.AddClick(c.Transform, Note("click"), true);
        Tap(ScreenOf(Vector3.zero));
        Assert.Equal(new[] { "c.click" }, m_calls);
        // With no listener above there is neither a "to" line nor a "Stop Pass" line.
        Assert.Equal(new[] { "OnTouchClick, PassClickEvent from:c" }, Passes);
    }

    [Fact]
    public void A_listener_that_does_not_pass_keeps_the_tap_from_the_listener_above()
    {
        var (_, p, c) = Chain();
        TClickListener.AddClick(c.Transform, Note("click"), false);
        TClickListener.AddClick(p.Transform, Note("click"), true);
        Tap(ScreenOf(Vector3.zero));
        Assert.Equal(new[] { "c.click" }, m_calls);
        Assert.Empty(Passes);
    }

    [Fact]
    public void Touch_start_and_up_and_a_drag_reach_the_nearest_listeners_in_order()
    {
        // The handlers sit on different levels, so each kind of event has to find its own nearest
        // listener above c. Two moves of 40 pixels give one drag start and two drags, and the drag
        // ends before the pointer-up is reported.
        var (gp, p, c) = Chain();
        TClickListener.AddPointerDown(p.Transform, Note("down"));
        TClickListener.AddPointerUp(p.Transform, Note("up"));
        TDragListener.AddDragStart(gp.Transform, Note("dragStart"));
        TDragListener.AddDrag(gp.Transform, Note("drag"));
        TDragListener.AddDragEnd(gp.Transform, Note("dragEnd"));
        var at = ScreenOf(Vector3.zero);
        Input.Feed.TouchDown(0, at); m_driver.Step();
        Input.Feed.TouchMove(0, at + new Vector2(40, 0)); m_driver.Step();
        Input.Feed.TouchMove(0, at + new Vector2(80, 0)); m_driver.Step();
        Input.Feed.TouchUp(0); m_driver.Step(5);
        Assert.Equal(new[] { "p.down", "gp.dragStart", "gp.drag", "gp.drag", "gp.dragEnd", "p.up" }, m_calls);
        // Nothing is picked off the objects: nothing is called.
        m_calls.Clear();
        // The screen corner lies far from the collider at the centre, so the pick finds nothing.
        Tap(new Vector2(2, 2));
        Assert.Empty(m_calls);
    }

    [Fact]
    public void Pinches_reach_each_listener_once_per_frame_and_a_destroyed_listener_never()
    {
        var (_, p, c) = Chain();
        // Thirty units to the side and not under the fingers: it is called as well, since pinches
        // go to the subscribed listeners and not just to the object touched.
        var (_, _, far) = Chain(30, "far");
        ETouchListener.AddPinch(c.Transform, Note("A"));
        ETouchListener.AddPinch(c.Transform, Note("B")); // replaces, subscribes once
        ETouchListener.AddPinch(far.Transform, Note("far"));
        var gone = new SceneObject("gone");
        ETouchListener.AddPinch(gone.Transform, Note("gone"));
        EngineObject.DestroyImmediate(gone);
        ETouchListener.AddPinchEnd(p.Transform, Note("end"));
        var at = ScreenOf(Vector3.zero);
        Input.Feed.TouchDown(0, at - new Vector2(20, 0));
        Input.Feed.TouchDown(1, at + new Vector2(20, 0));
        m_driver.Step();
        // The fingers go from 40 to 80 pixels apart within one frame, which makes a single pinch
        // update.
        Input.Feed.TouchMove(0, at - new Vector2(40, 0));
        Input.Feed.TouchMove(1, at + new Vector2(40, 0));
        m_driver.Step();
        Input.Feed.TouchUp(1); m_driver.Step();
        Input.Feed.TouchUp(0); m_driver.Step(5);
        // Sorting puts p.end last and the others by name, so this compares which calls came and
        // how often, not their order.
        Assert.Equal(new[] { "c.B", "farc.far", "p.end" }, m_calls.OrderBy(s => s == "p.end").ThenBy(s => s));
    }

    [Fact]
    public void After_restarts_one_touch_start_reaches_the_listener_once_and_none_while_down()
    {
        var (_, _, c) = Chain();
        TClickListener.AddPointerDown(c.Transform, Note("down"));
        // Listeners stay on their objects while the module is down; the touch is simply not
        // delivered.
        m_module.UnInit();
        Input.Feed.TouchDown(0, ScreenOf(Vector3.zero)); m_driver.Step();
        Input.Feed.TouchUp(0); m_driver.Step(5);
        Assert.Empty(m_calls);
        // Ends with two Init calls in a row. If the second subscribed again, the touch below would
        // be recorded twice.
        m_module.Init(); m_module.UnInit(); m_module.Init(); m_module.Init();
        Assert.True(m_module.IsInit);
        Input.Feed.TouchDown(0, ScreenOf(Vector3.zero)); m_driver.Step();
        Assert.Equal(new[] { "c.down" }, m_calls);
    }

    [Fact]
    public void A_throwing_handler_ends_the_call_and_the_engine_logs_it_and_goes_on()
    {
        var (_, _, c) = Chain();
        TClickListener.AddClick(c.Transform, (t, g) => throw new InvalidOperationException("script error"), false);
        // Joins the throwing handler on the same click event and comes after it, so the exception
        // keeps it from running.
        TClickListener.AddClick(c.Transform, Note("click"), false);
        Tap(ScreenOf(Vector3.zero));
        Assert.Empty(m_calls);                              // not guarded: the later handler does not run
        Assert.Single(m_log, l => l.StartsWith("Exception:") && l.Contains("script error"));
        // Takes out the throwing handler too; left in place, it would end the next tap in the same
        // way.
        TClickListener.RemoveAll(c.Transform, false);
        TClickListener.AddClick(c.Transform, Note("click"), false);
        Tap(ScreenOf(Vector3.zero));                        // the module still answers the next tap
        Assert.Equal(new[] { "c.click" }, m_calls);
    }

    [Fact]
    public void Listener_operations_keep_what_they_should()
    {
        var (_, _, c) = Chain();
        TClickListener.AddClick(c.Transform, Note("click"), false);
        TClickListener.AddDoubleClick(c.Transform, Note("double"));
        // Clears the click handler alone: the double-click one stays, and PassClickEvent ends up
        // true although the click was added with false.
        TClickListener.RemoveAll(c.Transform, true);
        var l = c.GetComponent<TClickListener>()!;
        Assert.Null(l.onClick);
        Assert.NotNull(l.onDoubleClick);
        Assert.True(l.PassClickEvent);
        var bare = new SceneObject("bare");
        // Removing from an object without a listener adds none, unlike
        // BoxColliderTrigger.RemoveAll below, which leaves its component on the object.
        TClickListener.RemoveAll(bare.Transform, true);
        TDragListener.RemoveAll(bare.Transform);
        Assert.Null(bare.GetComponent<TClickListener>());
        ETouchListener.AddPinch(c.Transform, Note("pinch"));
        // The handler passed here is not the one added, yet the slot is emptied and the
        // subscription ends: the removal does not compare handlers.
        ETouchListener.RemovePinch(c.Transform, Note("never added"));
        var e = c.GetComponent<ETouchListener>()!;
        Assert.Null(e.onPinch);
        Assert.False(e.Subscribed);
        BoxColliderTrigger.RemoveAll(bare.Transform);
        Assert.NotNull(bare.GetComponent<BoxColliderTrigger>());
    }

    [Fact]
    public void Drop_targets_report_a_drop_only_while_the_pointer_is_inside()
    {
        var target = new SceneObject("slot");
        int enters = 0, exits = 0, drops = 0;
        TriggerListener.AddOnEnter(target.Transform, () => enters++);
        TriggerListener.AddOnExit(target.Transform, () => exits++);
        // Held in a variable because RemoveOnDrop needs the same delegate that was added.
        Action drop = () => drops++;
        TriggerListener.AddOnDrop(target.Transform, drop);
        var l = target.GetComponent<TriggerListener>()!;
        var e = new PointerEventData(null);
        // Of the three drops, one before entering, one inside and one after leaving, only the
        // middle one counts.
        l.OnDrop(e);
        l.OnPointerEnter(e);
        Assert.True(l.isEnter);
        l.OnDrop(e);
        l.OnPointerExit(e);
        l.OnDrop(e);
        Assert.Equal((1, 1, 1, false), (enters, exits, drops, l.isEnter));
        TriggerListener.RemoveOnDrop(target.Transform, drop);
        l.OnPointerEnter(e); l.OnDrop(e);
        Assert.Equal(1, drops);
    }

    // rider x per fixed step → enter callbacks seen (2D zone at x = 0, size 2; 3D target at x = 0)
    public static TheoryData<float[], int> Moves => new()
    {
        { new[] { -5f, 0f, 0.5f, 5f }, 1 },
        { new[] { -5f, 0f, 5f, 0f }, 2 },
        { new[] { 5f, 4f, 3f }, 0 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Trigger_contacts_reach_the_scripts_callbacks(float[] xs, int enters)
    {
        var zone = new SceneObject("zone");
        // The zone reports the name of the body that enters, whereas the 3D target's callback
        // takes no argument and is only counted.
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        zone.GetComponent<BoxCollider2D>()!.Size = new Vector2(2, 2);
        var names = new List<string>();
        BoxColliderTrigger.AddTriggerEnterListener(zone.Transform, names.Add);
        var rider = new SceneObject("rider");
        rider.AddComponent<BoxCollider2D>();
        rider.AddComponent<Rigidbody2D>();

        var target = new SceneObject("target").AddComponent<TargetCollider>();
        // Adding TargetCollider brings its own box and rigid body, and adding it again returns the
        // existing component.
        Assert.NotNull(target.GetComponent<BoxCollider>());
        Assert.NotNull(target.GetComponent<Rigidbody>());
        Assert.Same(target, target.SceneObject.AddComponent<TargetCollider>());
        int hits = 0;
        target.SetOnTriggerEnterAction(() => hits++);
        var shot = new SceneObject("shot").AddComponent<SphereCollider>();
        shot.IsTrigger = true;

        // Each position gets one physics step. For -5, 0, 0.5, 5 the bodies are still inside at
        // 0.5, so there is one enter; for -5, 0, 5, 0 they leave and come back, which makes two.
        foreach (var x in xs)
        {
            // The z of 3 has no bearing on 2D contacts, so the rider still meets the zone at z =
            // 0. The shot stays at z = 0 because depth does count in 3D.
            rider.Transform.Position = new Vector3(x, 0, 3);
            shot.Transform.Position = new Vector3(x, 0, 0);
            m_driver.Step();
        }
        Assert.Equal(Enumerable.Repeat("rider", enters), names);
        Assert.Equal(enters, hits);
    }
}
