/*
 * Checks how an EventSystem turns pointer input into handler calls on a headless canvas. A test
 * builds images with handlers, steps a frame, then either calls the pointer methods directly or
 * feeds the mouse through Input, whose events come out during later steps. Recorders made by
 * Target write to one list, so the joined log proves the order of events across objects; other
 * checks read pointer data, raycast hits or the selection. Object positions are offsets from the
 * canvas centre while pointer positions count from its lower left corner, so offset (0, -110) is
 * pointer position (200, 90).
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

/// <summary>Writes every pointer event it receives into a shared log as "name:event".</summary>
internal sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Target replaces this list with the test's own, so events of several recorders interleave in
    /// the order they arrive.
    /// </summary>
    public List<string> Log = new();
    /// <summary>
    /// The log text does not carry the click count, so the latest one is kept here for the
    /// double-click checks.
    /// </summary>
    public int LastClickCount;
    private void Add(string e) => Log.Add($"{Name}:{e}");
    public void OnPointerEnter(PointerEventData d) => Add("enter");
    public void OnPointerExit(PointerEventData d) => Add("exit");
    public void OnPointerDown(PointerEventData d) => Add("down");
    public void OnPointerUp(PointerEventData d) => Add("up");
    public void OnPointerClick(PointerEventData d) { LastClickCount = d.ClickCount; Add("click"); }
    public void OnInitializePotentialDrag(PointerEventData d) => Add("init");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add("end");
    public void OnDrop(PointerEventData d) => Add("drop");
    /// <summary>
    /// The vertical delta becomes part of the entry, so a delta of 3 reads "scroll3" and a wrong
    /// amount fails the log comparison.
    /// </summary>
    public void OnScroll(PointerEventData d) => Add($"scroll{d.ScrollDelta.y}");
}

/// <summary>Only takes clicks (no press handler), to show that the click handler becomes the pressed object.</summary>
internal sealed class ClickOnly : Behaviour, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData d) => Clicks++;
}

public class EventSystemTests
{
    private static (HeadlessDriver, Canvas, EventSystem) Setup() => StartWithEvents();

    /// <summary>
    /// The image gives the raycast something to hit, and the recorder sits on the same object so
    /// that it handles the hit without bubbling. The list must be handed over before any event is
    /// sent, or early entries land in the recorder's private list.
    /// </summary>
    private static Recorder Target(Component parent, string name, Vector2 size, Vector2 pos, List<string> log)
    {
        var img = Add<Image>(parent, name, size, pos);
        var r = img.SceneObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    // Canvas is 400 × 400 with its centre at (200, 200); "a" covers 150..250 on both axes.
    public static IEnumerable<object[]> Sequences() => new[]
    {
        new object[] { "click", "d 200,200; u 200,200", "a:enter a:down a:init a:up a:click a:exit" },
        new object[] { "small move stays a click", "d 200,200; m 205,200; u 205,200", "a:enter a:down a:init a:up a:click a:exit" },
        new object[] { "drag past the threshold", "d 200,200; m 215,200; m 230,200; u 230,200",
            "a:enter a:down a:init a:begin a:drag a:drag a:up a:drop a:end a:exit" },
        new object[] { "released outside: no click", "d 200,200; m 300,300; u 300,300",
            "a:enter a:down a:init a:exit a:begin a:drag a:up a:end" },
        new object[] { "drop on another target", "d 200,200; m 200,90; u 200,90",
            "a:enter a:down a:init a:exit b:enter a:begin a:drag a:up b:drop a:end b:exit" },
        new object[] { "scroll goes to the hit", "s 200,200 3", "a:enter a:scroll3 a:exit" },
        new object[] { "cancelled press", "d 200,200; c", "a:enter a:down a:init a:up a:exit" },
    };

    /// <summary>
    /// Steps are separated by semicolons: "d", "m" and "u" press, move and release at x,y, "s"
    /// scrolls at x,y by a vertical amount, and "c" cancels. A move of 5 stays a click while one of
    /// 15 starts a drag, and that same move already delivers the first drag event. Once dragging, a
    /// release gives drop and end but no click, even over the object that was pressed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void PointerSequencesDeliverEvents(string name, string steps, string expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        var (driver, canvas, es) = Setup();
        var log = new List<string>();
        Target(canvas, "a", new Vector2(100, 100), Vector2.zero, log);
        // Covers 150..250 across and 60..120 up, so it leaves a gap below "a" and is hit at (200,
        // 90) but not at (300, 300).
        Target(canvas, "b", new Vector2(100, 60), new Vector2(0, -110), log);
        driver.Step();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            Vector2 P(string s) { var xy = s.Split(','); return new Vector2(float.Parse(xy[0]), float.Parse(xy[1])); }
            switch (parts[0])
            {
                case "d": es.PointerDown(0, P(parts[1])); break;
                case "m": es.PointerMove(0, P(parts[1])); break;
                case "u": es.PointerUp(0, P(parts[1])); break;
                case "s": es.Scroll(0, P(parts[1]), new Vector2(0, float.Parse(parts[2]))); break;
                case "c": es.CancelPointer(0); break;
            }
        }
        // The whole log is compared, so a missing, extra or reordered event fails the case.
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAndClicksCount()
    {
        var (driver, canvas, es) = Setup();
        var log = new List<string>();
        // Covers 100..300 on both axes, with the child on top of it at 175..225. A press at (200,
        // 200) therefore hits the child first and has to climb to this recorder.
        var parent = Target(canvas, "parent", new Vector2(200, 200), Vector2.zero, log);
        var child = Add<Image>(parent, "child", new Vector2(50, 50));   // no handler of its own
        // Offset (150, 150) puts the centre at (350, 350), clear of the parent, whose edge is at
        // 300.
        var clickOnly = Add<Image>(canvas, "clickOnly", new Vector2(40, 40), new Vector2(150, 150)).SceneObject.AddComponent<ClickOnly>();
        driver.Step();

        es.PointerDown(0, new Vector2(200, 200));
        // The raw press keeps the object that was hit, while PointerPress holds the ancestor that
        // handled it.
        Assert.Same(child.SceneObject, es.GetPointer(0)!.RawPointerPress);
        Assert.Same(parent.SceneObject, es.GetPointer(0)!.PointerPress);
        es.PointerUp(0, new Vector2(200, 200));
        es.PointerDown(0, new Vector2(200, 200));
        es.PointerUp(0, new Vector2(200, 200));
        // No frame is stepped between the two clicks, so no time passes and they count as a double
        // click.
        Assert.Equal(2, parent.LastClickCount);
        // Half a second is long enough for the next click to start again from 1.
        driver.StepSeconds(0.5);
        es.PointerDown(0, new Vector2(200, 200));
        es.PointerUp(0, new Vector2(200, 200));
        Assert.Equal(1, parent.LastClickCount);

        // A click handler without a press handler still gets the click.
        es.PointerDown(1, new Vector2(350, 350));
        es.PointerUp(1, new Vector2(350, 350));
        Assert.Equal(1, clickOnly.Clicks);

        // Direct execute does not bubble.
        var data = new PointerEventData(es);
        Assert.False(ExecuteEvents.Execute(child.SceneObject, data, ExecuteEvents.PointerClickHandler));
        // The return value is the object that handled the event, here the parent, and not the
        // child where the search began.
        Assert.Same(parent.SceneObject, ExecuteEvents.ExecuteHierarchy(child.SceneObject, data, ExecuteEvents.PointerClickHandler));
    }

    [Fact]
    public void RaycastsAreNearestFirstAndRespectGroupsMasksAndTargets()
    {
        var (driver, canvas, es) = Setup();
        // Covers 50..350 and "front" covers 150..250, so both lie under the test point and only
        // their order decides which comes first.
        var back = Add<Image>(canvas, "back", new Vector2(300, 300));
        var front = Add<Image>(canvas, "front", new Vector2(100, 100));
        var hits = new List<RaycastResult>();
        var data = new PointerEventData(es) { Position = new Vector2(200, 200) };
        driver.Step();
        // Reads the data at the moment of the call, so the checks below can move Position between
        // calls. The hit list is reused, so RaycastAll has to drop earlier results; otherwise the
        // second check would see "front,back,back".
        string Names() { es.RaycastAll(data, hits); return string.Join(",", hits.Select(h => h.SceneObject!.Name)); }

        // Siblings later in the hierarchy are drawn on top, so they are hit first.
        Assert.Equal("front,back", Names());
        // No frame is stepped before the next check, so the change must count at once and not only
        // after a rebuild.
        front.RaycastTarget = false;
        Assert.Equal("back", Names());
        front.RaycastTarget = true;

        // A canvas group that does not block lets rays through its subtree.
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal("back", Names());
        group.BlocksRaycasts = true;

        // A rect mask hides the parts of its children outside it.
        var mask = Add<RectMask2D>(canvas, "mask", new Vector2(40, 40));
        // The image covers 100..300 but the mask leaves only 180..220 of it. The mask itself has
        // no graphic and does not show up among the hits.
        Add<Image>(mask, "masked", new Vector2(200, 200));
        driver.Step();
        Assert.Equal("masked,front,back", Names());
        data.Position = new Vector2(240, 200);   // under "masked" but outside the mask
        // At x = 240 the point is still inside "front", which ends at 250, so only the masked
        // image drops out.
        Assert.Equal("front,back", Names());
        data.Position = new Vector2(200, 200);

        // A nested canvas with a higher sort order comes first although it is earlier in the hierarchy.
        var nested = Add<RectTransform>(canvas, "nested", new Vector2(50, 50));
        // Being first would normally put it behind its siblings, so only the sorting order can
        // bring "top" to the front.
        nested.SetAsFirstSibling();
        var nc = nested.SceneObject.AddComponent<Canvas>();
        nc.OverrideSorting = true; nc.SortingOrder = 5;
        Add<Image>(nested, "top", new Vector2(50, 50));
        driver.Step();
        Assert.Equal("top,masked,front,back", Names());

        // Deactivated, the event system sends nothing.
        var log = new List<string>();
        // Centred on (50, 50) and last in the hierarchy, so the press below would reach it if the
        // event system were still enabled.
        Target(canvas, "late", new Vector2(20, 20), new Vector2(-150, -150), log);
        driver.Step();
        es.Enabled = false;
        // Disabling gives up the static Current at once, without a frame in between.
        Assert.Null(EventSystem.Current);
        es.PointerDown(0, new Vector2(50, 50)); es.PointerUp(0, new Vector2(50, 50));
        Assert.Empty(log);
    }

    [Fact]
    public void CameraCanvasesAreHitThroughTheirCameraBelowOverlays()
    {
        var (driver, overlay, es) = Setup();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The camera is moved and turned so that the hit cannot succeed by treating canvas
        // coordinates as world coordinates.
        cam.Transform.Rotation = Quaternion.Euler(0, 20, 0);
        var world = new SceneObject("world canvas").AddComponent<Canvas>();
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        world.WorldCamera = cam;
        world.PlaneDistance = 50;
        // This canvas is built by hand and not by the fixture, so it is given its raycaster here.
        world.SceneObject.AddComponent<GraphicRaycaster>();
        var log = new List<string>();
        Target(world, "far", new Vector2(100, 100), Vector2.zero, log);
        driver.Step();
        es.PointerDown(0, new Vector2(200, 200));
        // Read while the button is still held, since the checks below concern the press in
        // progress.
        var data = es.GetPointer(0)!;
        Assert.Same(cam, data.PressEventCamera);
        // At the middle of the screen the view ray runs along the camera's forward axis, so the
        // hit lies at the plane distance of 50 whatever the rotation.
        Near(50f, data.PointerPressRaycast.Distance, 0.1f);
        es.PointerUp(0, new Vector2(200, 200));
        Assert.Contains("far:click", log);

        // An overlay graphic at the same point comes first.
        log.Clear();
        Target(overlay, "near", new Vector2(50, 50), Vector2.zero, log);
        driver.Step();
        var hits = new List<RaycastResult>();
        // Fresh event data keeps this raycast independent of what pointer 0 did before.
        es.RaycastAll(new PointerEventData(es) { Position = new Vector2(200, 200) }, hits);
        Assert.Equal(new[] { "near", "far" }, hits.Select(h => h.SceneObject!.Name));
    }

    [Theory]
    [InlineData(true, false, "")]                                   // a covering image without handlers swallows the click
    [InlineData(false, false, "a:enter a:down a:init a:up a:click a:exit")]   // its group lets rays through
    [InlineData(true, true, "a:enter a:down a:init a:up a:click a:exit")]     // a rect mask hides it at that point
    public void CoversBlockUnlessTheirGroupOrMaskLetsThrough(bool blocks, bool masked, string expected)
    {
        var (driver, canvas, es) = Setup();
        var log = new List<string>();
        Target(canvas, "a", new Vector2(100, 100), Vector2.zero, log);
        // In the masked case the holder covers only 340..360 on both axes; otherwise it fills the
        // canvas and clips nothing at the test point.
        var holder = Add<RectMask2D>(canvas, "holder", masked ? new Vector2(20, 20) : new Vector2(400, 400), masked ? new Vector2(150, 150) : Vector2.zero);
        // The offset of -150 cancels the holder's +150, so the cover spans the whole canvas in
        // both cases. At (200, 200) it is then hidden by the mask alone, not by its position.
        var cover = Add<Image>(holder, "cover", new Vector2(400, 400), masked ? new Vector2(-150, -150) : Vector2.zero);
        cover.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocks;
        driver.Step();
        es.PointerDown(0, new Vector2(200, 200));
        es.PointerUp(0, new Vector2(200, 200));
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void PointersAreTrackedApart()
    {
        var (driver, canvas, es) = Setup();
        var log = new List<string>();
        Target(canvas, "a", new Vector2(100, 100), new Vector2(-100, 0), log);
        Target(canvas, "b", new Vector2(100, 100), new Vector2(100, 0), log);
        driver.Step();
        es.PointerDown(0, new Vector2(100, 200));
        es.PointerDown(1, new Vector2(300, 200));
        // Moving 40 passes the drag threshold but stays inside b, which ends at 250, so b also
        // receives the drop.
        es.PointerMove(1, new Vector2(300, 240));   // the second finger drags b
        es.PointerUp(0, new Vector2(100, 200));     // the first one still clicks a
        es.PointerUp(1, new Vector2(300, 240));
        // The entries of a and b interleave, yet neither pointer's drag, click or exit changes the
        // state of the other.
        Assert.Equal("a:enter a:down a:init b:enter b:down b:init b:begin b:drag a:up a:click a:exit b:up b:drop b:end b:exit", string.Join(' ', log));
    }

    [Fact]
    public void MouseFromInputDrivesPointerEvents()
    {
        var (driver, canvas, es) = Setup();
        var log = new List<string>();
        Target(canvas, "a", new Vector2(100, 100), Vector2.zero, log);
        driver.Step();
        // Feeding only queues input; the pointer events are sent during the step that follows.
        Input.Feed.MouseMove(200, 200); driver.Step();
        Input.Feed.MouseButton(0, true); driver.Step();
        Input.Feed.MouseButton(0, false); driver.Step();
        Input.Feed.Scroll(0, 1); driver.Step();
        // Unlike a direct PointerUp, the mouse release sends no exit because the mouse still
        // hovers. The exit comes only when it leaves a here.
        Input.Feed.MouseMove(10, 10); driver.Step();
        Assert.Equal("a:enter a:down a:init a:up a:click a:scroll1 a:exit", string.Join(' ', log));
    }

    [Fact]
    public void A_press_and_release_fed_inside_one_frame_still_click()
    {
        var (driver, canvas, es) = Setup();
        var log = new List<string>();
        Target(canvas, "a", new Vector2(100, 100), Vector2.zero, log);
        Input.Feed.MouseMove(200, 200); driver.Step();
        // Both edges are queued before one step, which shows the press; the release waits for the
        // next step, so neither is lost.
        Input.Feed.MouseButton(0, true); Input.Feed.MouseButton(0, false);
        driver.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        driver.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        // Two clicks between the same two frames: each press and release gets a frame of its own.
        Input.Feed.MouseButton(0, true); Input.Feed.MouseButton(0, false); Input.Feed.MouseButton(0, true); Input.Feed.MouseButton(0, false);
        // Four queued edges take four frames, one for each.
        for (int i = 0; i < 4; i++) driver.Step();
        // Three clicks but a single enter, since the mouse rests on a throughout.
        Assert.Equal("a:enter a:down a:init a:up a:click a:down a:init a:up a:click a:down a:init a:up a:click", string.Join(' ', log));

        // A click fed with where it happened lands there, though the pointer has moved off since.
        log.Clear();
        Input.Feed.MouseMove(10, 10);
        // The button events carry their own position, which overrides the earlier move for the two
        // frames that deliver them. The third frame returns to (10, 10) and causes the exit. If
        // the move had applied first, the log would begin with an exit and a second enter.
        Input.Feed.MouseButton(0, true, new Vector2(190, 210)); Input.Feed.MouseButton(0, false, new Vector2(190, 210));
        driver.Step();
        Assert.Equal(new Vector3(190, 210, 0), Input.MousePosition);
        driver.Step();
        Assert.Equal(new Vector3(190, 210, 0), Input.MousePosition);
        driver.Step();
        Assert.Equal(new Vector3(10, 10, 0), Input.MousePosition);
        Assert.Equal("a:down a:init a:up a:click a:exit", string.Join(' ', log));
    }

    [Fact]
    public void SelectionMovesWithPresses()
    {
        var (driver, canvas, es) = Setup();
        var a = Add<Image>(canvas, "a", new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        // Covers 295..345 across, so the press at x = 320 hits b and not a, which ends at 250.
        var b = Add<Image>(canvas, "b", new Vector2(50, 50), new Vector2(120, 0)).SceneObject.AddComponent<Button>();
        driver.Step();
        es.PointerDown(0, new Vector2(200, 200)); es.PointerUp(0, new Vector2(200, 200));
        Assert.Same(a.SceneObject, es.CurrentSelectedObject);
        es.PointerDown(0, new Vector2(320, 200)); es.PointerUp(0, new Vector2(320, 200));
        Assert.Same(b.SceneObject, es.CurrentSelectedObject);
        // A press that hits nothing clears the selection instead of leaving the last button
        // selected.
        es.PointerDown(0, new Vector2(10, 10)); es.PointerUp(0, new Vector2(10, 10));
        Assert.Null(es.CurrentSelectedObject);
    }
}
