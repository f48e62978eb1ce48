/*
 * Checks how drags and presses are reported by DragListener and routed to other objects by
 * UIEventPass and UIDragEventPass. DragListener calls its own handlers and adds a direction at the
 * end of a drag. UIEventPass hands chosen events to the object lying underneath, and
 * UIDragEventPass hands a drag to an ancestor. EventProbe components on the possible receivers
 * write "name:event" into a shared list, so one string comparison shows who received what and in
 * which order. Boxes created later lie on top of earlier ones, unless they are given a parent.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class DragListenerTests
{
    /// <summary>
    /// The direction is taken from the start and end points only: all three cases pass through
    /// (150, 150), and it has no effect. From (100, 100) to (50, 200) gives -1 for left and -1 for
    /// up, so the sign of y is the reverse of the screen's upward axis. No movement on an axis
    /// counts as left for x and as down for y.
    /// </summary>
    [Theory]
    [InlineData(50, 200, -1, -1)]   // left and up
    [InlineData(200, 50, 1, 1)]     // right and down
    [InlineData(100, 100, -1, 1)]   // back where it started
    public void TheDirectionOfAFinishedDrag(float endX, float endY, int x, int y)
    {
        var rig = new UiRig();
        var area = rig.Box("area", new Vector2(200, 200), new Vector2(400, 400));
        rig.D.Step();
        var log = new List<string>();
        DragListener.AddBeginDrag(area, (t, e) => log.Add("begin"));
        DragListener.AddDrag(area, (t, e) => log.Add("drag"));
        DragListener.AddEndDrag(area, (t, e) => log.Add("end"));
        DragListener.AddDragDirection(area, (dx, dy) => log.Add($"dir {dx} {dy}"));
        rig.Drag(new Vector2(100, 100), new Vector2(150, 150), new Vector2(endX, endY));
        Assert.Equal(new[] { "begin", "drag", "drag", "end", $"dir {x} {y}" }, log);
    }

    /// <summary>
    /// The path starts in the left box (50 to 150), crosses the gap at 200 and ends inside the
    /// right box (250 to 350). The end event still goes to the left box, because the object under
    /// the press owns the drag until its release.
    /// </summary>
    [Fact]
    public void ADragAcrossOtherObjectsStaysWithTheListenerItStartedOn()
    {
        var rig = new UiRig();
        var left = rig.Box("left", new Vector2(100, 200), new Vector2(100, 100));
        var right = rig.Box("right", new Vector2(300, 200), new Vector2(100, 100));
        rig.D.Step();
        var log = new List<string>();
        foreach (var box in new[] { left, right })
        {
            DragListener.AddBeginDrag(box, (t, e) => log.Add(t.SceneObject.Name + " begin"));
            DragListener.AddEndDrag(box, (t, e) => log.Add(t.SceneObject.Name + " end"));
        }
        rig.Drag(new Vector2(100, 200), new Vector2(200, 200), new Vector2(300, 200));
        Assert.Equal(new[] { "left begin", "left end" }, log);
    }

    /// <summary>
    /// RemoveAll adds no listener where there is none, and on an existing one it clears the begin
    /// handler but leaves the direction handler.
    /// </summary>
    [Fact]
    public void RemoveAllKeepsTheDirectionHandlerAndAScriptCanFeedADragByHand()
    {
        var rig = new UiRig();
        var area = rig.Box("area", new Vector2(200, 200), new Vector2(400, 400));
        var log = new List<string>();
        DragListener.RemoveAll(area);
        Assert.Null(area.GetComponent<DragListener>());
        DragListener.AddBeginDrag(area, (t, e) => log.Add("begin"));
        DragListener.AddDragDirection(area, (dx, dy) => log.Add($"dir {dx} {dy}"));
        DragListener.RemoveAll(area);
        var l = area.GetComponent<DragListener>()!;
        // The listener is called directly with made-up event data, so no ray cast is needed. It
        // must remember the begin position itself, since the same event object is changed before
        // the end call: (10, 10) to (20, 0) is right and down, hence "dir 1 1".
        var e = new PointerEventData(rig.Es) { Position = new Vector2(10, 10) };
        l.OnBeginDrag(e);
        e.Position = new Vector2(20, 0);
        l.OnEndDrag(e);
        Assert.Equal(new[] { "dir 1 1" }, log);
    }
}

public class UIEventPassTests
{
    private static readonly Vector2 Centre = new(200, 200);

    /// <summary>
    /// The pass box covers the middle 100 × 100 of the 300 × 300 box below it, so a pointer at
    /// Centre hits the pass first. Entries starting with "own:" come from its own handlers and
    /// those starting with "under:" from the probe below.
    /// </summary>
    private static (UiRig Rig, RectTransform Pass, List<string> Log) PassRig(UIEventPass.Pass_Type type)
    {
        var rig = new UiRig();
        var log = new List<string>();
        var under = rig.Box("under", Centre, new Vector2(300, 300));
        under.SceneObject.AddComponent<EventProbe>().Log = log;
        var pass = rig.Box("pass", Centre, new Vector2(100, 100));
        rig.D.Step();
        UIEventPass.SetPassType(pass, (int)type);
        UIEventPass.SetClick(pass, (t, e) => log.Add("own:click"));
        UIEventPass.SetBeginDrag(pass, (t, e) => log.Add("own:begin"));
        UIEventPass.SetOnDrag(pass, (t, e) => log.Add("own:drag"));
        UIEventPass.SetEndDrag(pass, (t, e) => log.Add("own:end"));
        UIEventPass.SetDownUp(pass, (t, e) => log.Add("own:downup"));
        return (rig, pass, log);
    }

    /// <summary>
    /// Each row holds the pass type, the log of a tap and the log of a drag. Where an event is
    /// forwarded, the object below gets it before the pass runs its own handler. The own down-up
    /// handler runs only for a tap in DownUp mode; a drag in that mode forwards nothing, because
    /// the held press is dropped.
    /// </summary>
    public static TheoryData<UIEventPass.Pass_Type, string, string> Routes => new()
    {
        { UIEventPass.Pass_Type.None, "own:click", "own:begin own:drag own:end" },
        { UIEventPass.Pass_Type.All, "under:down under:up under:click own:click",
            "under:down under:begin own:begin under:drag own:drag under:up under:end own:end" },
        { UIEventPass.Pass_Type.Click, "under:click own:click", "own:begin own:drag own:end" },
        { UIEventPass.Pass_Type.Drag, "own:click", "under:begin own:begin under:drag own:drag under:end own:end" },
        { UIEventPass.Pass_Type.DownUp, "under:down under:up own:downup own:click", "own:begin own:drag own:end" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void WhatEachPassTypeForwardsOfATapAndOfADrag(UIEventPass.Pass_Type type, string tap, string drag)
    {
        var (rig, _, log) = PassRig(type);
        rig.Tap(Centre);
        Assert.Equal(tap, string.Join(' ', log));
        log.Clear();
        rig.Drag(Centre, Centre + new Vector2(30, 0));
        Assert.Equal(drag, string.Join(' ', log));
    }

    /// <summary>
    /// In DownUp mode the press cannot be forwarded at once, since it may still turn into a drag.
    /// It is kept while HoldsPress is true, and on release the object below gets down and up
    /// together, even when 0.5 s lie between them.
    /// </summary>
    [Fact]
    public void DownUpHoldsThePressUntilTheReleaseAndDropsItForADragOrAModeChange()
    {
        var (rig, pass, log) = PassRig(UIEventPass.Pass_Type.DownUp);
        var listener = pass.GetComponent<UIEventPass>()!;
        rig.Es.PointerDown(0, Centre);
        Assert.Empty(log);
        Assert.True(listener.HoldsPress);
        rig.D.StepFrame(0.5);
        rig.Es.PointerUp(0, Centre);
        Assert.Equal(new[] { "under:down", "under:up", "own:downup", "own:click" }, log);
        Assert.False(listener.HoldsPress);

        rig.Es.PointerDown(0, Centre);
        // Setting the type again drops the held press even though the value does not change.
        UIEventPass.SetPassType(pass, (int)UIEventPass.Pass_Type.DownUp);
        Assert.False(listener.HoldsPress);
        rig.Es.PointerDown(0, Centre);
        // RemoveAll drops a held press as well, so no later release can send a stale one to the
        // object below.
        UIEventPass.RemoveAll(pass);
        Assert.False(listener.HoldsPress);
    }

    /// <summary>
    /// Under the pointer lie, from top to bottom, the child, the pass, the excluded box and
    /// "under". Both upper boxes belong to the pass itself and the third is ruled out by
    /// m_excludeObj, so the click goes down to the fourth.
    /// </summary>
    [Fact]
    public void TheExcludedObjectAndChildrenOfThePassAreNeverTargets()
    {
        var rig = new UiRig();
        var log = new List<string>();
        var under = rig.Box("under", Centre, new Vector2(300, 300));
        under.SceneObject.AddComponent<EventProbe>().Log = log;
        var excluded = rig.Box("excluded", Centre, new Vector2(200, 200));
        excluded.SceneObject.AddComponent<EventProbe>().Log = log;
        var pass = rig.Box("pass", Centre, new Vector2(100, 100));
        rig.Box("child", Centre, new Vector2(50, 50), pass); // no handler: its events would reach the pass
        rig.D.Step();
        UIEventPass.SetPassType(pass, (int)UIEventPass.Pass_Type.Click);
        pass.GetComponent<UIEventPass>()!.m_excludeObj = excluded.SceneObject;
        rig.Tap(Centre);
        Assert.Equal(new[] { "under:click" }, log);

        UIEventPass.RemoveAll(under); // a listener that adds itself and only clears
        Assert.NotNull(under.GetComponent<UIEventPass>());
    }
}

public class UIDragEventPassTests
{
    private static readonly Vector2 Centre = new(200, 200);

    /// <summary>
    /// Each row holds the direction, the first drag step (dx, dy), whether the item is marked
    /// itself, and the expected receiver. Only the sizes of dx and dy are compared: (-20, 4) counts
    /// as horizontal. The tie (20, 20) goes to the marked ancestor for Horizontal.
    /// </summary>
    public static TheoryData<UIDragEventPass.Direction, float, float, bool, string> Routes => new()
    {
        { UIDragEventPass.Direction.Horizontal, 20, 20, false, "marked" },
        { UIDragEventPass.Direction.Horizontal, 4, 20, false, "parent" },
        { UIDragEventPass.Direction.Horizontal, -20, 4, false, "marked" },
        { UIDragEventPass.Direction.Vertical, 4, 20, false, "marked" },
        { UIDragEventPass.Direction.Vertical, 20, 4, false, "parent" },
        // The item carries the mark itself: the drag would come back to it, so nobody takes it.
        { UIDragEventPass.Direction.Horizontal, 20, 0, true, "" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void ADragGoesToTheMarkedAncestorAlongItsDirectionElseToTheParent(UIDragEventPass.Direction dir, float dx, float dy, bool selfMarked, string receiver)
    {
        var rig = new UiRig();
        var log = new List<string>();
        // The item sits in "parent", which sits in "marked". Both ancestors carry a probe, and the
        // route has to choose between the nearest parent and the marked one further up.
        var marked = rig.Box("marked", Centre, new Vector2(400, 400));
        marked.SceneObject.AddComponent<UIDragEventPassMark>();
        marked.SceneObject.AddComponent<EventProbe>().Log = log;
        var parent = rig.Box("parent", Centre, new Vector2(300, 300), marked);
        parent.SceneObject.AddComponent<EventProbe>().Log = log;
        var item = rig.Box("item", Centre, new Vector2(100, 100), parent);
        if (selfMarked) item.SceneObject.AddComponent<UIDragEventPassMark>();
        var route = item.SceneObject.AddComponent<UIDragEventPass>();
        route.m_direction = dir;
        rig.D.Step();
        // Two moves of the same size follow the press, so the chosen receiver logs one begin, two
        // drags and one end. A drag split between the two ancestors would show up as mixed names.
        rig.Drag(Centre, Centre + new Vector2(dx, dy), Centre + new Vector2(2 * dx, 2 * dy));
        var expected = receiver == "" ? "" : $"{receiver}:begin {receiver}:drag {receiver}:drag {receiver}:end";
        // The probes log presses and clicks too, which are not part of the routing under test, so
        // these entries are filtered out first.
        Assert.Equal(expected, string.Join(' ', log.Where(e => !e.EndsWith(":down") && !e.EndsWith(":up") && !e.EndsWith(":click"))));
    }
}
