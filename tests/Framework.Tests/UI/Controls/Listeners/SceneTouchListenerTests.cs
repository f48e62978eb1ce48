/*
 * Calls the touch entry points of TClickListener and TDragListener directly with a Gesture, so no
 * touch input or ray cast takes part. The first test attaches handlers from C# and checks their
 * order, their removal and what a throwing handler does. The second attaches them from a Lua
 * script and reads the counters back. Both start the HeadlessDriver before creating a scene
 * object.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class SceneTouchListenerTests
{
    [Fact]
    public void EntryPointsCallTheirHandlersAndRemoveAllKeepsTheDoubleTap()
    {
        HeadlessDriver.Start();
        var go = new SceneObject("building");
        var gesture = new Gesture();
        var log = new List<string>();
        TClickListener.RemoveAll(go.Transform, true);
        Assert.Null(go.GetComponent<TClickListener>());
        // The reference check shows that the handler gets the very gesture given to TouchClick;
        // another object would log " ?".
        TouchHandler tap = (t, g) => log.Add(t.SceneObject.Name + (ReferenceEquals(g, gesture) ? " tap" : " ?"));
        TClickListener.AddClick(go.Transform, tap, false);
        TClickListener.AddDoubleClick(go.Transform, (t, g) => log.Add("double"));
        TClickListener.AddPointerDown(go.Transform, (t, g) => log.Add("down"));
        TClickListener.AddPointerUp(go.Transform, (t, g) => log.Add("up"));
        var l = go.GetComponent<TClickListener>()!;
        l.TouchDown(gesture); l.TouchUp(gesture); l.TouchClick(gesture); l.TouchDoubleClick(gesture);
        Assert.Equal(new[] { "down", "up", "building tap", "double" }, log);

        // Handlers are not guarded here: a fault reaches the caller and the later handlers do not run.
        TClickListener.AddPointerUp(go.Transform, (t, g) => throw new InvalidOperationException("handler fault"));
        TClickListener.AddPointerUp(go.Transform, (t, g) => log.Add("late"));
        log.Clear();
        Assert.Equal("handler fault", Assert.Throws<InvalidOperationException>(() => l.TouchUp(gesture)).Message);
        Assert.Equal(new[] { "up" }, log);
        log.Clear();

        TClickListener.RemoveClick(go.Transform, tap);
        // The second argument becomes the listener's PassClickEvent, which the earlier AddClick
        // had set to false. The double-tap handler is the only one left, so four touch calls log a
        // single entry.
        TClickListener.RemoveAll(go.Transform, true);
        Assert.True(l.PassClickEvent);
        log.Clear();
        l.TouchDown(gesture); l.TouchUp(gesture); l.TouchClick(gesture); l.TouchDoubleClick(gesture);
        Assert.Equal(new[] { "double" }, log);

        var drag = new List<string>();
        TDragListener.AddDragStart(go.Transform, (t, g) => drag.Add("start"));
        TDragListener.AddDrag(go.Transform, (t, g) => drag.Add("drag"));
        TDragListener.AddDragEnd(go.Transform, (t, g) => drag.Add("end"));
        var d = go.GetComponent<TDragListener>()!;
        d.TouchDragStart(gesture); d.TouchDrag(gesture); d.TouchDragEnd(gesture);
        // Unlike the click listener, RemoveAll leaves no handler behind here: the second round of
        // three calls adds nothing to the list.
        TDragListener.RemoveAll(go.Transform);
        d.TouchDragStart(gesture); d.TouchDrag(gesture); d.TouchDragEnd(gesture);
        Assert.Equal(new[] { "start", "drag", "end" }, drag);
    }

    [Fact]
    public void ScriptsAttachTouchHandlersThroughTheStaticOperationsOnly()
    {
        HeadlessDriver.Start();
        var go = new SceneObject("tile");
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        // The script also returns whether onClick and TouchClick are nil on the bound type.
        // Scripts can therefore attach handlers, but cannot reach the event field or trigger a
        // touch through it.
        using var setup = lua.LoadString(@"
            local target = ...
            TClickListener.AddClick(target, TouchHandler(function(t, g) taps = (taps or 0) + 1 end), true)
            TDragListener.AddDrag(target, TouchHandler(function(t, g) drags = (drags or 0) + 1 end))
            return TClickListener.onClick == nil and TClickListener.TouchClick == nil
        ", "=touch");
        Assert.Equal(true, setup.Call(go.Transform)[0]);
        go.GetComponent<TClickListener>()!.TouchClick(new Gesture());
        go.GetComponent<TDragListener>()!.TouchDrag(new Gesture());
        // Both counters are 1 after one call each, and the appended value is the pass flag given
        // as the third argument of AddClick in the script.
        Assert.Equal(new object?[] { 1.0, 1.0, true }, lua.DoString("return taps, drags", "=check").Append(go.GetComponent<TClickListener>()!.PassClickEvent).ToArray());
    }
}
