/*
 * Runs a Lua script that attaches its functions to the UI listeners, then sends pointer input from
 * C# and reads the script's globals back. LuaBinder.Bind has to come before the script is loaded
 * and called, because the script uses the bound listener types by name. Some handlers are plain
 * functions and others go through a delegate constructor, once with an extra self table.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

public class ListenerScriptTests
{
    [Fact]
    public void PublishedListenersTakeScriptFunctionsAndHandlersBuiltFromThem()
    {
        var rig = new UiRig();
        var box = rig.Box("box", new Vector2(200, 200), new Vector2(200, 200));
        rig.D.Step();
        using var lua = new LuaState();
        lua.OpenLibs();
        lua.Start();
        LuaBinder.Bind(lua);
        using var setup = lua.LoadString(@"
            local target = ...
            clicks, holds = 0, 0
            ClickListener.AddClick(target, function(t, e) clicks = clicks + 1; same = rawequal(t, target); hasData = e ~= nil end, false, false)
            local view = { name = 'view' }
            ClickListener.AddLongPressDown(target, LongPressHandler(function(self, t, s) long = s; owner = self.name end, view), 0.25)
            ClickListener.AddPressAndHold(target, LongPressHandler(function(t, s) holds = holds + 1 end), 0.25)
            DragListener.AddDragDirection(target, DragDirectionHandler(function(x, y) dir = x .. ',' .. y end))
            UIEventPass.SetPassType(target, 2)
        ", "=listeners");
        // The box arrives in the script as its vararg, so no global lookup is needed.
        setup.Call(box);
        Assert.Equal(UIEventPass.Pass_Type.Click, box.GetComponent<UIEventPass>()!.m_passType);
        // Forwarding is turned off again so that the pass-on cannot affect the input that follows.
        UIEventPass.SetPassType(box, 0);

        rig.Tap(new Vector2(200, 200));
        rig.Es.PointerDown(0, new Vector2(200, 200));
        // Two steps give 0.3 s against a threshold of 0.25 s, so there is one long press and one
        // hold call, and this release adds no click.
        rig.D.StepFrame(0.15);
        rig.D.StepFrame(0.15);
        rig.Es.PointerUp(0, new Vector2(200, 200));
        // From (250, 250) to (150, 298) is left and up, which the direction handler reports as
        // "-1,-1".
        rig.Drag(new Vector2(250, 250), new Vector2(200, 280), new Vector2(150, 298));
        var r = lua.DoString("return clicks, same, hasData, long, holds, dir, owner", "=check");
        Assert.Equal(1.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(0.3, (double)r[3]!, 3);
        Assert.Equal(1.0, r[4]);
        Assert.Equal("-1,-1", r[5]);
        Assert.Equal("view", r[6]);
    }
}
